using System.Numerics;

namespace Stage.Ar.Street;

using Stage.Input;

/// <summary>
/// The city of murals (<see cref="CityLayout"/>: an avenue with streets off it, the dataset's murals on the streets'
/// walls at their physical size, in dataset order) and a walker whose eyes are the camera (position, yaw about up
/// with 0 looking down a street, pitch with positive up). The walker starts facing the start mural from towards the
/// avenue, too far round for it to be recognised (or, with <see cref="VirtualStreetSettings.StartInFront"/>,
/// standing in front of it); without murals, at the first street's start looking down it.
/// </summary>
public sealed class VirtualStreet
{
    private const float WallMargin = 0.3f;
    private const int Samples = 16;

    // How far past the recognition angle the start pose sees its mural.
    private const float StartAngleMargin = 10f;

    private readonly CityLayout _city;
    private readonly List<Vector3> _path = new();
    private float _pathSpeed;
    private Vector2? _dragFrom;

    public VirtualStreet(IReadOnlyList<DatasetTarget> targets, VirtualStreetSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(targets);
        Settings = settings ?? new VirtualStreetSettings();
        Intrinsics = CameraIntrinsics.FromVerticalFieldOfView(Settings.ImageWidth, Settings.ImageHeight, Settings.VerticalFieldOfView);
        Camera = new VirtualStreetCamera(Intrinsics);
        _city = new CityLayout(targets, Settings);
        Position = new Vector3(0f, Settings.EyeHeight, 0f);
        var start = Settings.StartTarget is { } name ? GetMural(name) : Murals.Count > 0 ? Murals[0] : null;
        if (start is not null && Settings.StartInFront)
        {
            WalkTo(start.Target.Name);
            Jumps = 0;
        }
        else if (start is not null)
        {
            (Position, Yaw, Pitch) = StartPose(start);
        }
    }

    public VirtualStreetSettings Settings { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The walker's camera as a frame source.</summary>
    public VirtualStreetCamera Camera { get; }

    /// <summary>Every mural, in dataset order.</summary>
    public IReadOnlyList<MuralPlacement> Murals => _city.Murals;

    /// <summary>The walls the murals hang on, two a street.</summary>
    public IReadOnlyList<StreetWall> Walls => _city.Walls;

    /// <summary>The city's streets, in order off the avenue, each with its murals.</summary>
    public IReadOnlyList<CityStreet> Streets => _city.Streets;

    /// <summary>The street the walker is in, or -1 on the avenue.</summary>
    public int CurrentStreet => _city.RegionOf(Position);

    internal CityLayout City => _city;

    /// <summary>While true the keys and the mouse do not move the walker (a panel over the view has them).</summary>
    public bool InputHeld { get; set; }

    public Vector3 Position { get; private set; }

    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    public bool IsWalkingPath => _path.Count > 0;

    /// <summary>Counts moves that jump rather than turn (walk-to, turn-away, set pose); turn speed is not measured across them.</summary>
    public int Jumps { get; private set; }

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, -Pitch * MathF.PI / 180f, 0f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Matrix4x4 WorldToCamera => Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));

    public MuralPlacement? GetMural(string target) => Murals.FirstOrDefault(m => m.Target.Name == target);

    public void SetPose(Vector3 position, float yaw, float pitch)
    {
        _path.Clear();
        Position = position;
        Yaw = NormaliseYaw(yaw);
        Pitch = Math.Clamp(pitch, -80f, 80f);
        Jumps++;
    }

    /// <summary>Stands in front of a mural, facing it, far enough back that it fills part of the view; false for an unknown target.</summary>
    public bool WalkTo(string target)
    {
        if (GetMural(target) is not { } m)
        {
            return false;
        }

        var d = WalkToDistance(m);
        var stand = m.Centre + (m.Normal * d);
        stand.Y = Settings.EyeHeight;
        var (yaw, pitch) = Facing(stand, m.Centre);
        SetPose(stand, yaw, pitch);
        return true;
    }

    /// <summary>Turns round to face the other side of the street, looking level.</summary>
    public void TurnAway() => SetPose(Position, Yaw + 180f, 0f);

    /// <summary>Walks from where the walker stands through the points at an even pace, taking the given seconds; the view does not turn.</summary>
    public void WalkPath(IReadOnlyList<Vector3> points, float seconds)
    {
        _path.Clear();
        var length = 0f;
        var from = Position;
        foreach (var p in points)
        {
            var q = _city.Clamp(p, WallMargin);
            length += Vector3.Distance(from, q);
            _path.Add(q);
            from = q;
        }

        if (_path.Count == 0)
        {
            return;
        }

        if (!(seconds > 0f) || length <= 0f)
        {
            Position = _path[^1];
            _path.Clear();
            Jumps++;
            return;
        }

        _pathSpeed = length / seconds;
    }

    /// <summary>Turns the view by the given degrees (a turn, not a jump: its speed counts).</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        Yaw = NormaliseYaw(Yaw + yawDegrees);
        Pitch = Math.Clamp(Pitch + pitchDegrees, -80f, 80f);
    }

    /// <summary>Moves along a path being walked.</summary>
    public void Advance(float seconds)
    {
        var step = _pathSpeed * Math.Max(0f, seconds);
        while (_path.Count > 0 && step > 0f)
        {
            var to = _path[0];
            var d = Vector3.Distance(Position, to);
            if (d <= step)
            {
                Position = to;
                step -= d;
                _path.RemoveAt(0);
            }
            else
            {
                Position += (to - Position) * (step / d);
                step = 0f;
            }
        }
    }

    /// <summary>
    /// W/S or the up and down arrows walk, A/D step sideways, Q/E or the left and right arrows turn, Page Up and
    /// Page Down look up and down; a right-button drag that did not start over the UI turns the view, scaled to the
    /// view's height in pixels. The left button is the finger and never turns the view.
    /// </summary>
    public void ApplyInput(Input input, float seconds, float viewHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (InputHeld)
        {
            _dragFrom = null;
            return;
        }

        var move = Vector2.Zero;
        if (input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow))
        {
            move.Y += 1f;
        }

        if (input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow))
        {
            move.Y -= 1f;
        }

        if (input.GetKey(KeyCode.D))
        {
            move.X += 1f;
        }

        if (input.GetKey(KeyCode.A))
        {
            move.X -= 1f;
        }

        if (move != Vector2.Zero)
        {
            _path.Clear();
            var yaw = Yaw * MathF.PI / 180f;
            var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var delta = ((forward * move.Y) + (right * move.X)) * (Settings.WalkSpeed * seconds / move.Length());
            Position = _city.Step(Position, Position + delta, WallMargin);
        }

        var turn = Axis(input, KeyCode.RightArrow, KeyCode.E, KeyCode.LeftArrow, KeyCode.Q);
        var tilt = Axis(input, KeyCode.PageUp, KeyCode.None, KeyCode.PageDown, KeyCode.None);
        if (turn != 0f || tilt != 0f)
        {
            var step = Settings.KeyTurnSpeed * seconds;
            Look(turn * step, tilt * step);
        }

        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(1))
        {
            _dragFrom = input.IsPointerOverUi(mouse) ? null : mouse;
        }
        else if (!input.GetMouseButton(1))
        {
            _dragFrom = null;
        }

        if (_dragFrom is { } from && input.GetMouseButton(1))
        {
            var d = mouse - from;
            var perPixel = Settings.LookDegreesPerViewHeight / Math.Max(viewHeight, 1f);
            Look(d.X * perPixel, -d.Y * perPixel);
            _dragFrom = mouse;
        }
    }

    /// <summary>The part of the mural's area inside the camera's view and in sight of it (sampled on a grid), 0 to 1.</summary>
    public float VisibleFraction(MuralPlacement mural)
    {
        ArgumentNullException.ThrowIfNull(mural);
        var onAvenue = Position.Z < 0f;
        if (!onAvenue && !_city.InSight(Position, mural, mural.Centre))
        {
            return 0f;
        }

        var toCamera = WorldToCamera;
        var inside = 0;
        for (var i = 0; i < Samples; i++)
        {
            for (var j = 0; j < Samples; j++)
            {
                var p = mural.PointAt((i + 0.5f) / Samples, (j + 0.5f) / Samples);
                var view = Vector3.Transform(p, toCamera);
                if (view.Z > 0.05f && Intrinsics.Project(view) is { } px
                    && px.X >= 0f && px.X <= Intrinsics.Width && px.Y >= 0f && px.Y <= Intrinsics.Height
                    && (!onAvenue || _city.InSight(Position, mural, p)))
                {
                    inside++;
                }
            }
        }

        return inside / (float)(Samples * Samples);
    }

    /// <summary>Degrees between the mural's normal and the direction from its centre to the camera.</summary>
    public float ViewAngle(MuralPlacement mural)
    {
        var to = Position - mural.Centre;
        var len = to.Length();
        if (len < 1e-6f)
        {
            return 180f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(mural.Normal, to / len), -1f, 1f)) * 180f / MathF.PI;
    }

    public float DistanceTo(MuralPlacement mural) => Vector3.Distance(Position, mural.Centre);

    /// <summary>The mural's target space to the camera's space.</summary>
    public Matrix4x4 PoseInCamera(MuralPlacement mural) => mural.TargetToWorld * WorldToCamera;

    /// <summary>1 while a positive key is held, -1 while a negative one is, 0 for both or neither.</summary>
    private static float Axis(Input input, KeyCode plus, KeyCode plusToo, KeyCode minus, KeyCode minusToo)
    {
        var v = 0f;
        if (input.GetKey(plus) || input.GetKey(plusToo))
        {
            v += 1f;
        }

        if (input.GetKey(minus) || input.GetKey(minusToo))
        {
            v -= 1f;
        }

        return v;
    }

    private static (float Yaw, float Pitch) Facing(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    /// <summary>How far in front of a mural walk-to stands so the mural fills its part of the view.</summary>
    private float WalkToDistance(MuralPlacement m)
    {
        var tanH = Intrinsics.Width * 0.5f / Intrinsics.Fx;
        var tanV = Intrinsics.Height * 0.5f / Intrinsics.Fy;
        var fill = Math.Clamp(Settings.WalkToFill, 0.1f, 1f);
        var d = Math.Max(m.Width / (2f * tanH), m.Height / (2f * tanV)) / fill;
        return Math.Clamp(d, 1f, Math.Min(Settings.StreetWidth - WallMargin, Settings.MaxDistance * 0.8f));
    }

    // Towards the avenue and round past the recognition angle, so the mural is in view but not yet found.
    private (Vector3 Position, float Yaw, float Pitch) StartPose(MuralPlacement m)
    {
        var angle = Math.Min(Settings.MaxViewAngle + StartAngleMargin, 85f) * MathF.PI / 180f;
        var distance = WalkToDistance(m) * Math.Max(Settings.StartDistanceFactor, 1f);
        var stand = m.Centre + (((m.Normal * MathF.Cos(angle)) - (Vector3.UnitZ * MathF.Sin(angle))) * distance);
        stand = _city.Clamp(stand with { Y = Settings.EyeHeight }, WallMargin);
        var (yaw, pitch) = Facing(stand, m.Centre);
        return (stand, NormaliseYaw(yaw), Math.Clamp(pitch, -80f, 80f));
    }

    private static float NormaliseYaw(float yaw)
    {
        yaw %= 360f;
        return yaw > 180f ? yaw - 360f : yaw <= -180f ? yaw + 360f : yaw;
    }
}
