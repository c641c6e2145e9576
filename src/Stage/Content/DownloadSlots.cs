namespace Stage.Content;

/// <summary>
/// Runs transfers on the thread pool, at most <see cref="Limit"/> of them at once; the others wait their turn in the
/// order they came. A changed limit holds at once: a raised one starts waiting transfers, a lowered one lets running
/// ones finish. Holds nothing that needs disposing, so neither does its owner.
/// </summary>
internal sealed class DownloadSlots
{
    private readonly Lock _lock = new();
    private readonly Queue<Func<Task>> _waiting = new();
    private int _limit;
    private int _running;

    public DownloadSlots(int limit) => _limit = Math.Max(1, limit);

    /// <summary>Transfers that may run at once (at least one).</summary>
    public int Limit
    {
        get
        {
            lock (_lock)
            {
                return _limit;
            }
        }

        set
        {
            var start = new List<Func<Task>>();
            lock (_lock)
            {
                _limit = Math.Max(1, value);
                while (_running < _limit && _waiting.TryDequeue(out var next))
                {
                    _running++;
                    start.Add(next);
                }
            }

            start.ForEach(Start);
        }
    }

    /// <summary>Transfers waiting for a slot.</summary>
    public int Waiting
    {
        get
        {
            lock (_lock)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>Starts the transfer now when a slot is free, otherwise once one is.</summary>
    public void Run(Func<Task> transfer)
    {
        lock (_lock)
        {
            if (_running >= _limit)
            {
                _waiting.Enqueue(transfer);
                return;
            }

            _running++;
        }

        Start(transfer);
    }

    private void Start(Func<Task> transfer) => _ = Task.Run(async () =>
    {
        try
        {
            await transfer().ConfigureAwait(false);
        }
        finally
        {
            Next();
        }
    });

    private void Next()
    {
        Func<Task>? next = null;
        lock (_lock)
        {
            if (_running > _limit || !_waiting.TryDequeue(out next))
            {
                _running--;
            }
        }

        if (next is not null)
        {
            Start(next);
        }
    }
}
