namespace Stage.Input;

/// <summary>
/// Held, pressed and released state per frame for keys or buttons whose reports arrive between frames. Each one
/// changes at most once per frame, so a press and release between two frames still give a down frame and then an
/// up frame.
/// </summary>
internal sealed class PressTracker<T>
    where T : notnull
{
    private readonly List<(T Key, bool Down)> _queue = new();
    private readonly List<(T Key, bool Down)> _deferred = new();
    private readonly HashSet<T> _held = new();
    private readonly HashSet<T> _pressed = new();
    private readonly HashSet<T> _released = new();

    public bool AnyHeld => _held.Count > 0;

    public bool AnyPressed => _pressed.Count > 0;

    public void Report(T key, bool down) => _queue.Add((key, down));

    public void BuildFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _deferred.Clear();
        foreach (var (key, down) in _queue)
        {
            if (_pressed.Contains(key) || _released.Contains(key))
            {
                _deferred.Add((key, down));
            }
            else if (down && _held.Add(key))
            {
                _pressed.Add(key);
            }
            else if (!down && _held.Remove(key))
            {
                _released.Add(key);
            }
        }

        _queue.Clear();
        _queue.AddRange(_deferred);
    }

    public bool IsHeld(T key) => _held.Contains(key);

    public bool WasPressed(T key) => _pressed.Contains(key);

    public bool WasReleased(T key) => _released.Contains(key);
}
