using System.Diagnostics;
using Stage.Core;
using Stage.App;
using Stage.Hosting;

namespace Stage.Media.Vlc.Tests;

/// <summary>
/// A headless engine whose players decode with libvlc, with its own folders and the test films made once per
/// class. libvlc plays in real time, so these tests step the engine until what they wait for has happened (or a
/// generous limit has passed); they never wait a fixed time.
/// </summary>
public sealed class FilmStage : IDisposable
{
    // Long enough for a loaded machine (decoding runs in real time on libvlc's threads); only a failing wait uses it all.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<VlcDecoder> _decoders = [];
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veq-vlc-" + Guid.NewGuid().ToString("N"));

    public FilmStage(FilmFiles films)
    {
        Films = films;
        Directory.CreateDirectory(Path.Combine(_root, "app", "StreamingAssets"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Host = new HeadlessHost(new EngineSettings
        {
            DataPath = Path.Combine(_root, "app"),
            PersistentDataPath = Path.Combine(_root, "data"),
        });
        Runtime = VlcRuntime.Start(Host.Engine.Log) ?? throw new InvalidOperationException($"libvlc is needed here: {VlcRuntime.Failure}");
        VideoPlayback.For(Engine).DecoderFactory = () =>
        {
            var decoder = new VlcDecoder(Runtime, Engine.Audio);
            _decoders.Add(decoder);
            return decoder;
        };
    }

    public FilmFiles Films { get; }

    public HeadlessHost Host { get; }

    public VlcRuntime Runtime { get; }

    public Engine Engine => Host.Engine;

    public string[] Warnings => Host.LogLines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    public VideoPlayer Player(string name = "Screen")
    {
        var obj = new SceneObject(Engine, name);
        return obj.AddComponent<VideoPlayer>();
    }

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds; false when it never did within <see cref="Patience"/>.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > (patience ?? Patience))
            {
                return false;
            }

            Host.Advance(1.0 / 60.0);
            SpinWait.SpinUntil(() => false, 5);
        }

        return true;
    }

    public void Dispose()
    {
        // libvlc's threads are done before the test ends (and before the process may).
        VideoPlayback.For(Engine).CloseAll();
        foreach (var decoder in _decoders)
        {
            decoder.Settle(Patience);
        }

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
