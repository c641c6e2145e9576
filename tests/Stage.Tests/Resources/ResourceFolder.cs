using Stage.App;
using Stage.Logging;
using Stage.Tests.Preferences;

namespace Stage.Tests.ResourceLoading;

using Stage.Resources;

/// <summary>A temp folder with a "res" resources folder beside an "outside" folder, and an engine reading from it.</summary>
public sealed class ResourceFolder : IDisposable
{
    public ResourceFolder()
    {
        Directory.CreateDirectory(Dir["res"]);
        Engine = new Engine(new EngineSettings { LogSinks = [Sink], PersistentDataPath = Dir["data"], ResourcesPath = Dir["res"] });
    }

    public TempFolder Dir { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public Engine Engine { get; }

    public Resources Resources => Engine.Resources;

    /// <summary>Writes a file below the resources folder; returns its full path.</summary>
    public string Write(string relative, byte[] bytes) => Dir.Write(Path.Combine("res", relative), bytes);

    public string Write(string relative, string text) => Dir.Write(Path.Combine("res", relative), text);

    public void Dispose() => Dir.Dispose();
}
