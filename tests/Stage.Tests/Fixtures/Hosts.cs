using Stage.Logging;

namespace Stage.Tests;

internal static class Hosts
{
    /// <summary>A headless host that knows the test component kinds.</summary>
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost();
        host.Engine.Kinds.Register<Recorder>();
        host.Engine.Kinds.Register<Quiet>();
        return host;
    }

    /// <summary>The "info" texts of the log that came from recorders, in order.</summary>
    public static List<string> Marks(this HeadlessHost host) =>
        host.LogCapture.Texts(LogLevel.Info).Where(t => t.Contains('.', StringComparison.Ordinal)).ToList();

    public static List<string> Errors(this HeadlessHost host) => host.LogCapture.Texts(LogLevel.Error).ToList();
}
