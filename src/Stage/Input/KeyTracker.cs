namespace Stage;

/// <summary>
/// Key state per frame from key reports that arrive between frames. A key changes at most once per frame, so a
/// press and release between two frames still give a down frame and then an up frame.
/// </summary>
internal sealed class KeyTracker
{
    private readonly List<(KeyCode Key, bool Down)> _queue = new();
    private readonly List<(KeyCode Key, bool Down)> _deferred = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _released = new();

    public bool AnyHeld => _held.Count > 0;

    public bool AnyPressed => _pressed.Count > 0;

    public void Report(KeyCode key, bool down)
    {
        if (key != KeyCode.None)
        {
            _queue.Add((key, down));
        }
    }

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

    public bool IsHeld(KeyCode key) => _held.Contains(key);

    public bool WasPressed(KeyCode key) => _pressed.Contains(key);

    public bool WasReleased(KeyCode key) => _released.Contains(key);
}
