/*
 * Gives each media test an engine of its own, with folders under a unique temp root and a
 * NullVideoDecoder in place of real decoding. Tests put files in Streaming or Persistent, create
 * players, step Host and then read Warnings and Errors. Disposing it ends the host and deletes the
 * folders.
 */
using Stage;
using Stage.App;
using Stage.Media;

namespace Veq.Tests.Media;

/// <summary>A headless host with its own data, streaming and persistent folders, and the media kinds registered.</summary>
internal sealed class MediaStage : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veq-media-" + Guid.NewGuid().ToString("N"));

    public MediaStage(double? durationSeconds = null)
    {
        Directory.CreateDirectory(Path.Combine(_root, "app", "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Host = new HeadlessHost(new EngineSettings
        {
            DataPath = Path.Combine(_root, "app"),
            PersistentDataPath = Path.Combine(_root, "data"),
        });
        Engine.Kinds.RegisterAssembly(typeof(VideoPlayer).Assembly);
        // Set before a test can create a player, so that players get this decoder; the duration is
        // what makes a film end or loop at a known time.
        VideoPlayback.For(Engine).DecoderFactory = () => new NullVideoDecoder(durationSeconds);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string Streaming => Engine.Application.StreamingAssetsPath;

    public string Persistent => Engine.Application.PersistentDataPath;

    /// <summary>
    /// Filtered anew from the host's log on each read, so an array taken earlier does not grow.
    /// </summary>
    public string[] Warnings => Host.LogLines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    public string[] Errors => Host.LogLines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    /// <summary>An empty file under a folder, standing in for a film.</summary>
    public string Film(string folder, string name)
    {
        // Writes a single zero byte over whatever has that name; the file only has to exist.
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    public VideoPlayer Player(string name = "Screen")
    {
        var obj = new SceneObject(Engine, name);
        return obj.AddComponent<VideoPlayer>();
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folders when they are deleted.
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
