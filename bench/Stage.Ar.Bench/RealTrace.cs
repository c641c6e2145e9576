/*
 * Traces single still frames through detection to show where a find goes right or wrong. Run
 * builds the scene, set and dataset, then for each chosen frame renders it, resets the pipeline
 * and sets a Probe callback that prints the corner error and the picture check's figures for each
 * homography it receives during Process. The callback shares that frame's grey image and true
 * outline, so it is set anew for every frame and cleared afterwards. The reported result is then
 * printed and, if it is a find, checked once more for the "final" line.
 */
using System.Numerics;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// `-- realtrace [--set tuning|flat] --only I,J,...|all [--draw FOLDER]`: each still frame detected afresh, with the
/// corner error of the detection's homography at every step and what the picture check says of it, then a
/// tab-separated "final" line per find (index, target, error, points, occlusion, blur, tilt, scale and the check's
/// figures). Tuning sets only.
/// </summary>
public static class RealTrace
{
    /// <param name="only">Still frame indices, comma-separated, or "all".</param>
    /// <param name="drawTo">When given, each find is written there as PNG: the true outline green, the found one red.</param>
    public static void Run(string name, string only, string? drawTo = null)
    {
        // Refused before anything is built or rendered, so no held-out frame can be traced.
        if (name == "heldout")
        {
            throw new ArgumentException("the held-out set gives final figures only; trace a tuning set", nameof(name));
        }

        Cv2.SetNumThreads(1);
        var targets = RealSet.TargetsOf(name);
        using var scene = new RealScene(targets, RealPictures.Strangers, RealPictures.Backgrounds);
        var set = RealSet.Build(name, scene);
        using var dataset = BenchDataset.FromPictures([.. targets.Select((p, i) => (p.Name, scene.Targets[i].Clone()))]);
        using var pipeline = dataset.Pipeline();
        using var alignment = new PictureAlignment(dataset.GrayPicture);
        var settings = new VisionSettings();
        // The numbers are parsed as the loop goes, so a malformed entry throws only after the
        // frames before it have been traced.
        foreach (var i in only == "all" ? Enumerable.Range(0, set.Stills.Count) : only.Split(',').Select(int.Parse))
        {
            var shot = set.Stills[i];
            // Uses the same time as RealSetRun's RenderAll, index over 30, so an index means the
            // same shot at the same moment in both.
            var view = scene.Render(shot, i / 30.0);
            using var rgba = Mat.FromPixelData(RealScene.Height, RealScene.Width, MatType.CV_8UC4, view.Frame.Pixels!);
            using var gray = rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
            Cv2.MeanStdDev(gray, out var mean, out var spread);
            // Aims for a standard deviation of 50. The floor of 1e-3 avoids dividing by zero on a
            // flat image, and the clamp limits the boost: a spread of 5 asks for 10 and gets 8.
            var gain = Math.Clamp(50 / Math.Max(spread.Val0, 1e-3), 0.5, 8.0);
            // Moves the mean to 128. With mean 100 and spread 25 the gain is 2 and the offset -72,
            // so 100 becomes 128 and 125 becomes 178. Results outside 0 to 255 are cut off.
            gray.ConvertTo(gray, -1, gain, 128 - (gain * mean.Val0));
            var truth = view.Truth!;
            Console.WriteLine($"#{i} {dataset.Targets[shot.Picture].Name} scale {shot.Pose.Scale:F2} tilt {shot.Pose.Tilt:F0} blur {shot.Blur:F1}@{shot.BlurAngle:F0} occluded {shot.Occlusion:F2} noise {shot.Noise:F1} jpeg {shot.Jpeg}");
            // Drops what the previous frame left behind, so the order of the chosen indices does
            // not matter.
            pipeline.Reset();
            pipeline.Probe = (t, step, h) =>
            {
                var picture = dataset.Targets[t];
                // The picture's corners, mapped into the frame by h, in the order of truth:
                // top-left, top-right, bottom-right, bottom-left.
                var c = new[] { (0.0, 0.0), (picture.PixelWidth, 0.0), (picture.PixelWidth, picture.PixelHeight), (0.0, picture.PixelHeight) }
                    .Select(p => TargetGeometry.Apply(h, p.Item1, p.Item2)).ToArray();
                // The true outline belongs to the shot's own picture, so homographies for other
                // targets have no error to show.
                var error = t == shot.Picture ? Enumerable.Range(0, 4).Max(k => Vector2.Distance(c[k], truth[k])).ToString("F1") : "other";
                var a = alignment.Check(t, h, gray) ?? PictureAgreement.None;
                // The smeared check runs only when the plain one finds the frame softer than the
                // settings' limit.
                var s = a.Sharpness < settings.SoftFrameSharpness ? alignment.CheckSmeared(t, h, gray) : null;
                var smeared = s is null ? "" : $"  smeared: patches {s.Patches} share {s.Share:F2} displaced {s.DisplacedShare:F2} spread {s.Spread:F2} sharp {s.Sharpness:F2} pin {s.Pin:F3}";
                Console.WriteLine($"  {picture.Name} {step,-8} error {error,6}  patches {a.Patches} share {a.Share:F2} corr {a.MeanCorrelation:F3} displaced {a.DisplacedShare:F2} spread {a.Spread:F2} sharp {a.Sharpness:F2} pin {a.Pin:F3} confirms {a.Confirms(settings)}{smeared}");
            };
            var result = pipeline.Process(view.Frame).Targets[shot.Picture];
            // The callback uses gray, which is disposed at the end of this pass, so it must not
            // stay attached.
            pipeline.Probe = null;
            // Corners alone are not enough: without a found status the error stays "-".
            var final = result.ImageCorners is { } f && Stage.Ar.TrackingRules.IsFound(result.Status) ? Enumerable.Range(0, 4).Max(k => Vector2.Distance(f[k], truth[k])).ToString("F1") : "-";
            Console.WriteLine($"  => {result.Status} points {result.Points} error {final}");
            if (result.ImageCorners is { } found && Stage.Ar.TrackingRules.IsFound(result.Status))
            {
                var picture = dataset.Targets[shot.Picture];
                Point2f[] source = [new(0, 0), new(picture.PixelWidth, 0), new(picture.PixelWidth, picture.PixelHeight), new(0, picture.PixelHeight)];
                // The result gives corners, not a homography, so it is rebuilt from the four
                // corner pairs, which determine it exactly. Source and found corners must be in
                // the same order.
                using var hm = Cv2.GetPerspectiveTransform(source, found.Select(c => new Point2f(c.X, c.Y)).ToArray());
                hm.GetArray(out double[] hv);
                var a = alignment.Check(shot.Picture, hv, gray) ?? PictureAgreement.None;
                if (drawTo is not null)
                {
                    Directory.CreateDirectory(drawTo);
                    using var bgr = rgba.CvtColor(ColorConversionCodes.RGBA2BGR);
                    // Drawn on the rendered colours, not on the adjusted grey image. Red comes
                    // second, so it covers green where the outlines meet.
                    Cv2.Polylines(bgr, [truth.Select(c => new Point((int)c.X, (int)c.Y))], true, Scalar.Lime, 1);
                    Cv2.Polylines(bgr, [found.Select(c => new Point((int)c.X, (int)c.Y))], true, Scalar.Red, 1);
                    bgr.ImWrite(Path.Combine(drawTo, $"{i:D3}-{picture.Name}.png"));
                }

                // The same check as in the callback, but on the reported outline, so its figures
                // can differ from the last step printed above.
                Console.WriteLine($"  final\t{i}\t{picture.Name}\t{final}\t{result.Points}\t{shot.Occlusion:F2}\t{shot.Blur:F1}\t{shot.Pose.Tilt:F0}\t{shot.Pose.Scale:F2}\t{a.Patches}\t{a.Share:F2}\t{a.MeanCorrelation:F3}\t{a.DisplacedShare:F2}\t{a.Spread:F2}\t{a.Sharpness:F2}\t{a.Pin:F3}");
            }
        }
    }
}
