/*
 * Turns frame results into text: markdown tables for the report and one TSV row per frame. Table,
 * Bands and Videos filter the frames into groups, count those passing a test and leave the
 * formatting to the small helpers at the end, whereas Write keeps every frame it is given.
 * Percentages are taken over frames in view, so a miss lowers both "found" and "within 5 px". A
 * frame without an Error holds null, and comparing null with a number is false, so it counts
 * neither as within 5 px nor as more than 20 px off. Fractions use the invariant culture, so the
 * decimal sign does not depend on the machine.
 */
using System.Globalization;

namespace Stage.Ar.Bench;

/// <summary>The figures of a real-picture run as markdown tables, and every frame's result as TSV.</summary>
public static class RealSetStats
{
    /// <summary>
    /// Bands include From and exclude To, so a scale of exactly 0.2 falls under 20-30%. The outer
    /// limits are wider than their labels, 0 and 1, to take in values just past them; a scale of 1
    /// or more lands in no band.
    /// </summary>
    private static readonly (string Name, double From, double To)[] WidthBands =
        [("12-20%", 0, 0.2), ("20-30%", 0.2, 0.3), ("30-40%", 0.3, 0.4), ("40-50%", 0.4, 0.5), ("50-60%", 0.5, 0.6), ("60-70%", 0.6, 0.7), ("70-80%", 0.7, 0.8), ("80-90%", 0.8, 1)];

    /// <summary>
    /// Values between the labels still have a place: a blur of 0.4 px counts as none and 0.7 px as
    /// 1-5 px.
    /// </summary>
    private static readonly (string Name, double From, double To)[] BlurBands =
        [("none", 0, 0.5), ("1-5 px", 0.5, 5), ("5-10 px", 5, 10), ("10-15 px", 10, 15), ("15-20 px", 15, 20), ("20-25 px", 20, 99)];

    /// <summary>
    /// A tilt of exactly 45 falls in the 45-60 band here, though RealShot.Mild still accepts it.
    /// </summary>
    private static readonly (string Name, double From, double To)[] TiltBands =
        [("0-30 deg", 0, 30), ("30-45 deg", 30, 45), ("45-60 deg", 45, 60), ("60-70 deg", 60, 90)];

    /// <summary>
    /// The first limit is slightly above zero, so a trace of cover such as 0.0004 still counts as
    /// none.
    /// </summary>
    private static readonly (string Name, double From, double To)[] OcclusionBands =
        [("none", 0, 0.001), ("under 25%", 0.001, 0.25), ("25-50%", 0.25, 1)];

    /// <summary>
    /// Accuracy comes from the stills, false positives from the queries, split by kind; the
    /// graffiti figures are passed in ready measured.
    /// </summary>
    public static string Table(string set, IReadOnlyList<RealFrame> stills, IReadOnlyList<RealFrame> queries, RealGraffiti graffiti)
    {
        var inView = stills.Where(f => f.InView).ToArray();
        var mild = inView.Where(f => f.Shot.Mild).ToArray();
        var none = queries.Where(f => f.Shot.Kind == RealShotKind.NoTarget).ToArray();
        var wrong = queries.Where(f => f.Shot.Kind == RealShotKind.WrongTarget).ToArray();
        // Times cover all stills, in view or not. They are sorted because Ms picks its figures by
        // position.
        var oursMs = stills.Select(f => f.Milliseconds).Order().ToArray();
        var refMs = stills.Select(f => f.ReferenceMilliseconds).Order().ToArray();
        string Row(string name, string ours, string reference) => $"| {name} | {ours} | {reference} |";
        // Most rows are shares of the frames in view, but the 20 px row sets bad finds against
        // finds. With 100 in view, 80 found, 70 within 5 px and 4 beyond 20 px, the rows read
        // 80.0%, 70.0% and "4 of 80 finds".
        return string.Join('\n',
            $"Set '{set}', {inView.Length} frames in view, {mild.Length} of them mild; {none.Length} no-target and {wrong.Length} wrong-target queries:",
            "| | this project | plain ORB reference |",
            "|---|---|---|",
            Row("target found, frames in view", Share(inView, f => f.Found), Share(inView, f => f.ReferenceFound)),
            Row("within 5 px (max corner error)", Share(inView, f => f.Error <= 5), Share(inView, f => f.ReferenceError <= 5)),
            Row("found but more than 20 px off", $"{inView.Count(f => f.Error > 20)} of {inView.Count(f => f.Found)} finds", $"{inView.Count(f => f.ReferenceError > 20)} of {inView.Count(f => f.ReferenceFound)}"),
            Row("false positives (no target, wrong target)", $"{none.Count(f => f.FalsePositive)}, {wrong.Count(f => f.FalsePositive)}", $"{none.Count(f => f.ReferenceFalsePositive)}, {wrong.Count(f => f.ReferenceFalsePositive)}"),
            Row("another target reported on frames in view", $"{inView.Count(f => f.FalsePositive)}", $"{inView.Count(f => f.ReferenceFalsePositive)}"),
            Row("found on mild frames (scale >= 40%, tilt <= 45 deg, blur <= 5 px, occlusion <= 25%, noise)", Share(mild, f => f.Found), Share(mild, f => f.ReferenceFound)),
            Row("time per frame, median (p95), one OpenCV thread", Ms(oursMs), Ms(refMs)),
            Row("graffiti photograph (published ground truth), max corner error", $"image outline {Px(graffiti.Image)}, pose outline {Px(graffiti.Pose)}", Px(graffiti.Reference)));
    }

    /// <summary>Found and within 5 px by width, blur, tilt and occlusion, ours beside the reference.</summary>
    public static string Bands(IReadOnlyList<RealFrame> stills)
    {
        var inView = stills.Where(f => f.InView).ToArray();
        var lines = new List<string>
        {
            "Frames in view by band: found (within 5 px), ours beside the reference; median frame keypoints on the target (of 1,000):",
            "| Band | Frames | Ours | Reference | Keypoints on target |",
            "|---|---:|---:|---:|---:|",
        };
        // Adds one row per band, even for an empty one, which shows dashes. Every call regroups
        // the same frames, so the four kinds are separate views and their counts must not be added
        // together.
        void Add(string kind, (string Name, double From, double To)[] bands, Func<RealFrame, double> value)
        {
            foreach (var (name, from, to) in bands)
            {
                var frames = inView.Where(f => value(f) >= from && value(f) < to).ToArray();
                // Sorted for the median, which is the upper of the two middle values when the
                // count is even: 10, 20, 30, 40 gives 30.
                var keypoints = frames.Select(f => (double)f.KeypointsOnTarget).Order().ToArray();
                lines.Add($"| {kind} {name} | {frames.Length} | {Share(frames, f => f.Found)} ({Share(frames, f => f.Error <= 5)}) | " +
                    $"{Share(frames, f => f.ReferenceFound)} ({Share(frames, f => f.ReferenceError <= 5)}) | {(keypoints.Length == 0 ? "-" : keypoints[keypoints.Length / 2].ToString(CultureInfo.InvariantCulture))} |");
            }
        }

        // Scale is the width the picture would cover facing the camera, so tilting it does not
        // move a frame to a narrower band.
        Add("width", WidthBands, f => f.Shot.Pose.Scale);
        Add("blur", BlurBands, f => f.Shot.Blur);
        Add("tilt", TiltBands, f => f.Shot.Pose.Tilt);
        // Uses the covered share of the rendered frame, not the Occlusion the shot asked for,
        // which is what Mild tests.
        Add("occlusion", OcclusionBands, f => f.Occluded);
        return string.Join('\n', lines);
    }

    public static string Videos(IReadOnlyList<(string Name, IReadOnlyList<RealFrame> Frames)> videos)
    {
        var lines = new List<string>
        {
            $"Videos (in order; the reference detects afresh on every {RealRunner.ReferenceVideoEvery}rd frame): found and within 5 px of the frames in view; tracked more than 20 px off: frames reported Tracked with the image outline over 20 px from the truth (worst error):",
            "| Video | Frames | In view | Ours found | Ours within 5 px | Tracked > 20 px off | Reference found | Reference within 5 px |",
            "|---|---:|---:|---:|---:|---:|---:|---:|",
        };
        foreach (var (name, frames) in videos)
        {
            var inView = frames.Where(f => f.InView).ToArray();
            // The reference skips most video frames, and those must not count as its misses. With
            // 90 frames in view, 30 sampled and 24 found, its share is 80.0%, not 26.7%.
            var sampled = inView.Where(f => f.ReferenceRan).ToArray();
            // Taken from all frames, not only those in view, as long as an Error exists.
            var off = frames.Where(f => f.Status == TrackingStatus.Tracked && f.Error > 20).ToArray();
            // Each frame in off has an Error above 20, so Max cannot be null once off has entries.
            var worst = off.Length == 0 ? "" : $" (worst {off.Max(f => f.Error)!.Value.ToString("F0", CultureInfo.InvariantCulture)} px)";
            lines.Add($"| {name} | {frames.Count} | {inView.Length} | {Share(inView, f => f.Found)} | {Share(inView, f => f.Error <= 5)} | {off.Length}{worst} | " +
                $"{Share(sampled, f => f.ReferenceFound)} | {Share(sampled, f => f.ReferenceError <= 5)} |");
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Replaces an existing file at the path.
    /// </summary>
    public static void Write(string path, IReadOnlyList<RealFrame> frames)
    {
        using var writer = new StreamWriter(path);
        // The column names follow the order of the values joined below; a column added or moved in
        // one place must change in the other too.
        writer.WriteLine("group\tindex\tkind\tpicture\tscale\ttilt\troll\tfov\tblur\toccluded\tnoise\tgain\tcontrast\tshade\tjpeg\tvisible\tmild\t" +
            "status\tpoints\tframe_features\tkeypoints_on_target\terror\tpose_error\tother_found\tms\t" +
            "ref_target\tref_find\tref_pairs\tref_inliers\tref_keypoints\tref_error\tref_ms\tref_ran");
        foreach (var f in frames)
        {
            var s = f.Shot;
            // Flags are written as 1 or 0 and a missing number as "-", which keeps "no error
            // measured" apart from an error of 0.
            writer.WriteLine(string.Join('\t',
                f.Group, f.Index, s.Kind, f.Picture, Num(s.Pose.Scale, "F3"), Num(s.Pose.Tilt, "F1"), Num(s.Pose.Roll, "F1"), Num(s.HorizontalFov, "F1"),
                Num(s.Blur, "F1"), Num(f.Occluded, "F3"), Num(s.Noise, "F1"), Num(s.Gain, "F2"), Num(s.Contrast, "F2"), Num(s.Shade, "F2"), s.Jpeg,
                Num(f.VisibleShare, "F3"), s.Mild ? 1 : 0,
                f.Status, f.Points, f.FrameFeatures, f.KeypointsOnTarget, Num(f.Error), Num(f.PoseError), f.OtherFound ? 1 : 0, Num(f.Milliseconds),
                f.ReferenceTarget, f.ReferenceFind ? 1 : 0, f.ReferencePairs, f.ReferenceInliers, f.ReferenceKeypoints, Num(f.ReferenceError), Num(f.ReferenceMilliseconds), f.ReferenceRan ? 1 : 0));
        }
    }

    /// <summary>
    /// An empty group gives "-" instead of dividing by zero; 3 of 8 gives 37.5%.
    /// </summary>
    private static string Share(RealFrame[] frames, Func<RealFrame, bool> test) =>
        frames.Length == 0 ? "-" : (frames.Count(test) * 100.0 / frames.Length).ToString("F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Expects ascending input. For 100 values the median is at index 50 and the p95 at index 95;
    /// for 10 values the p95 is the last one.
    /// </summary>
    private static string Ms(double[] sorted) => sorted.Length == 0 ? "-" :
        string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Length / 2]:F1} ms ({sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))]:F1} ms)");

    private static string Px(double? v) => v is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) + " px" : "not found";

    private static string Num(double? v, string format = "F2") => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-";
}
