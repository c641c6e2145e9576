using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Xml.Linq;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// The graffiti pair: the first picture as the only target, the third as the frame (800 x 640, the camera
/// unknown), the published homography between them as the truth. Largest corner error of our image outline, of
/// our pose outline (drawn through the guessed camera) and of the reference's outline; null when not found.
/// </summary>
public sealed record RealGraffiti(double? Image, double? Pose, double? Reference)
{
    public static RealGraffiti Measure()
    {
        using var target = RealPictures.Graffiti1.Load(int.MaxValue);
        using var frameImage = RealPictures.Graffiti3.Load(int.MaxValue);
        var truth = Truth(target.Width, target.Height);
        using var dataset = BenchDataset.FromPictures([("graf1", target.Clone())]);
        using var pipeline = dataset.Pipeline();
        using var rgba = frameImage.CvtColor(ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[rgba.Width * rgba.Height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        var frame = new CameraFrame(0, CameraCalibration.Default(rgba.Width, rgba.Height), pixels);
        var ours = pipeline.Process(frame).Targets[0];
        var found = TrackingRules.IsFound(ours.Status);
        using var gray = target.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var reference = ReferencePipeline.Plain([gray]);
        var match = reference.Match(frame);
        return new RealGraffiti(
            found && ours.ImageCorners is { } i ? RealSetRun.Error(i, truth) : null,
            found && ours.Corners is { } p ? RealSetRun.Error(p, truth) : null,
            match.Corners is { } r && match.Inliers >= RealFrame.ReferenceMinInliers ? RealSetRun.Error(r, truth) : null);
    }

    /// <summary>The first picture's corners through the published homography.</summary>
    private static Vector2[] Truth(int width, int height)
    {
        var data = XDocument.Load(RealPictures.GraffitiTruth).Descendants("data").Single().Value
            .Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var h = new double[3, 3];
        for (var k = 0; k < 9; k++)
        {
            h[k / 3, k % 3] = data[k];
        }

        return PlanePose.Corners(h, width, height);
    }
}
