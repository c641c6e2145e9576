/*
 * Runs two commands over picture and video files and reports one result after another. Run picks
 * the command: Rate scores each picture by itself, while Find parses its options, then sends every
 * frame that Frames yields through one PipelineTargetFinder and prints it with Describe. An
 * unreadable input file is reported on the error writer and raises the exit code to 1, but the
 * remaining files are still handled. Only an unreadable target ends a search at once, since
 * nothing could be compared with it. Bad command lines end in BadUsage.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Veq.VisionTools;

/// <summary>Tools for content authors: rate pictures as image targets, and find a target in frames.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          veq-vision rate PICTURE...
          veq-vision find --target PICTURE --width METRES FRAME...
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit code 0 when all went well, 1 when a file could not be read, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        VisionThreads.UseOne();
        // A lone "rate" fails its guard and reaches the last arm, which adds the specific message.
        // No arguments at all give null and print just the usage, and "find" checks its own
        // arguments.
        return args.FirstOrDefault() switch
        {
            "rate" when args.Length > 1 => Rate(args[1..], output, error),
            "find" => Find(args[1..], output, error),
            _ => BadUsage(error, args.FirstOrDefault() is "rate" ? "rate needs at least one picture." : null),
        };
    }

    private static int Rate(string[] pictures, TextWriter output, TextWriter error)
    {
        var code = 0;
        foreach (var path in pictures)
        {
            using var grey = ReadGrey(path);
            if (grey is null)
            {
                error.WriteLine($"{path}: cannot be read as a picture.");
                code = 1;
                continue;
            }

            var r = Trackability.Rate(grey);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{path}: {r.Score}/100 ({r.Features} features, coverage {r.Coverage * 100:F0}%, repeated {r.Repeated * 100:F0}%, contrast {r.Contrast:F0})"));
            foreach (var reason in r.Reasons)
            {
                output.WriteLine($"  - {reason}");
            }
        }

        return code;
    }

    private static int Find(string[] args, TextWriter output, TextWriter error)
    {
        string? target = null;
        double? width = null;
        var frames = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // The guards need a value after the option, so a trailing "--width" falls through to
            // the "--" case and is called incomplete. A repeated option overwrites the earlier
            // value.
            switch (args[i])
            {
                case "--target" when i + 1 < args.Length:
                    target = args[++i];
                    break;
                case "--width" when i + 1 < args.Length:
                    // The increment consumes the value, so args[i] in the message below is the
                    // rejected text. IsFinite is needed beside the sign test because NaN <= 0 is
                    // false. The invariant culture reads "2.5" alike on every machine.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var w) || !double.IsFinite(w) || w <= 0)
                    {
                        return BadUsage(error, $"--width needs a positive number of metres, not '{args[i]}'.");
                    }

                    width = w;
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    return BadUsage(error, $"unknown or incomplete option '{a}'.");
                default:
                    frames.Add(args[i]);
                    break;
            }
        }

        // Checked after the loop because options and frames may come in any order.
        if (target is null || width is null || frames.Count == 0)
        {
            return BadUsage(error, "find needs --target, --width and at least one frame.");
        }

        using var targetGrey = ReadGrey(target);
        if (targetGrey is null)
        {
            error.WriteLine($"{target}: cannot be read as a picture.");
            return 1;
        }

        // One finder serves all the files, as it carries what it has learnt from one video frame
        // to the next.
        using var finder = new PipelineTargetFinder(targetGrey, width.Value);
        var clock = Stopwatch.StartNew();
        // A target that is not found lowers only the found count; code changes only for unreadable
        // files.
        int code = 0, count = 0, found = 0;
        foreach (var path in frames)
        {
            // Frames is lazy and hands over ownership of each Mat. Disposing it before the next is
            // asked for keeps a long video from piling up in memory.
            foreach (var (label, frame, followOn) in Frames(path))
            {
                // A using statement accepts null, so the missing frame can be tested inside it.
                using (frame)
                {
                    if (frame is null)
                    {
                        error.WriteLine($"{label}: cannot be read as a picture or a video.");
                        code = 1;
                        continue;
                    }

                    // With followOn false the finder drops its tracking and learnt focal length,
                    // so separate pictures do not affect each other.
                    var result = finder.Find(frame, followOn);
                    count++;
                    found += result.Found ? 1 : 0;
                    output.WriteLine(Describe(label, result));
                }
            }
        }

        // The time runs from before the first file was opened, so it includes decoding as well as
        // searching.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} frame(s), target found in {found}, {clock.Elapsed.TotalMilliseconds:F1} ms in all"));
        return code;
    }

    /// <summary>
    /// A found result must hold four corners in the order top left, top right, bottom right, bottom
    /// left, since they are read by index. The pose's outline is used only when it has all four;
    /// otherwise the picture's corners are printed in both places.
    /// </summary>
    internal static string Describe(string label, TargetFinding r)
    {
        if (!r.Found)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{label}: not found, {r.Milliseconds:F1} ms");
        }

        // The outline the pose draws is what content lines up with; the picture's own follows for comparison.
        var c = r.PoseCorners.Length == 4 ? r.PoseCorners : r.Corners;
        var p = r.Corners;
        // No focal length in the result means none was learnt from the target, so the line says it
        // was assumed.
        var focal = r.FocalPixels is { } f
            ? string.Create(CultureInfo.InvariantCulture, $"focal {f:F0} px from {r.FocalViews} view(s)")
            : "focal assumed";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: found TL ({c[0].X:F1}, {c[0].Y:F1}) TR ({c[1].X:F1}, {c[1].Y:F1}) BR ({c[2].X:F1}, {c[2].Y:F1}) BL ({c[3].X:F1}, {c[3].Y:F1}), picture TL ({p[0].X:F1}, {p[0].Y:F1}) TR ({p[1].X:F1}, {p[1].Y:F1}) BR ({p[2].X:F1}, {p[2].Y:F1}) BL ({p[3].X:F1}, {p[3].Y:F1}), {r.Inliers} points, distance {r.DistanceMetres:F2} m, {focal}, {r.Milliseconds:F1} ms");
    }

    /// <summary>The frames of a file: itself for a picture, every frame for a video, one null for neither.</summary>
    private static IEnumerable<(string Label, Mat? Frame, bool FollowOn)> Frames(string path)
    {
        // A picture file that cannot be decoded gives null here and is then tried as a video
        // before it is given up.
        var picture = File.Exists(path) && CameraFileSource.IsPictureFile(path) ? ReadGrey(path) : null;
        if (picture is not null)
        {
            yield return (path, picture, false);
            yield break;
        }

        using var capture = File.Exists(path) ? new VideoCapture(path, VideoCaptureAPIs.FFMPEG) : null;
        if (capture is null || !capture.IsOpened())
        {
            yield return (path, null, false);
            yield break;
        }

        var index = 0;
        using var colour = new Mat();
        while (capture.Read(colour) && !colour.Empty())
        {
            // Every Read reuses the colour buffer and the caller disposes what it gets, so each
            // frame needs a Mat of its own; a one-channel frame is therefore cloned, not passed
            // on.
            var grey = colour.Channels() == 1 ? colour.Clone() : colour.CvtColor(colour.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
            // Index 0 yields false and later frames true, so each video starts a fresh search and
            // is then followed.
            yield return ($"{path} frame {index}", grey, index > 0);
            index++;
        }

        // A video that opens but gives no frame still yields one null entry; otherwise the caller
        // would pass over it without an error.
        if (index == 0)
        {
            yield return (path, null, false);
        }
    }

    /// <summary>
    /// The caller owns the returned Mat. ImRead signals an undecodable file with an empty Mat,
    /// which is disposed here and turned into null, so callers have one failure to test.
    /// </summary>
    private static Mat? ReadGrey(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var grey = Cv2.ImRead(path, ImreadModes.Grayscale);
        if (grey.Empty())
        {
            grey.Dispose();
            return null;
        }

        return grey;
    }

    /// <summary>
    /// Returns 2 so that callers can report and leave in one statement; a null problem prints the
    /// usage alone.
    /// </summary>
    private static int BadUsage(TextWriter error, string? problem)
    {
        if (problem is not null)
        {
            error.WriteLine(problem);
        }

        error.WriteLine(Usage);
        return 2;
    }
}
