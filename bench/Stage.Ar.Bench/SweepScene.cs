using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// Renders sweep frames at 640 x 480: a cluttered background (three frames wide and high, so a panning camera keeps
/// seeing clutter), target 0's picture warped onto the projected pose, a cluttered occluder, motion blur as the mean
/// of the frames the open shutter saw, light, then fresh sensor noise.
/// </summary>
public sealed class SweepScene : IDisposable
{
    public const int Width = 640;
    public const int Height = 480;
    public const double NoiseSigma = 3;

    private readonly Mat _picture;
    private readonly Mat _background;
    private readonly Mat _occluder;
    private readonly Mat _ones;

    public SweepScene(Mat picture)
    {
        _picture = picture;
        _background = new Mat(Height * 3, Width * 3, MatType.CV_8UC3);
        for (var i = 0; i < 9; i++)
        {
            // The centre tile is the vision benchmark's own background.
            using var tile = BenchDataset.Picture(i == 4 ? 7 : 20 + i, Width, Height);
            tile.CopyTo(_background[new OpenCvSharp.Rect(i % 3 * Width, i / 3 * Height, Width, Height)]);
        }

        _occluder = BenchDataset.Picture(5, Width, Height);
        _ones = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
    }

    public static CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromVerticalFieldOfView(Width, Height, 60f);

    /// <summary>The RGBA8 frame of a shot at the given time.</summary>
    public CameraFrame Render(SweepShot shot, double time)
    {
        var exposure = shot.Exposure is { Length: > 0 } e ? e : [shot.Pose];
        using var sum = new Mat(Height, Width, MatType.CV_32FC3, Scalar.All(0));
        using var view = new Mat();
        using var viewFloat = new Mat();
        foreach (var pose in exposure)
        {
            Draw(pose, shot.Pan, shot.Occluder, view);
            view.ConvertTo(viewFloat, MatType.CV_32FC3);
            Cv2.Add(sum, viewFloat, sum);
        }

        // Mean of the exposure, contrast about mid-grey, gain, then sensor noise: the noise does not dim with the light.
        var contrast = shot.Contrast / exposure.Length;
        sum.ConvertTo(sum, MatType.CV_32FC3, contrast * shot.Gain, (1 - shot.Contrast) * 128 * shot.Gain);
        using var noise = new Mat(Height, Width, MatType.CV_32FC3);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(NoiseSigma));
        Cv2.Add(sum, noise, sum);
        using var bgr = new Mat();
        sum.ConvertTo(bgr, MatType.CV_8UC3);
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] px);
        return new CameraFrame(time, Intrinsics, MemoryMarshal.AsBytes(px.AsSpan()).ToArray());
    }

    /// <summary>How much of the target's outline lies inside the frame, as a share of the outline and of the frame.</summary>
    public static (double OfTarget, double OfFrame) Visible(Vector2[] corners)
    {
        var quad = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var area = Math.Abs(Cv2.ContourArea(quad));
        if (area < 1)
        {
            return (0, 0);
        }

        Point2f[] frame = [new(0, 0), new(Width, 0), new(Width, Height), new(0, Height)];
        var inside = Cv2.IntersectConvexConvex(quad, frame, out _);
        return (inside / area, inside / (Width * (double)Height));
    }

    private void Draw(SweepPose pose, bool pan, Rect2f? occluder, Mat view)
    {
        // A panning camera shifts the background by the target's own image motion from the frame's centre.
        var (dx, dy) = pan ? (pose.U - (Width / 2f), pose.V - (Height / 2f)) : (0f, 0f);
        using (var shift = Mat.FromArray(new double[,] { { 1, 0, dx - Width }, { 0, 1, dy - Height } }))
        {
            Cv2.WarpAffine(_background, view, shift, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Reflect);
        }

        var src = new[] { new Point2f(0, 0), new Point2f(_picture.Width, 0), new Point2f(_picture.Width, _picture.Height), new Point2f(0, _picture.Height) };
        var dst = pose.Corners(Intrinsics).Select(v => new Point2f(v.X, v.Y)).ToArray();
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(_picture, warped, h, view.Size(), InterpolationFlags.Linear);
        Cv2.WarpPerspective(_ones, mask, h, view.Size(), InterpolationFlags.Nearest);
        warped.CopyTo(view, mask);
        if (occluder is { } o)
        {
            var r = new OpenCvSharp.Rect((int)MathF.Round(o.X), (int)MathF.Round(o.Y), (int)MathF.Round(o.Width), (int)MathF.Round(o.Height))
                .Intersect(new OpenCvSharp.Rect(0, 0, Width, Height));
            if (r.Width > 0 && r.Height > 0)
            {
                _occluder[new OpenCvSharp.Rect(0, 0, r.Width, r.Height)].CopyTo(view[r]);
            }
        }
    }

    public void Dispose()
    {
        _background.Dispose();
        _occluder.Dispose();
        _ones.Dispose();
    }
}
