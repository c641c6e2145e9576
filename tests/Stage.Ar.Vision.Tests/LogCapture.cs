/*
 * Attaches a memory sink to a new log on construction, so texts logged afterwards can be read back
 * by level.
 */
using Stage.Logging;

namespace Stage.Ar.Vision.Tests;

/// <summary>A log whose entries a test reads.</summary>
internal sealed class LogCapture
{
    private readonly MemoryLogSink _sink = new();

    public LogCapture() => Log.AddSink(_sink);

    public Log Log { get; } = new();

    public string[] Errors => _sink.Texts(LogLevel.Error).ToArray();

    public string[] Warnings => _sink.Texts(LogLevel.Warning).ToArray();
}
