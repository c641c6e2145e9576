using Stage.Logging;

namespace Stage.Ar;

/// <summary>
/// Start and pause of the AR layer. A started callback runs once, in the AR update in which the tracker has
/// started; one registered after the start runs at once, so a component that arrives with a later scene still
/// learns that tracking is up.
/// </summary>
public sealed class ArController
{
    private readonly List<Action> _started = new();
    private readonly Log _log;

    internal ArController(Log log) => _log = log;

    public bool HasStarted { get; private set; }

    /// <summary>Paused by the app (tracking also stops while the engine is paused).</summary>
    public bool IsPaused { get; private set; }

    public void RegisterStartedCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (HasStarted)
        {
            Run(callback);
            return;
        }

        _started.Add(callback);
    }

    public bool UnregisterStartedCallback(Action callback) => _started.Remove(callback);

    /// <summary>Stops tracking: statuses stay as they are and no handler hears of a change.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Restarts tracking; targets are recognised afresh.</summary>
    public void Resume() => IsPaused = false;

    internal void MarkStarted()
    {
        if (HasStarted)
        {
            return;
        }

        HasStarted = true;
        var callbacks = _started.ToArray();
        _started.Clear();
        foreach (var c in callbacks)
        {
            Run(c);
        }
    }

    private void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _log.Error($"AR started callback threw {e.GetType().Name}: {e.Message}");
        }
    }
}
