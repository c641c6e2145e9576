namespace Stage.UI;

/// <summary>An event without a value (a button's click): listeners run in the order they were added.</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the last added copy of the listener; nothing happens when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>Removes the listeners added by code; those wired in the scene file stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(Array.Empty<object?>());
        foreach (var listener in _listeners.ToArray())
        {
            Run(listener);
        }
    }
}
