using System.Numerics;

namespace Stage.Input;

/// <summary>
/// Turns pointer reports that arrive between frames into the touches of a frame. Each pointer changes phase at
/// most once per frame: reports after a down, up or cancel wait for the next frame, so a down and an up between two
/// frames still give a began frame and then an ended frame.
/// </summary>
internal sealed class TouchTracker
{
    private readonly List<PointerReport> _queue = new();
    private readonly List<PointerReport> _deferred = new();
    private readonly List<Finger> _fingers = new();
    private readonly HashSet<int> _changed = new();
    private Touch[] _touches = Array.Empty<Touch>();
    private Vector2 _lastEndPosition;
    private double _lastEndTime = double.NegativeInfinity;
    private int _lastEndTapCount;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The last position reported for pointer 0, down or hovering.</summary>
    public Vector2 PrimaryPosition { get; private set; }

    /// <summary>Real seconds between one tap's end and the next touch's start for the tap count to go on.</summary>
    public float MultiTapSeconds { get; set; } = 0.3f;

    /// <summary>Pixels the next touch may start from the last tap's end for the tap count to go on.</summary>
    public float MultiTapDistance { get; set; } = 30f;

    public void Report(PointerReportKind kind, int id, Vector2 position)
    {
        // Motion between frames only matters at its latest point; coalescing keeps the queue short.
        if (kind == PointerReportKind.Move && _queue.Count > 0 && _queue[^1] is { Kind: PointerReportKind.Move } last && last.Id == id)
        {
            _queue[^1] = last with { Position = position };
            return;
        }

        _queue.Add(new PointerReport(kind, id, position));
    }

    /// <summary>Ends every finger that is down, as a cancel.</summary>
    public void CancelAll()
    {
        foreach (var f in _fingers)
        {
            if (f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                Report(PointerReportKind.Cancel, f.Id, f.Position);
            }
        }
    }

    public void BuildFrame(double now)
    {
        _fingers.RemoveAll(f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var f in _fingers)
        {
            f.PreviousPosition = f.Position;
        }

        _changed.Clear();
        _deferred.Clear();
        foreach (var r in _queue)
        {
            if (_changed.Contains(r.Id))
            {
                _deferred.Add(r);
                continue;
            }

            Apply(r, now);
        }

        _queue.Clear();
        _queue.AddRange(_deferred);

        foreach (var f in _fingers)
        {
            if (!_changed.Contains(f.Id))
            {
                f.Phase = f.Position != f.PreviousPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }
        }

        _touches = _fingers.Select(f => new Touch(f.Id, f.Position, f.Position - f.PreviousPosition, f.Phase, f.TapCount)).ToArray();
    }

    private void Apply(PointerReport r, double now)
    {
        var f = _fingers.Find(x => x.Id == r.Id);
        if (r.Id == 0 && r.Kind != PointerReportKind.Cancel)
        {
            PrimaryPosition = r.Position;
        }

        switch (r.Kind)
        {
            case PointerReportKind.Down when f is null:
                var near = now - _lastEndTime <= MultiTapSeconds && Vector2.Distance(r.Position, _lastEndPosition) <= MultiTapDistance;
                _fingers.Add(new Finger
                {
                    Id = r.Id,
                    Position = r.Position,
                    PreviousPosition = r.Position,
                    Phase = TouchPhase.Began,
                    TapCount = near ? _lastEndTapCount + 1 : 1,
                });
                _changed.Add(r.Id);
                break;

            // A second down without an up (a report the backend lost) is only motion.
            case PointerReportKind.Down:
            case PointerReportKind.Move:
                if (f is not null)
                {
                    f.Position = r.Position;
                }

                break;
            case PointerReportKind.Up when f is not null:
                f.Position = r.Position;
                f.Phase = TouchPhase.Ended;
                _changed.Add(r.Id);
                _lastEndPosition = r.Position;
                _lastEndTime = now;
                _lastEndTapCount = f.TapCount;
                break;
            case PointerReportKind.Cancel when f is not null:
                f.Phase = TouchPhase.Canceled;
                _changed.Add(r.Id);
                break;
        }
    }

    private readonly record struct PointerReport(PointerReportKind Kind, int Id, Vector2 Position);

    private sealed class Finger
    {
        public int Id { get; init; }

        public Vector2 Position { get; set; }

        public Vector2 PreviousPosition { get; set; }

        public TouchPhase Phase { get; set; }

        public int TapCount { get; init; }
    }
}
