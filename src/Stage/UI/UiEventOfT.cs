namespace Stage.UI;

/// <summary>An event that carries a value (a toggle's new state, a scroll position).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the last added copy of the listener; nothing happens when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>Removes the listeners added by code; those wired in the scene file stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent([value]);
        foreach (var listener in _listeners.ToArray())
        {
            Run(() => listener(value));
        }
    }
}
