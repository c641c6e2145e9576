using System.Numerics;
using Stage.App;

namespace Stage.Ar.Street;

using Stage.Input;

/// <summary>
/// A backend for the virtual street only: it does not look at pixels, it simulates recognition from the city's
/// geometry. A mural counts as found (detected on the first frame, tracked after) while enough of its area is in
/// view and in sight (no building between), it faces the camera within the angle limit and it is close enough;
/// extended tracked for a short time after it leaves (the camera's own motion keeps its pose); limited while only a
/// sliver is in view; no pose otherwise.
/// Turning faster than the limit gives the detail excessive motion. Recognition from pixels, for any camera
/// source, is a different backend.
/// </summary>
public sealed class VirtualStreetTracker : ITrackerBackend, IDeviceMotion
{
    private readonly Input? _input;
    private readonly AppInfo? _screen;
    private readonly Dictionary<Trackable, State> _states = new();
    private Quaternion _lastRotation;
    private int _lastJumps = -1;

    /// <summary>With input, the keys and mouse walk the street; the screen's height scales a mouse turn.</summary>
    public VirtualStreetTracker(VirtualStreet street, Input? input = null, AppInfo? screen = null)
    {
        Street = street;
        _input = input;
        _screen = screen;
    }

    public VirtualStreet Street { get; }

    /// <summary>The street's engine objects and camera when they were built, else null.</summary>
    public VirtualStreetScene? Scene { get; init; }

    public Matrix4x4 CameraToWorld => Street.CameraToWorld;

    public void Start(IReadOnlyList<Trackable> trackables)
    {
        _states.Clear();
        foreach (var t in trackables)
        {
            if (Street.GetMural(t.Name) is { } mural)
            {
                _states[t] = new State(mural);
            }
        }
    }

    public void Restart()
    {
        foreach (var s in _states.Values)
        {
            s.Status = TrackingStatus.NoPose;
        }

        _lastJumps = -1;
    }

    public void Update(TrackerUpdate update)
    {
        var seconds = (float)update.DeltaSeconds;
        if (_input is not null)
        {
            Street.ApplyInput(_input, seconds, _screen?.ScreenHeight ?? Street.Settings.ImageHeight);
        }

        Street.Advance(seconds);
        var detail = TurnRate(seconds) > Street.Settings.MaxTurnRate ? TrackingStatusDetail.ExcessiveMotion : TrackingStatusDetail.Normal;
        var s = Street.Settings;
        foreach (var t in update.Trackables)
        {
            if (!_states.TryGetValue(t, out var state))
            {
                continue;
            }

            var m = state.Mural;
            // Only a near mural can be found or limited: the far ones of the city are not sampled.
            var near = Street.DistanceTo(m) <= s.MaxDistance;
            var fraction = near ? Street.VisibleFraction(m) : 0f;
            var facing = Street.ViewAngle(m) <= s.MaxViewAngle;
            var previous = state.Status;
            TrackingStatus status;
            if (fraction >= s.FoundFraction && facing && near)
            {
                status = TrackingRules.IsFound(previous) ? TrackingStatus.Tracked : TrackingStatus.Detected;
            }
            else if (previous is TrackingStatus.Detected or TrackingStatus.Tracked)
            {
                status = TrackingStatus.ExtendedTracked;
                state.LeftAt = update.Time;
            }
            else if (previous == TrackingStatus.ExtendedTracked && update.Time - state.LeftAt < s.ExtendedSeconds - 1e-6)
            {
                status = TrackingStatus.ExtendedTracked;
            }
            else
            {
                status = fraction >= s.SliverFraction && near ? TrackingStatus.Limited : TrackingStatus.NoPose;
            }

            state.Status = status;
            update.Report(t, new TrackableObservation(status, detail, Street.PoseInCamera(m)));
        }
    }

    /// <summary>Degrees per second the view turned since the last update; jumps are not turns.</summary>
    private float TurnRate(float seconds)
    {
        var rotation = Street.Rotation;
        var measured = _lastJumps == Street.Jumps && seconds > 0f;
        var previous = _lastRotation;
        _lastRotation = rotation;
        _lastJumps = Street.Jumps;
        if (!measured)
        {
            return 0f;
        }

        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(previous, rotation)), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI / seconds;
    }

    private sealed class State(MuralPlacement mural)
    {
        public MuralPlacement Mural { get; } = mural;

        public TrackingStatus Status { get; set; }

        public double LeftAt { get; set; }
    }
}
