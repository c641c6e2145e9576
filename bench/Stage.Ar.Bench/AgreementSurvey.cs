using System.Numerics;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// `-- agreement [--set tuning|flat] [--draw FOLDER]`: what the picture check sees on a tuning set's still frames. Each frame is detected afresh by
/// a pipeline that trusts every fit, and each find's outline is checked against its picture: one line per find
/// with its corner error and the check's figures, so the check's limits can be set where right and wrong finds part.
/// Tuning sets only.
/// </summary>
public static class AgreementSurvey
{
    /// <param name="drawTo">When given, each find more than 20 px off is written there as PNG: the true outline green, the found one red.</param>
    public static void Run(string name, string? drawTo = null)
    {
        if (name == "heldout")
        {
            throw new ArgumentException("the held-out set gives final figures only; survey a tuning set", nameof(name));
        }

        Cv2.SetNumThreads(1);
        var targets = RealSet.TargetsOf(name);
        using var scene = new RealScene(targets, RealPictures.Strangers, RealPictures.Backgrounds);
        var set = RealSet.Build(name, scene);
        using var dataset = BenchDataset.FromPictures([.. targets.Select((p, i) => (p.Name, scene.Targets[i].Clone()))]);
        var trustAll = new VisionSettings { MinCheckedPatches = 0, MinPictureAgreement = 0, MaxDisplacedPatches = 1, MinAgreementSpread = 0, SoftFrameSharpness = 0, MinOutlinePeak = double.NegativeInfinity };
        using var pipeline = dataset.Pipeline(trustAll);
        using var alignment = new PictureAlignment(dataset.GrayPicture);
        var settings = new VisionSettings();
        Console.WriteLine("index\ttarget\terror\tblur\toccluded\ttilt\tpatches\tshare\tdisplaced\tspread\tconfirms\tsharpness\tpin\tpoints\trefit_error\trefit_share\trefit_pin\trefit_confirms\tcheck_ms");
        for (var i = 0; i < set.Stills.Count; i++)
        {
            var shot = set.Stills[i];
            var view = scene.Render(shot, i / 30.0);
            pipeline.Reset();
            var result = pipeline.Process(view.Frame).Targets[shot.Picture];
            if (!Stage.Ar.TrackingRules.IsFound(result.Status) || result.ImageCorners is not { } corners || view.Truth is not { } truth)
            {
                continue;
            }

            using var rgba = Mat.FromPixelData(RealScene.Height, RealScene.Width, MatType.CV_8UC4, view.Frame.Pixels!);
            using var gray = rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
            var picture = dataset.Targets[shot.Picture];
            Point2f[] source = [new(0, 0), new(picture.PixelWidth, 0), new(picture.PixelWidth, picture.PixelHeight), new(0, picture.PixelHeight)];
            using var h = Cv2.GetPerspectiveTransform(source, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
            h.GetArray(out double[] values);
            var clock = System.Diagnostics.Stopwatch.GetTimestamp();
            var a = alignment.Check(shot.Picture, values, gray) ?? PictureAgreement.None;
            var checkMs = System.Diagnostics.Stopwatch.GetElapsedTime(clock).TotalMilliseconds;
            var error = Enumerable.Range(0, 4).Max(k => Vector2.Distance(corners[k], truth[k]));
            if (drawTo is not null && error > 20)
            {
                Directory.CreateDirectory(drawTo);
                using var bgr = rgba.CvtColor(ColorConversionCodes.RGBA2BGR);
                Cv2.Polylines(bgr, [truth.Select(c => new Point((int)c.X, (int)c.Y))], true, Scalar.Lime, 1);
                Cv2.Polylines(bgr, [corners.Select(c => new Point((int)c.X, (int)c.Y))], true, Scalar.Red, 1);
                bgr.ImWrite(Path.Combine(drawTo, $"{name}-{i:D3}-{picture.Name}.png"));
            }

            var refit = "-\t-\t-\t-";
            if (!a.Confirms(settings) && alignment.Refine(shot.Picture, values, gray) is { } r && alignment.Check(shot.Picture, r, gray) is { } b)
            {
                var moved = new[] { (0.0, 0.0), (picture.PixelWidth, 0.0), (picture.PixelWidth, picture.PixelHeight), (0.0, picture.PixelHeight) }
                    .Select(p => TargetGeometry.Apply(r, p.Item1, p.Item2)).ToArray();
                var e = Enumerable.Range(0, 4).Max(k => Vector2.Distance(moved[k], truth[k]));
                refit = $"{e:F1}\t{b.Share:F2}\t{b.Pin:F2}\t{b.Confirms(settings)}";
            }

            Console.WriteLine($"{i}\t{picture.Name}\t{error:F1}\t{shot.Blur:F1}\t{shot.Occlusion:F2}\t{shot.Pose.Tilt:F0}\t{a.Patches}\t{a.Share:F2}\t{a.DisplacedShare:F2}\t{a.Spread:F2}\t{a.Confirms(settings)}\t{a.Sharpness:F2}\t{a.Pin:F2}\t{result.Points}\t{refit}\t{checkMs:F2}");
        }
    }
}
