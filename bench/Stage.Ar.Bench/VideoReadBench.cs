using System.Diagnostics;
using OpenCvSharp;
using Stage.Ar.Vision;
using Stage.Logging;

namespace Stage.Ar.Bench;

/// <summary>
/// Main-thread cost of a video file as the camera: a 60 Hz frame loop reads the frame due from the file each frame,
/// in blocks that alternate between the file decoded on the reading thread (as it was, rebuilt here) and
/// <see cref="VideoFileSource"/>, which decodes on a worker ahead. Only the read call is timed; the loop waits out the
/// rest of each frame as the window's frame would. A timing dump, not BenchmarkDotNet.
/// </summary>
public static class VideoReadBench
{
    private const string DefaultClip = PhotoChecks.Folder + "/Megamind.avi";

    public static void Run(string? clip, int rounds = 4, int frames = 240)
    {
        clip ??= DefaultClip;
        var log = new Log();
        var times = new Dictionary<string, List<double>> { ["on the reading thread"] = new(), ["on a worker"] = new() };
        var waits = 0;
        double fps;
        using (var probe = new VideoCapture(clip))
        {
            fps = probe.Fps;
            Console.WriteLine($"// {clip}: {probe.FrameWidth} x {probe.FrameHeight}, {probe.Fps:0.##} fps; {Environment.ProcessorCount} cores; {rounds} rounds of {frames} frames at 60 Hz per way");
        }

        for (var r = 0; r < rounds; r++)
        {
            foreach (var way in r % 2 == 0 ? times.Keys.ToArray() : times.Keys.Reverse().ToArray())
            {
                Func<double, bool> read;
                IDisposable owner;
                if (way == "on a worker")
                {
                    var source = VideoFileSource.Open(clip, log) ?? throw new InvalidOperationException($"cannot open {clip}");
                    (read, owner) = (t => source.ReadFrame(t) is not null, source);
                }
                else
                {
                    var inline = new InlineReader(clip);
                    (read, owner) = (inline.ReadFrame, inline);
                }

                using (owner)
                {
                    Loop(read, frames, times[way]);
                    waits += owner is VideoFileSource v ? v.WaitsForDecoding : 0;
                }
            }
        }

        // Reads in a frame that brings a new picture (about 24 of 60 here) are the ones that decode or copy.
        Console.WriteLine("| Decoding | reads with a new picture | p50 | p95 | max | main thread per second |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var (way, t) in times)
        {
            var total = t.Sum();
            var fresh = t.Where((_, i) => NewPicture(i % (frames - 1) + 1, fps)).Order().ToList();
            Console.WriteLine($"| {way} | {fresh.Count} | {fresh[fresh.Count / 2]:0.000} ms | {fresh[(int)(fresh.Count * 0.95)]:0.000} ms | {fresh[^1]:0.00} ms | {total / (t.Count / 60.0):0.0} ms |");
        }

        Console.WriteLine($"// reads that waited for the worker: {waits}");
    }

    // Frame i of the 60 Hz loop shows a new picture when the clip's frame number moves on from frame i - 1.
    private static bool NewPicture(int i, double fps) =>
        Math.Floor((i / 60.0 * fps) + 1e-6) > Math.Floor(((i - 1) / 60.0 * fps) + 1e-6);

    private static void Loop(Func<double, bool> read, int frames, List<double> into)
    {
        using var tick = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var due = i / 60.0;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                tick.Wait(TimeSpan.FromSeconds(wait));
            }

            var start = Stopwatch.GetTimestamp();
            if (!read(due))
            {
                throw new InvalidOperationException("the clip stopped");
            }

            // Warm-up: the first read opens the clock and the worker's first frames.
            if (i > 0)
            {
                into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
    }

    /// <summary>The file decoded on the calling thread: the frames the clock skipped grabbed, the one due converted.</summary>
    private sealed class InlineReader(string path) : IDisposable
    {
        private readonly Mat _scratch = new();
        private VideoCapture _capture = new(path, VideoCaptureAPIs.FFMPEG);
        private byte[] _pixels = [];
        private double? _start;
        private long _shown = -1;

        public bool ReadFrame(double time)
        {
            _start ??= time;
            var wanted = (long)Math.Floor(((time - _start.Value) * _capture.Fps) + 1e-6);
            while (_shown < wanted)
            {
                if (!_capture.Read(_scratch) || _scratch.Empty())
                {
                    _capture.Dispose();
                    _capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
                    if (!_capture.Read(_scratch))
                    {
                        return false;
                    }
                }

                if (++_shown == wanted)
                {
                    if (_pixels.Length == 0)
                    {
                        _pixels = new byte[_scratch.Width * _scratch.Height * 4];
                    }

                    FrameConverter.ToRgba(_scratch, _pixels);
                }
            }

            return true;
        }

        public void Dispose()
        {
            _capture.Dispose();
            _scratch.Dispose();
        }
    }
}
