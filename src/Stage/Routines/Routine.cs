using System.Collections;
using Stage.Core;

namespace Stage.Routines;

/// <summary>
/// A resumable routine owned by a host behaviour. It yields what it waits on: null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/>, a nested
/// <see cref="IEnumerator"/> (run in place) or an <see cref="IAsyncOperation"/>.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    private readonly RoutineScheduler _scheduler;
    private List<Routine>? _waiters;

    internal Routine(RoutineScheduler scheduler, Behaviour host, IEnumerator body)
    {
        _scheduler = scheduler;
        Host = host;
        Stack.Push(body);
    }

    public Behaviour Host { get; }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    /// <summary>True when it ended because it was stopped (by a call, or its host going away).</summary>
    public bool WasStopped { get; private set; }

    float IAsyncOperation.Progress => IsDone ? 1f : 0f;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal WaitKind Wait { get; set; }

    internal int YieldFrame { get; set; }

    internal double Until { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionIsWhile { get; set; }

    internal IAsyncOperation? Operation { get; set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    internal void AddWaiter(Routine r) => (_waiters ??= new List<Routine>()).Add(r);

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Stack.Clear();
        Condition = null;
        Operation = null;
        Host.Routines?.Remove(this);
        if (_waiters is null)
        {
            return;
        }

        var waiters = _waiters;
        _waiters = null;
        foreach (var w in waiters)
        {
            _scheduler.Resume(w);
        }
    }
}
