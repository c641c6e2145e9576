using Stage.App;
using Stage.Logging;

namespace Stage.Vector.Tests;

/// <summary>A temp resources folder, an engine that reads from it with a Skia rasteriser plugged in, and its log.</summary>
public sealed class SvgFolder : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stage-vector-" + Guid.NewGuid().ToString("N"));

    public SvgFolder()
    {
        Directory.CreateDirectory(Path.Combine(_root, "res"));
        Engine = new Engine(new EngineSettings
        {
            LogSinks = [Log],
            PersistentDataPath = Path.Combine(_root, "data"),
            ResourcesPath = Path.Combine(_root, "res"),
        });
        Rasterizer = SkiaVectorRasterizer.Install(Engine);
    }

    public MemoryLogSink Log { get; } = new();

    public Engine Engine { get; }

    public SkiaVectorRasterizer Rasterizer { get; }

    public IEnumerable<string> Errors => Log.Texts(LogLevel.Error);

    /// <summary>Writes a file below the resources folder (or beside it, for "../" paths); returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.GetFullPath(Path.Combine(_root, "res", relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
