/*
 * Makes two short films with ffmpeg, plays them through libvlc and prints timings to the console.
 * Run owns the temp folder, the engine host and the content servers, and calls Decoding,
 * FirstFrames and Upload in turn. Decoding and FirstFrames get a new player from Screen, drive the
 * engine by hand and end with Close; Upload opens a window and reads frames from the decoder
 * itself. Nothing plays unless the engine is stepped, so each wait is a loop of steps against a
 * wall clock.
 */
using System.Diagnostics;
using System.Globalization;
using Stage.Core;
using Stage.Desktop.Textures;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Media;
using Stage.Media.Vlc;
using Stage.Render;
using Veq.Server;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Bench;

/// <summary>
/// Films through libvlc, a timing dump (real-time playback is the variable, not a method to repeat): decoding a
/// 1280 x 720 30 fps film as a share of one core, a frame's copy and upload into its texture, and the first frame
/// after play for a local file and for one streamed from the embedded content server. Films are made with ffmpeg.
/// </summary>
public static class FilmBench
{
    public static void Run(string[] args)
    {
        // Only the argument right after "--rounds" is parsed, as the query is lazy: "films
        // --rounds 5" gives 5, and a missing flag or value gives 10. It must be at least 1,
        // because Min and Max in FirstFrames throw on an empty list.
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(10);
        var folder = Path.Combine(Path.GetTempPath(), "veq-film-bench-" + Guid.NewGuid().ToString("N"));
        // The films sit under the same relative path that the server URLs use below, so one file
        // serves both the local and the streamed runs.
        Directory.CreateDirectory(Path.Combine(folder, "VideoTextures"));
        try
        {
            var hd = Make(Path.Combine(folder, "VideoTextures", "hd.mp4"), 1280, 720, 10);
            var small = Make(Path.Combine(folder, "VideoTextures", "small.mp4"), 640, 360, 3);
            using var signed = new Shared.Testing.SignedRoot();
            signed.Add("VideoTextures/small.mp4", File.ReadAllBytes(small)).Sign();
            using var host = new HeadlessHost();
            var runtime = VlcRuntime.Start(host.Engine.Log) ?? throw new InvalidOperationException(VlcRuntime.Failure);
            Decoding(host, runtime, hd);
            FirstFrames(host, runtime, "local 640x360", () => small, rounds);
            FirstFrames(host, runtime, "local 1280x720", () => hd, rounds);
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = folder }).GetAwaiter().GetResult();
            FirstFrames(host, runtime, "streamed 640x360", () => server.BaseUrl + "/VideoTextures/small.mp4", rounds);
            FirstFrames(host, runtime, "streamed 1280x720", () => server.BaseUrl + "/VideoTextures/hd.mp4", rounds);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();

            // Signed content: the URL's film is fetched whole and checked first; later opens check the kept copy.
            var vouching = ContentServer.StartAsync(new ContentServerOptions { Root = signed.Root }).GetAwaiter().GetResult();
            // The copy made by "with" changes just these two settings. The cache goes inside the
            // temp folder, so it starts empty and is deleted with the rest.
            host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { Catalogue = signed.CheckFor(vouching.BaseUrl), CacheFolder = Path.Combine(folder, "cache") };
            var url = vouching.BaseUrl + "/VideoTextures/small.mp4";
            // The source delegate runs once per round, as an argument of Open, so the copy is gone
            // before each open and every round has to fetch the film again. The delete falls
            // inside the measured time.
            FirstFrames(host, runtime, "checked copy 640x360, first open", () =>
            {
                var copy = VouchedFilm.PathFor(host.Engine, new Uri(url));
                if (File.Exists(copy))
                {
                    File.Delete(copy);
                }

                return url;
            }, rounds);
            // Has to follow the run above, whose last round leaves the copy that these opens find.
            FirstFrames(host, runtime, "checked copy 640x360, kept copy", () => url, rounds);
            vouching.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { Catalogue = null };
            Upload(runtime, hd);
        }
        finally
        {
            // The using locals of the try block, the host among them, are disposed before this
            // runs, so they no longer need the files when the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Process CPU time while a film plays (frames copied on the main thread too), less the same time idle.</summary>
    private static void Decoding(HeadlessHost host, VlcRuntime runtime, string film)
    {
        // Taken before a player exists, so it holds the cost of stepping the engine alone, which
        // is later subtracted from the playing figure.
        var idle = CpuWhile(host, null, 4);
        var (player, surface) = Screen(host, runtime);
        player.loop = true;
        player.Open(FileLocation.PathOrUrl, film, autoPlay: true);
        // A second of run-in keeps the opening of the film out of the sample. With the 8 seconds
        // below it uses 9 of the film's 10, and loop covers a run that goes past the end.
        StepFor(host, 1);
        var decoder = (VlcDecoder)player.Decoder;
        var before = decoder.FramesDecoded;
        var playing = CpuWhile(host, player, 8);
        // The 8.0 that divides this count in the printed line must match the seconds given to
        // CpuWhile above.
        var frames = decoder.FramesDecoded - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// decoding 1280x720 30 fps: {(playing - idle) * 100:0.0}% of one core ({playing * 100:0.0}% playing, {idle * 100:0.0}% idle), {frames / 8.0:0.0} frames/s decoded, surface {surface.ShownTexture?.Width}x{surface.ShownTexture?.Height}"));
        Close(player);
    }

    /// <summary>
    /// Returns CPU seconds of the whole process, decoder threads included, per second of wall time:
    /// 2 s of CPU over 8 s gives 0.25. Work on several cores can take it above 1.
    /// </summary>
    private static double CpuWhile(HeadlessHost host, VideoPlayer? player, double seconds)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        StepFor(host, seconds);
        // Process may hold values from an earlier read, so it is refreshed before each of the two
        // readings.
        process.Refresh();
        // Keeps the player reachable until the sample is over; for the idle run it is null and
        // this does nothing.
        GC.KeepAlive(player);
        return (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    /// <summary>From the open with auto-play to the decoder's first frame, and to the surface showing it (stepping at about 1 ms).</summary>
    private static void FirstFrames(HeadlessHost host, VlcRuntime runtime, string what, Func<string> source, int rounds)
    {
        var decoded = new List<double>();
        var shown = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // A new player and surface each round, so neither the frame count nor the shown
            // texture carries over from the round before.
            var (player, surface) = Screen(host, runtime);
            var decoder = (VlcDecoder)player.Decoder;
            // Started before source() is evaluated, so whatever the delegate does counts towards
            // the result.
            var clock = Stopwatch.StartNew();
            player.Open(FileLocation.PathOrUrl, source(), autoPlay: true);
            double? first = null;
            // A surface with no texture yet gives null, which also differs from the name, so the
            // loop goes on. After 10 seconds the round is given up and enters the list at about
            // 10000 ms.
            while (surface.ShownTexture?.Name != "VideoFrame" && clock.Elapsed.TotalSeconds < 10)
            {
                host.Engine.Step(0.001);
                if (first is null && decoder.FramesDecoded > 0)
                {
                    first = clock.Elapsed.TotalMilliseconds;
                }

                // The condition is never true, so this is simply a wait of about 1 ms, which also
                // sets how finely the times are resolved.
                SpinWait.SpinUntil(() => false, 1);
            }

            shown.Add(clock.Elapsed.TotalMilliseconds);
            // NaN marks a round in which no frame was decoded. Median leaves it out, but Min
            // returns NaN, so such a round still shows in the printed line.
            decoded.Add(first ?? double.NaN);
            Close(player);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// first frame, {what}: decoded after {Median(decoded):0} ms (min {decoded.Min():0}, max {decoded.Max():0}), on the surface after {Median(shown):0} ms (min {shown.Min():0}, max {shown.Max():0}), {rounds} rounds"));
    }

    /// <summary>A decoded 1280 x 720 frame: the main thread's copy into the texture, then the texture cache's upload to the GPU.</summary>
    private static void Upload(VlcRuntime runtime, string film)
    {
        using var headless = new HeadlessHost();
        headless.Engine.MakeCurrent();
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "film bench", Width = 1280, Height = 720, Uncapped = true }, headless.Engine.Log)
            ?? throw new InvalidOperationException("No window: run under a display (xvfb-run -a -s \"-screen 0 1280x720x24\").");
        // No surface: the bench takes the frames itself.
        var player = new SceneObject(headless.Engine, "Film").AddComponent<VideoPlayer>();
        player.Decoder = new VlcDecoder(runtime, headless.Engine.Audio);
        player.loop = true;
        player.Open(FileLocation.PathOrUrl, film, autoPlay: true);
        var decoder = (VlcDecoder)player.Decoder;
        // Using locals are disposed in reverse order, so the cache goes while the window is still
        // open.
        using var cache = new TextureCache();
        Texture2D? texture = null;
        var copies = new List<double>();
        var uploads = new List<double>();
        var clock = Stopwatch.StartNew();
        // At 30 fps, 200 samples take about 7 seconds; the 20 second limit ends the loop if frames
        // stop coming.
        while (copies.Count < 200 && clock.Elapsed.TotalSeconds < 20)
        {
            headless.Engine.Step(0.001);
            // The frame size is 0 until the decoder knows it, and the texture cannot be sized
            // before that.
            if (decoder.FrameWidth == 0)
            {
                continue;
            }

            // Made once and reused, so later passes time an update of an existing texture.
            texture ??= new Texture2D(decoder.FrameWidth, decoder.FrameHeight);
            var t0 = Stopwatch.GetTimestamp();
            // False means there was no frame to take. The next try reads t0 again, so waiting
            // never enters the copy time.
            if (!decoder.ReadFrame(0, texture))
            {
                SpinWait.SpinUntil(() => false, 1);
                continue;
            }

            texture.Apply();
            var t1 = Stopwatch.GetTimestamp();
            cache.Get(texture);
            // Flushes raylib's pending batch inside the timed span, before t2 is read.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var t2 = Stopwatch.GetTimestamp();
            // The first upload is skipped, because it creates the GPU texture and would not be
            // comparable with the updates after it.
            if (cache.Uploads > 1)
            {
                copies.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                uploads.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            }
        }

        // The total is the median of each frame's own sum, which need not equal the sum of the two
        // medians.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// frame upload 1280x720: copy into the texture {Median(copies):0.00} ms, GPU update {Median(uploads):0.00} ms, together {Median(copies.Zip(uploads, (a, b) => a + b).ToList()):0.00} ms (median of {copies.Count}; max {copies.Zip(uploads, (a, b) => a + b).Max():0.00} ms)"));
        Close(player);
    }

    /// <summary>
    /// The player and its surface share one object and the surface draws on the renderer of a
    /// second. The decoder is set here because callers cast player.Decoder to VlcDecoder and then
    /// open a film.
    /// </summary>
    private static (VideoPlayer Player, VideoSurface Surface) Screen(HeadlessHost host, VlcRuntime runtime)
    {
        var holder = new SceneObject(host.Engine, "Film");
        var player = holder.AddComponent<VideoPlayer>();
        player.Decoder = new VlcDecoder(runtime, host.Engine.Audio);
        var mesh = new SceneObject(host.Engine, "Screen");
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Screen");
        var surface = holder.AddComponent<VideoSurface>();
        surface.targetRenderer = renderer;
        return (player, surface);
    }

    /// <summary>
    /// Closes the film, gives the decoder up to 5 seconds to settle, and only then destroys the
    /// object, so that one round's shutdown does not run into the next round's clock.
    /// </summary>
    private static void Close(VideoPlayer player)
    {
        var decoder = (VlcDecoder)player.Decoder;
        player.Close();
        decoder.Settle(TimeSpan.FromSeconds(5));
        EngineObject.Destroy(player.SceneObject);
    }

    /// <summary>
    /// Loops on wall time because libvlc plays in real time. Each step advances the engine by 1/60
    /// s and then waits 16 ms, so 8 seconds make at most about 500 steps.
    /// </summary>
    private static void StepFor(HeadlessHost host, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            host.Engine.Step(1 / 60.0);
            SpinWait.SpinUntil(() => false, 16);
        }
    }

    /// <summary>
    /// Drops NaN and sorts the rest; an even count gives the upper of the middle two, so 1, 2, 3, 4
    /// gives 3. With nothing left the result is NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Where(double.IsFinite).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Needs ffmpeg on the path. At 30 fps, "-g 30" puts a key frame at least every second, and
    /// "+faststart" moves the index to the front so a streamed film can start before it is fully
    /// read.
    /// </summary>
    private static string Make(string path, int width, int height, int seconds)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=s={width}x{height}:r=30:d={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}", "-c:v", "libx264", "-preset", "veryfast",
            "-pix_fmt", "yuv420p", "-g", "30", "-c:a", "aac", "-movflags", "+faststart", path,
        })
        {
            info.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(info)!;
        // Read to the end before waiting for the exit: with a full error pipe ffmpeg would block
        // and WaitForExit would not return.
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        return ffmpeg.ExitCode == 0 ? path : throw new InvalidOperationException("ffmpeg: " + errors);
    }
}
