using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>A named run of frames, 30 a second, given to one fresh pipeline in order.</summary>
public sealed record Sweep(string Name, IReadOnlyList<SweepShot> Shots)
{
    /// <summary>1.5 m ahead (the picture about 43% of the frame wide), turned 10 degrees about the vertical.</summary>
    public static readonly SweepPose Base = new(SweepScene.Width / 2f, SweepScene.Height / 2f, 1.5f, Yaw: 10);

    /// <summary>The accuracy sweeps, each a change of one thing from the base pose and back where it matters.</summary>
    public static IReadOnlyList<Sweep> All() =>
    [
        Scale(),
        new("in-plane rotation", Frames(60, f => new SweepShot(Base with { Roll = 6f * f }))),
        new("perspective, vertical axis", Frames(60, f => new SweepShot(Base with { Yaw = 75f * Triangle(f, 60) }))),
        new("perspective, horizontal axis", Frames(60, f => new SweepShot(Base with { Yaw = 0, Pitch = 75f * Triangle(f, 60) }))),
        MotionBlur(),
        Occlusion(),
        LeavingView(),
        new("light, brightness", Frames(60, f => new SweepShot(Base, Gain: Math.Pow(0.08, Triangle(f, 60))))),
        new("light, contrast", Frames(60, f => new SweepShot(Base, Contrast: Math.Pow(0.15, Triangle(f, 60))))),
    ];

    /// <summary>The target approaching from 8 m to 1 m: from well under 15% of the frame to well over.</summary>
    public static Sweep FirstPose() => new("first pose", Frames(60, f => new SweepShot(Base with { Z = Geometric(8f, 1f, f / 59f) })));

    /// <summary>A still camera: the same pose every frame, only the sensor noise changes.</summary>
    public static Sweep Still() => new("still camera", Frames(60, _ => new SweepShot(Base with { Yaw = 20, Roll = 5 })));

    /// <summary>From about 10% of the frame wide (6.5 m) to about 80% (0.81 m).</summary>
    private static Sweep Scale() => new("scale", Frames(60, f => new SweepShot(Base with { Z = Geometric(6.5f, 0.81f, f / 59f) })));

    /// <summary>
    /// A camera panning to and fro, faster every frame, the shutter open the whole frame: the blur is as long as the
    /// frame's motion, growing from none to 30 px.
    /// </summary>
    private static Sweep MotionBlur()
    {
        var shots = new List<SweepShot>();
        float u = Base.U, direction = 1;
        for (var f = 0; f < 60; f++)
        {
            var length = 30f * f / 59f;
            if (u + (direction * length) > Base.U + 150 || u + (direction * length) < Base.U - 150)
            {
                direction = -direction;
            }

            var start = Base with { U = u - (direction * length / 2) };
            var end = Base with { U = u + (direction * length / 2) };
            var samples = Math.Max(1, (int)MathF.Ceiling(length));
            var exposure = Enumerable.Range(0, samples).Select(i => SweepPose.Lerp(start, end, samples == 1 ? 0.5f : i / (samples - 1f))).ToArray();
            shots.Add(new SweepShot(Base with { U = u }, exposure, Pan: true));
            u += direction * length;
        }

        return new Sweep("motion blur", shots);
    }

    /// <summary>A cluttered patch sliding in from the right over up to half the target, then away.</summary>
    private static Sweep Occlusion()
    {
        var outline = Base.Corners(SweepScene.Intrinsics);
        float left = outline.Min(c => c.X), right = outline.Max(c => c.X), top = outline.Min(c => c.Y), bottom = outline.Max(c => c.Y);
        return new("partial occlusion", Frames(60, f =>
        {
            var x = right - (0.5f * Triangle(f, 60) * (right - left));
            return new SweepShot(Base, Occluder: new Rect2f(x, top - 20, SweepScene.Width, bottom - top + 40));
        }));
    }

    /// <summary>A pan taking the target out of the right edge (30 frames), a third of a second out of view, 30 back, then 20 still.</summary>
    private static Sweep LeavingView() => new("leaving the view", Frames(90, f =>
    {
        var away = f < 30 ? f / 30f : f < 40 ? 1f : f < 70 ? 1f - ((f - 40) / 30f) : 0f;
        return new SweepShot(Base with { U = Base.U + (520 * away) }, Pan: true);
    }));

    private static SweepShot[] Frames(int count, Func<int, SweepShot> shot) => [.. Enumerable.Range(0, count).Select(shot)];

    /// <summary>0 at the first frame, 1 half-way, 0 again at the last.</summary>
    private static float Triangle(int f, int count) => 1f - Math.Abs((2f * f / (count - 1)) - 1f);

    private static float Geometric(float from, float to, float t) => from * MathF.Pow(to / from, t);
}
