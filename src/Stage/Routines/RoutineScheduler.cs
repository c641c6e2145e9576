/*
 * Drives routines from one wait to the next. Start runs a new routine through Advance, which moves
 * its enumerators until one yields something to wait on, and SetWait records that on the routine.
 * RunFrame then polls the recorded waits, RunEndOfFrame resumes those waiting for the frame's end,
 * and Resume is called by a finishing routine for its waiters. Finished routines stay in the
 * running list until a pass ends, so indexes hold steady while routines start or stop in mid-pass.
 */
using System.Collections;
using System.Reflection;
using Stage.Core;

namespace Stage.Routines;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-7;

    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private bool _inEndOfFrame;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>How many routines are running now.</summary>
    public int Count => _running.Count(r => !r.IsDone);

    /// <summary>Starts a routine on its host and runs it to its first wait.</summary>
    public Routine Start(Behaviour host, IEnumerator body)
    {
        var routine = new Routine(this, host, body);
        if (!host.IsAlive || !host.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"Routine couldn't be started because the game object '{host.Name}' is inactive!");
            // Ends it without running a step, so the caller still gets a routine, with IsDone
            // true.
            routine.Finish();
            return routine;
        }

        (host.Routines ??= new List<Routine>()).Add(routine);
        // Both lists hold the routine before its first step, so a StopAll made from within that
        // step finds it.
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts the host's routine method of that name; null (and an error line) when it has none.</summary>
    public Routine? Start(Behaviour host, string methodName)
    {
        var m = host.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            _engine.Log.Error($"Routine '{methodName}' couldn't be started: {host.GetType().Name} has no such routine method.");
            return null;
        }

        return Start(host, (IEnumerator)m.Invoke(host, null)!);
    }

    public void StopAll(Behaviour host)
    {
        if (host.Routines is not { Count: > 0 } list)
        {
            return;
        }

        // Copied because stopping a routine removes it from this very list.
        foreach (var r in list.ToArray())
        {
            r.Stop();
        }
    }

    internal void RunFrame()
    {
        var frame = _engine.Time.FrameCount;
        // The count is fixed first: routines started during the pass are appended past it and have
        // already run to their first wait.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            // The frame test stops a second step in one frame, for instance when a routine
            // finishing earlier in this pass has already resumed this one.
            if (!r.IsDone && r.YieldFrame < frame && IsReady(r))
            {
                Advance(r);
            }
        }

        _running.RemoveAll(r => r.IsDone);
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        var frame = _engine.Time.FrameCount;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            // Unlike RunFrame this accepts the current frame: a wait begun in frame 10 ends at the
            // end of frame 10.
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame && r.YieldFrame <= frame)
            {
                Advance(r);
            }
        }

        _inEndOfFrame = false;
        _running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Runs the waiter at once, inside the other routine's Finish, so no frame is lost. A waiter
    /// stopped in the meantime is skipped.
    /// </summary>
    internal void Resume(Routine waiter)
    {
        if (!waiter.IsDone && waiter.Wait == WaitKind.Routine)
        {
            Advance(waiter);
        }
    }

    private bool IsReady(Routine r)
    {
        var t = _engine.Time;
        try
        {
            // EndOfFrame and Routine waits fall to false because RunEndOfFrame and Resume handle
            // them. For conditions, WaitUntil is ready when the result differs from false,
            // WaitWhile when it differs from true.
            return r.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => t.Time >= r.Until - Epsilon,
                WaitKind.RealSeconds => t.UnscaledTime >= r.Until - Epsilon,
                WaitKind.Condition => r.Condition!() != r.ConditionIsWhile,
                WaitKind.Operation => r.Operation!.IsDone,
                _ => false,
            };
        }
        catch (Exception e)
        {
            _engine.ReportException(r.Host, "routine", e);
            // A condition that throws ends its routine, which also resumes the routines waiting on
            // it.
            r.Finish();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.ReportException(r.Host, "routine", e);
                r.Finish();
                return;
            }

            // Must come before the stack is touched: Finish has emptied it, and Pop would throw.
            if (r.IsDone)
            {
                // The routine stopped itself (or its host went away) while running.
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    return;
                }

                // The outer enumerator goes on in the same frame its nested one ended.
                continue;
            }

            if (top.Current is IEnumerator nested && top.Current is not Routine)
            {
                r.Stack.Push(nested);
                continue;
            }

            SetWait(r, top.Current);
            return;
        }
    }

    private void SetWait(Routine r, object? current)
    {
        var t = _engine.Time;
        // RunFrame needs a later frame than this, so even a wait of zero seconds lasts until the
        // next frame.
        r.YieldFrame = t.FrameCount;
        r.Condition = null;
        r.Operation = null;
        switch (current)
        {
            case WaitForSeconds w:
                r.Wait = WaitKind.Seconds;
                r.Until = t.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealSeconds;
                r.Until = t.UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                // Without this, a routine resumed during the end-of-frame pass could be reached
                // again by the same pass.
                if (_inEndOfFrame)
                {
                    // Already past this frame's end: the next one.
                    r.YieldFrame = t.FrameCount + 1;
                }

                break;
            case WaitUntil w:
                r.Wait = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionIsWhile = false;
                break;
            case WaitWhile w:
                r.Wait = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionIsWhile = true;
                break;
            // Comes before the general operation case because a Routine is also an
            // IAsyncOperation. One already done would never call its waiters, so it falls through
            // to that case and resumes on the next frame.
            case Routine other when !other.IsDone:
                r.Wait = WaitKind.Routine;
                other.AddWaiter(r);
                break;
            case IAsyncOperation op:
                r.Wait = WaitKind.Operation;
                r.Operation = op;
                break;
            default:
                // Null and any object not matched above wait one frame.
                r.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
