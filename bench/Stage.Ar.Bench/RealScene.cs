using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// Renders real-picture frames at 640 x 480: a crop of a background photograph with patches of others pasted on it
/// (clutter), the picture warped onto it by its pose's homography, an occluding patch, motion blur along a line,
/// light (contrast, gain, a shading ramp), sensor noise and JPEG. Every random choice comes from the shot's seed,
/// so a shot renders to the same pixels every time. Thread-safe: renders share only read-only pictures.
/// </summary>
public sealed class RealScene : IDisposable
{
    public const int Width = 640;
    public const int Height = 480;

    /// <summary>Longest side the pictures are kept at (targets) and backgrounds are read at.</summary>
    public const int TargetSide = 1024;
    public const int BackgroundSide = 1600;

    public RealScene(IReadOnlyList<RealPicture> targets, IReadOnlyList<RealPicture> strangers, IReadOnlyList<RealPicture> backgrounds)
        : this(Load(targets, TargetSide), Load(strangers, TargetSide), Load(backgrounds, BackgroundSide))
    {
    }

    /// <summary>A scene of the given pictures (BGR); it owns them.</summary>
    public RealScene(IReadOnlyList<Mat> targets, IReadOnlyList<Mat> strangers, IReadOnlyList<Mat> backgrounds)
    {
        Targets = targets;
        Strangers = strangers;
        Backgrounds = backgrounds;
    }

    public IReadOnlyList<Mat> Targets { get; }

    public IReadOnlyList<Mat> Strangers { get; }

    public IReadOnlyList<Mat> Backgrounds { get; }

    private static Mat[] Load(IReadOnlyList<RealPicture> pictures, int side) => [.. pictures.AsParallel().AsOrdered().Select(p => p.Load(side))];

    /// <summary>What an uncalibrated camera is taken to be (the viewer's guess), given with every frame.</summary>
    public static CameraIntrinsics Intrinsics { get; } = CameraCalibration.Default(Width, Height);

    /// <summary>The picture a shot shows (null for a no-target shot).</summary>
    public Mat? Picture(RealShot shot) => shot.Kind switch
    {
        RealShotKind.InView => Targets[shot.Picture],
        RealShotKind.WrongTarget => Strangers[shot.Picture],
        _ => null,
    };

    /// <summary>
    /// Renders a shot. A wall (a bigger picture holding the shot's picture at wallOffset) is drawn in its place
    /// when given, so the clutter around the picture moves with it; an occluder rectangle given here replaces the
    /// one the shot's occlusion share would place.
    /// </summary>
    public RealView Render(RealShot shot, double time, RealWall? wall = null, Rect? occluder = null, int? noiseSeed = null)
    {
        var random = new Random(shot.Seed);
        using var view = Background(shot.Background, random);
        var picture = Picture(shot);
        Vector2[]? truth = null;
        double visible = 0, occluded = 0;
        if (picture is not null)
        {
            var h = shot.Pose.Homography(picture.Width, picture.Height, Width, Height, shot.HorizontalFov);
            truth = PlanePose.Corners(h, picture.Width, picture.Height);
            var scale = Math.Min(1.0, 1.5 * EdgeLength(truth) / picture.Width);
            if (wall is not null)
            {
                // Wall pixels to picture pixels: a shift, at the picture's own scale.
                h = PlanePose.Multiply(h, new double[,] { { 1, 0, -wall.Offset.X }, { 0, 1, -wall.Offset.Y }, { 0, 0, 1 } });
            }

            WarpOnto(wall?.Pixels ?? picture, h, scale, view);
            visible = SweepScene.Visible(truth).OfTarget;
            var box = occluder ?? OccluderBox(truth, shot, random);
            if (box is { } b)
            {
                occluded = Occlude(view, truth, b, random);
            }
        }

        Degrade(view, shot, random, noiseSeed ?? shot.Seed);
        using var rgba = new Mat();
        Cv2.CvtColor(view, rgba, ColorConversionCodes.BGR2RGBA);
        var pixels = new byte[Width * Height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new RealView(new CameraFrame(time, Intrinsics, pixels), truth, visible, occluded);
    }

    /// <summary>
    /// A wall three times the picture's size each way: a background crop with clutter, the picture in its middle.
    /// </summary>
    public RealWall Wall(int target, int background, int seed)
    {
        var random = new Random(seed);
        var picture = Targets[target];
        var (w, h) = (picture.Width * 3, picture.Height * 3);
        var wall = new Mat();
        Crop(Backgrounds[background], random, w, h, wall);
        for (var i = 0; i < 12; i++)
        {
            var other = Backgrounds[random.Next(Backgrounds.Count)];
            int pw = random.Next(w / 16, w / 5), ph = random.Next(h / 16, h / 5);
            using var patch = new Mat();
            Crop(other, random, pw, ph, patch);
            Paste(patch, wall, new Rect(random.Next(0, w - pw), random.Next(0, h - ph), pw, ph));
        }

        var offset = new Point(picture.Width, picture.Height);
        Paste(picture, wall, new Rect(offset.X, offset.Y, picture.Width, picture.Height));
        return new RealWall(wall, offset);
    }

    /// <summary>The longest edge of an outline, in frame pixels.</summary>
    private static double EdgeLength(Vector2[] q) => Enumerable.Range(0, 4).Max(i => Vector2.Distance(q[i], q[(i + 1) % 4]));

    /// <summary>
    /// Draws src onto dst through h (src pixels to dst pixels). src is first shrunk (area) near the size it lands
    /// at, so a large picture drawn small is not aliased; h is composed with that shrink, pixel centres kept.
    /// </summary>
    public static void WarpOnto(Mat src, double[,] h, double scale, Mat dst)
    {
        using var small = new Mat();
        var m = h;
        if (scale < 0.99)
        {
            Cv2.Resize(src, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
            // A shrunk pixel x stands for the source point (x + 0.5) / s - 0.5, exactly as the area resize samples it.
            var (sx, sy) = (src.Width / (double)small.Width, src.Height / (double)small.Height);
            m = PlanePose.Multiply(h, new double[,] { { sx, 0, (0.5 * sx) - 0.5 }, { 0, sy, (0.5 * sy) - 0.5 }, { 0, 0, 1 } });
        }
        else
        {
            src.CopyTo(small);
        }

        using var hm = PlanePose.ToMat(m);
        Cv2.WarpPerspective(small, dst, hm, dst.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>A crop of a background photograph with 8-20 patches of other backgrounds pasted on it.</summary>
    private Mat Background(int index, Random random)
    {
        var view = new Mat();
        Crop(Backgrounds[index], random, Width, Height, view);
        var patches = random.Next(8, 21);
        for (var i = 0; i < patches; i++)
        {
            var other = Backgrounds[random.Next(Backgrounds.Count)];
            int w = random.Next(30, 201), h = random.Next(30, 201);
            using var patch = new Mat();
            Crop(other, random, w, h, patch);
            int x = random.Next(-w / 2, Width - (w / 2)), y = random.Next(-h / 2, Height - (h / 2));
            Paste(patch, view, new Rect(x, y, w, h));
        }

        return view;
    }

    /// <summary>A random crop of the photograph (a tenth to all of its width), resized to w x h.</summary>
    private static void Crop(Mat photo, Random random, int w, int h, Mat into)
    {
        // The crop keeps w:h and fits in the photograph however thin the box (a narrow occluder strip).
        var maxW = Math.Min(photo.Width, (int)(photo.Height * w / (double)h));
        var cw = Math.Min(photo.Width, Math.Max(8, (int)(maxW * (0.1 + (0.9 * random.NextDouble())))));
        var ch = Math.Min(photo.Height, Math.Max(8, (int)(cw * h / (double)w)));
        var x = random.Next(0, photo.Width - cw + 1);
        var y = random.Next(0, photo.Height - ch + 1);
        using var roi = photo[new Rect(x, y, cw, ch)];
        Cv2.Resize(roi, into, new Size(w, h), 0, 0, InterpolationFlags.Area);
    }

    private static void Paste(Mat patch, Mat view, Rect at)
    {
        var inside = at.Intersect(new Rect(0, 0, view.Width, view.Height));
        if (inside.Width <= 0 || inside.Height <= 0)
        {
            return;
        }

        using var from = patch[new Rect(inside.X - at.X, inside.Y - at.Y, inside.Width, inside.Height)];
        using var to = view[inside];
        from.CopyTo(to);
    }

    /// <summary>A box from one side of the picture's bounding box covering the shot's share of its extent, or none.</summary>
    private static Rect? OccluderBox(Vector2[] truth, RealShot shot, Random random)
    {
        var side = random.Next(4);
        if (shot.Occlusion <= 0)
        {
            return null;
        }

        float left = truth.Min(c => c.X), right = truth.Max(c => c.X), top = truth.Min(c => c.Y), bottom = truth.Max(c => c.Y);
        var (w, h) = (right - left, bottom - top);
        var o = shot.Occlusion;
        var r = side switch
        {
            0 => new Rect2f(left - 40, top - 40, (float)(o * w) + 40, h + 80),
            1 => new Rect2f(right - (float)(o * w), top - 40, (float)(o * w) + 40, h + 80),
            2 => new Rect2f(left - 40, top - 40, w + 80, (float)(o * h) + 40),
            _ => new Rect2f(left - 40, bottom - (float)(o * h), w + 80, (float)(o * h) + 40),
        };
        return new Rect((int)Math.Round(r.X), (int)Math.Round(r.Y), (int)Math.Round(r.Width), (int)Math.Round(r.Height));
    }

    /// <summary>Pastes a background patch over the box; the share of the picture's visible pixels it covers.</summary>
    private double Occlude(Mat view, Vector2[] truth, Rect box, Random random)
    {
        var inside = box.Intersect(new Rect(0, 0, Width, Height));
        if (inside.Width <= 0 || inside.Height <= 0)
        {
            return 0;
        }

        using (var patch = new Mat())
        {
            Crop(Backgrounds[random.Next(Backgrounds.Count)], random, inside.Width, inside.Height, patch);
            Paste(patch, view, inside);
        }

        using var quad = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(quad, truth.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))), Scalar.All(255));
        var all = Cv2.CountNonZero(quad);
        using var covered = quad[inside];
        return all == 0 ? 0 : Cv2.CountNonZero(covered) / (double)all;
    }

    /// <summary>Motion blur, light, sensor noise (not dimmed by the light), JPEG.</summary>
    private static void Degrade(Mat view, RealShot shot, Random random, int noiseSeed)
    {
        if (shot.Blur >= 0.5)
        {
            using var kernel = BlurKernel(shot.Blur, shot.BlurAngle);
            Cv2.Filter2D(view, view, -1, kernel, borderType: BorderTypes.Reflect);
        }

        using var f = new Mat();
        view.ConvertTo(f, MatType.CV_32FC3, shot.Contrast * shot.Gain, (1 - shot.Contrast) * 128 * shot.Gain);
        if (shot.Shade > 0)
        {
            // A linear ramp of brightness across the frame, in a random direction: uneven light on a wall.
            var angle = random.NextDouble() * 2 * Math.PI;
            using var ramp = new Mat(Height, Width, MatType.CV_32FC1);
            var values = new float[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var d = (((x - (Width / 2.0)) * Math.Cos(angle)) + ((y - (Height / 2.0)) * Math.Sin(angle))) / (Width / 2.0);
                    values[(y * Width) + x] = (float)Math.Max(0.05, 1 + (shot.Shade * d));
                }
            }

            Marshal.Copy(values, 0, ramp.Data, values.Length);
            using var ramp3 = new Mat();
            Cv2.Merge([ramp, ramp, ramp], ramp3);
            Cv2.Multiply(f, ramp3, f);
        }

        if (shot.Noise > 0)
        {
            using var noise = new Mat(Height, Width, MatType.CV_32FC3);
            Cv2.SetTheRNG((ulong)noiseSeed + 1);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(shot.Noise));
            Cv2.Add(f, noise, f);
        }

        f.ConvertTo(view, MatType.CV_8UC3);
        if (shot.Jpeg > 0)
        {
            Cv2.ImEncode(".jpg", view, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, shot.Jpeg));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(view);
        }
    }

    /// <summary>A line of the given length through the kernel's centre, anti-aliased, summing to one: no shift.</summary>
    public static Mat BlurKernel(double length, double degrees)
    {
        var size = ((int)Math.Ceiling(length) / 2 * 2) + 3;
        var k = new float[size * size];
        var (dx, dy) = (Math.Cos(degrees * Math.PI / 180), Math.Sin(degrees * Math.PI / 180));
        var c = size / 2;
        var steps = Math.Max(2, (int)Math.Ceiling(length * 4));
        for (var i = 0; i < steps; i++)
        {
            var t = ((i + 0.5) / steps) - 0.5;
            var (x, y) = (c + (t * length * dx), c + (t * length * dy));
            int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
            var (fx, fy) = (x - x0, y - y0);
            k[(y0 * size) + x0] += (float)((1 - fx) * (1 - fy));
            k[(y0 * size) + x0 + 1] += (float)(fx * (1 - fy));
            k[((y0 + 1) * size) + x0] += (float)((1 - fx) * fy);
            k[((y0 + 1) * size) + x0 + 1] += (float)(fx * fy);
        }

        var sum = k.Sum();
        var m = new Mat(size, size, MatType.CV_32FC1);
        Marshal.Copy(k.Select(v => v / sum).ToArray(), 0, m.Data, k.Length);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in Targets.Concat(Strangers).Concat(Backgrounds))
        {
            m.Dispose();
        }
    }
}
