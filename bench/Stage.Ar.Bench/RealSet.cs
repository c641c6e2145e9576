using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// A real-picture set, the same for the same name every time (seeded): still frames of the dataset's targets,
/// no-target and wrong-target queries, and three videos. Targets of the tuning set and of the held-out set are
/// different pictures; strangers and backgrounds are shared by both and in neither dataset.
/// </summary>
public sealed class RealSet
{
    public const int StillFrames = 400;
    public const int QueriesOfEachKind = 1500;
    public const int VideoFrames = 300;

    private RealSet(string name, IReadOnlyList<RealPicture> targets, IReadOnlyList<RealShot> stills, IReadOnlyList<RealShot> queries, IReadOnlyList<RealVideo> videos)
    {
        Name = name;
        Targets = targets;
        Stills = stills;
        Queries = queries;
        Videos = videos;
    }

    public string Name { get; }

    public IReadOnlyList<RealPicture> Targets { get; }

    /// <summary>Frames with one of the dataset's targets in view.</summary>
    public IReadOnlyList<RealShot> Stills { get; }

    /// <summary>No-target frames, then wrong-target frames.</summary>
    public IReadOnlyList<RealShot> Queries { get; }

    public IReadOnlyList<RealVideo> Videos { get; }

    /// <summary>The target pictures of a set: "tuning", "flat" (more tuning targets) or "heldout".</summary>
    public static IReadOnlyList<RealPicture> TargetsOf(string name) => name switch
    {
        "tuning" => RealPictures.Tuning,
        "flat" => RealPictures.FlatTuning,
        "heldout" => RealPictures.HeldOut,
        _ => throw new ArgumentException($"no set named '{name}' (tuning, flat or heldout)", nameof(name)),
    };

    /// <summary>The set of that name over a scene holding its targets (for their sizes).</summary>
    public static RealSet Build(string name, RealScene scene, int queriesOfEachKind = QueriesOfEachKind)
    {
        var targets = TargetsOf(name);
        var random = new Random(name switch { "tuning" => 15_001, "flat" => 15_003, _ => 15_002 });
        Size SizeOf(RealShotKind kind, int i) => (kind == RealShotKind.WrongTarget ? scene.Strangers[i] : scene.Targets[i]).Size();
        var backgrounds = RealPictures.Backgrounds.Count;
        var stills = Enumerable.Range(0, StillFrames)
            .Select(i => Shot(random, RealShotKind.InView, i % targets.Count, random.Next(backgrounds), random.Next(), SizeOf))
            .ToArray();
        var queries = Enumerable.Range(0, 2 * queriesOfEachKind)
            .Select(i => Shot(random, i < queriesOfEachKind ? RealShotKind.NoTarget : RealShotKind.WrongTarget,
                random.Next(RealPictures.Strangers.Count), random.Next(backgrounds), random.Next(), SizeOf))
            .ToArray();
        RealVideo[] videos =
        [
            Smooth("smooth path", 1, random.Next(backgrounds), random.Next()),
            PasserBy("passer-by", 4, random.Next(backgrounds), random.Next(), scene.Targets[4].Size()),
            Handheld("handheld, blur and light", 7, random.Next(backgrounds), random.Next()),
        ];
        return new RealSet(name, targets, stills, queries, videos);
    }

    /// <summary>
    /// A still frame: 15% of them 12-20% of the frame wide, the rest 20-90%; tilt to 70 degrees; mostly modest roll;
    /// half of them motion blurred (a sixth up to 5 px, the rest to 25 px); a third occluded by 10-50%; light, noise
    /// and JPEG on most. Placed until at least three quarters of the outline is inside the frame.
    /// </summary>
    private static RealShot Shot(Random r, RealShotKind kind, int picture, int background, int seed, Func<RealShotKind, int, Size> sizeOf)
    {
        var scale = r.NextDouble() < 0.15 ? 0.12 + (0.08 * r.NextDouble()) : 0.2 + (0.7 * r.NextDouble());
        var tilt = 70 * r.NextDouble();
        var axis = 180 * r.NextDouble();
        var roll = r.NextDouble() < 0.6 ? (r.NextDouble() - 0.5) * 60 : (r.NextDouble() - 0.5) * 360;
        var fov = 50 + (25 * r.NextDouble());
        var blurKind = r.NextDouble();
        var blur = blurKind < 0.5 ? 0 : blurKind < 0.65 ? 1 + (4 * r.NextDouble()) : 5 + (20 * r.NextDouble());
        var blurAngle = 180 * r.NextDouble();
        var occlusion = r.NextDouble() < 0.33 ? 0.1 + (0.4 * r.NextDouble()) : 0;
        var gain = 0.45 + (0.95 * r.NextDouble());
        var contrast = 0.6 + (0.5 * r.NextDouble());
        var shade = r.NextDouble() < 0.5 ? 0.5 * r.NextDouble() : 0;
        var noise = 8 * r.NextDouble();
        var jpeg = r.NextDouble() < 0.7 ? r.Next(40, 96) : 0;
        var pose = Place(r, scale, roll, tilt, axis, fov, kind == RealShotKind.NoTarget ? new Size(400, 300) : sizeOf(kind, picture));
        return new RealShot(kind, picture, background, seed, pose, fov, occlusion, blur, blurAngle, gain, contrast, shade, noise, jpeg);
    }

    /// <summary>A centre for the picture that keeps three quarters of its outline inside; the scale shrinks when none does.</summary>
    private static PlanePose Place(Random r, double scale, double roll, double tilt, double axis, double fov, Size picture)
    {
        for (var attempt = 0; ; attempt++)
        {
            var u = RealScene.Width * (0.25 + (0.5 * r.NextDouble()));
            var v = RealScene.Height * (0.25 + (0.5 * r.NextDouble()));
            var pose = new PlanePose(u, v, scale, roll, tilt, axis);
            var h = pose.Homography(picture.Width, picture.Height, RealScene.Width, RealScene.Height, fov);
            if (SweepScene.Visible(PlanePose.Corners(h, picture.Width, picture.Height)).OfTarget >= 0.75 || attempt > 200)
            {
                return pose;
            }

            if (attempt % 20 == 19)
            {
                scale *= 0.95;
            }
        }
    }

    /// <summary>A slow orbit: 35-65% of the frame wide, tilting to 40 degrees about a turning axis, a little roll.</summary>
    private static RealVideo Smooth(string name, int target, int background, int seed) =>
        new(name, target, background, Frames(target, background, seed, t => new PlanePose(
            320 + (50 * Math.Sin(2 * Math.PI * 0.7 * t)), 240 + (30 * Math.Sin(2 * Math.PI * 1.1 * t)),
            0.5 + (0.15 * Math.Sin(2 * Math.PI * t)), 12 * Math.Sin(2 * Math.PI * 0.8 * t),
            40 * Math.Abs(Math.Sin(Math.PI * 1.5 * t)), 180 * t)), [.. Enumerable.Repeat<Rect?>(null, VideoFrames)]);

    /// <summary>
    /// A gentle path with a passer-by: a band 40% of the target's width crosses it from left to right over frames
    /// 100-220, covering about 40% of it through the middle of that stretch.
    /// </summary>
    private static RealVideo PasserBy(string name, int target, int background, int seed, Size picture)
    {
        PlanePose Pose(double t) => new(320 + (30 * Math.Sin(2 * Math.PI * 0.5 * t)), 240 + (20 * Math.Sin(2 * Math.PI * 0.9 * t)),
            0.5 + (0.08 * Math.Sin(2 * Math.PI * t)), 5 * Math.Sin(2 * Math.PI * t), 20 * Math.Abs(Math.Sin(Math.PI * t)), 30);
        var shots = Frames(target, background, seed, Pose);
        var occluders = new Rect?[VideoFrames];
        for (var i = 100; i <= 220; i++)
        {
            var s = shots[i];
            var truth = PlanePose.Corners(s.Pose.Homography(picture.Width, picture.Height, RealScene.Width, RealScene.Height, s.HorizontalFov), picture.Width, picture.Height);
            float left = truth.Min(c => c.X), right = truth.Max(c => c.X);
            var band = 0.4 * (right - left);
            var x = left - band + ((right - left + band) * (i - 100) / 120.0);
            occluders[i] = new Rect((int)Math.Round(x), -10, (int)Math.Round(band), RealScene.Height + 20);
        }

        return new RealVideo(name, target, background, shots, occluders);
    }

    /// <summary>A faster, shaking path (30-60% wide, tilt to 55 degrees) blurred by its own motion, light falling and rising.</summary>
    private static RealVideo Handheld(string name, int target, int background, int seed)
    {
        PlanePose Pose(double t) => new(
            320 + (90 * Math.Sin(2 * Math.PI * 1.3 * t)) + (12 * Math.Sin(2 * Math.PI * 9 * t)),
            240 + (50 * Math.Sin(2 * Math.PI * 1.7 * t)) + (10 * Math.Sin(2 * Math.PI * 11 * t)),
            0.45 + (0.15 * Math.Sin(2 * Math.PI * 1.2 * t)), 25 * Math.Sin(2 * Math.PI * 0.9 * t),
            55 * Math.Abs(Math.Sin(Math.PI * 1.8 * t)), 90 + (120 * t));
        var shots = Frames(target, background, seed, Pose).Select((s, i) =>
        {
            // The blur is the picture centre's motion over the frame (shutter open the whole frame).
            var a = Pose((i - 0.5) / (VideoFrames - 1));
            var b = Pose((i + 0.5) / (VideoFrames - 1));
            var (dx, dy) = (b.U - a.U, b.V - a.V);
            var light = 1 - (0.5 * Math.Sin(Math.PI * i / (VideoFrames - 1)));
            return s with { Blur = Math.Sqrt((dx * dx) + (dy * dy)), BlurAngle = Math.Atan2(dy, dx) * 180 / Math.PI, Gain = light, Noise = 5, Jpeg = 70 };
        }).ToArray();
        return new RealVideo(name, target, background, shots, [.. Enumerable.Repeat<Rect?>(null, VideoFrames)]);
    }

    private static RealShot[] Frames(int target, int background, int seed, Func<double, PlanePose> pose) =>
        [.. Enumerable.Range(0, VideoFrames).Select(i => new RealShot(RealShotKind.InView, target, background, seed,
            pose(i / (double)(VideoFrames - 1)), 60, 0, 0, 0, 1, 1, 0, 3, 85))];
}
