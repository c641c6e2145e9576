namespace Stage.Time;

/// <summary>
/// The engine clock. Advanced once per frame by the host with the real seconds since the previous frame; every
/// value is read-only for components except <see cref="TimeScale"/>.
/// </summary>
public sealed class StageTime
{
    private float _timeScale = 1f;

    /// <summary>The longest real step one frame may take; a stall beyond it does not fast-forward the game.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Scaled seconds since the start of the run, as of the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the start of the run, as of the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier from real to game time; 0 pauses scaled time. Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        realDelta = Math.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        UnscaledTime += realDelta;
        var scaled = realDelta * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
    }
}
