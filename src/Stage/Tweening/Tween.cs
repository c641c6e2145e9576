using Stage.Core;

namespace Stage.Tweening;

/// <summary>
/// One running tween, as handed back by <see cref="Tweens"/>. Set it up fluently in the frame it is made
/// (ease, repeat count, start delay, completion callback); it starts on the next advance of the library, reads
/// its start value when its delay is over, and plays in scaled time.
/// </summary>
public abstract class Tween
{
    private TweenState _state = TweenState.Waiting;
    private double _delayLeft;
    private double _elapsed;
    private int _playsDone;
    private Action? _onComplete;

    private protected Tween(SceneObject? owner, float seconds)
    {
        Owner = owner;
        Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
    }

    /// <summary>The object the tween changes (for a material, the object whose renderer it came from); null for none.</summary>
    public SceneObject? Owner { get; }

    /// <summary>Seconds of one play.</summary>
    public float Duration { get; }

    public EaseType EaseType { get; private set; } = EaseType.Linear;

    /// <summary>How many times it plays: negative without end, 0 and 1 once.</summary>
    public int RepeatCount { get; private set; } = 1;

    /// <summary>Seconds of scaled time before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>True until it finishes, is cancelled or its object goes away.</summary>
    public bool IsActive => _state is TweenState.Waiting or TweenState.Playing;

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasStarted => _state != TweenState.Waiting;

    /// <summary>Progress of the current play, 0 to 1, before easing.</summary>
    public float Progress => Duration <= 0f ? (_state == TweenState.Finished ? 1f : 0f) : (float)Math.Min(1.0, _elapsed / Duration);

    public Tween SetEase(EaseType ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>Sets the ease by its content name ("easeOutQuad"); an unknown name leaves the ease as it was.</summary>
    public Tween SetEase(string? easeName)
    {
        if (Ease.TryParse(easeName, out var ease))
        {
            EaseType = ease;
        }

        return this;
    }

    public Tween SetRepeat(int count)
    {
        RepeatCount = count;
        return this;
    }

    /// <summary>Seconds of scaled time to wait before starting; only counts while it has not started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!HasStarted)
        {
            Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
            _delayLeft = Delay;
        }

        return this;
    }

    /// <summary>Runs once, after the last play; never after a cancel.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops where it is, without the completion callback.</summary>
    public void Cancel()
    {
        if (IsActive)
        {
            _state = TweenState.Cancelled;
        }
    }

    internal bool BelongsTo(SceneObject obj) => ReferenceEquals(Owner, obj);

    /// <summary>Advances by scaled seconds: counts the delay down, starts, plays and completes.</summary>
    internal void Advance(float dt)
    {
        if (Owner is { IsAlive: false })
        {
            _state = TweenState.Cancelled;
            return;
        }

        var step = (double)dt;
        if (_state == TweenState.Waiting)
        {
            _delayLeft -= step;
            if (_delayLeft > 1e-9)
            {
                return;
            }

            // Time past the end of the delay goes to the first play.
            step = Math.Max(0.0, -_delayLeft);
            _state = TweenState.Playing;
            Begin();
        }

        _elapsed += step;
        if (_elapsed + 1e-6 < Duration)
        {
            Apply(Ease.Evaluate(EaseType, (float)(_elapsed / Duration)));
            return;
        }

        var plays = Duration <= 0f ? 1 : Math.Max(1, (int)((_elapsed + 1e-6) / Duration));
        _playsDone = (int)Math.Min(int.MaxValue, (long)_playsDone + plays);
        if (RepeatCount >= 0 && _playsDone >= Math.Max(1, RepeatCount))
        {
            _state = TweenState.Finished;
            _elapsed = Duration;
            Apply(1f);
            _onComplete?.Invoke();
            return;
        }

        // Each play starts again from the start value read when the tween began.
        _elapsed = Duration <= 0f ? 0.0 : Math.Max(0.0, _elapsed - (plays * (double)Duration));
        Apply(Duration <= 0f ? 1f : Ease.Evaluate(EaseType, (float)(_elapsed / Duration)));
    }

    /// <summary>Stops after a callback of it threw.</summary>
    internal void Fail() => _state = TweenState.Cancelled;

    /// <summary>Reads the start value; called once, when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value at eased progress (0 is the start value, 1 the end value).</summary>
    private protected abstract void Apply(float eased);
}
