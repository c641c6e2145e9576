/*
 * Destruction comes in two stages: Destroy only marks and queues, and FlushDestroyed, the last
 * step of a frame, passes the queue to DestroyNow, which tears down a whole object tree or a
 * single component. Both teardowns keep one order: disable callback, routines stopped and invokes
 * cancelled, OnDestroy, then the destroyed flag and OnDetached. Dead behaviours stay in the
 * per-frame lists, where their flag makes the loops skip them, until the flush compacts those
 * lists.
 */
using Stage.Core;
using Stage.Logging;

namespace Stage;

/// <summary>Destruction: requested at any time, carried out at the end of the frame.</summary>
public sealed partial class Engine
{
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();

    /// <summary>Destroys the object (and, for a scene object, its tree) at the end of this frame or after a delay.</summary>
    public void Destroy(EngineObject obj, float delaySeconds = 0f)
    {
        // A delayed request does not set IsDestroyRequested, so a later immediate call still wins;
        // when the delay then runs out, this check drops it.
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error("Destroying the transform of an object is not allowed; destroy the object instead.");
            return;
        }

        if (delaySeconds > 0f)
        {
            // Due is a point in engine time: a delay of 2 asked at time 3 is stored as 5 and taken
            // by the first flush at 5 or later.
            _delayedDestroy.Add((obj, Time.Time + delaySeconds));
            return;
        }

        obj.IsDestroyRequested = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys at once, with the disable and destruction callbacks; used when a scene is replaced.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject o:
                DestroyTree(o);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void FlushDestroyed()
    {
        for (var i = 0; i < _delayedDestroy.Count; i++)
        {
            var (target, due) = _delayedDestroy[i];
            if (Time.Time >= due - 1e-9)
            {
                // Stepping the index back keeps the entry that slides into this slot from being
                // skipped. Destroy without a delay then queues the target, so the loop below
                // handles it in this same flush.
                _delayedDestroy.RemoveAt(i--);
                Destroy(target);
            }
        }

        // Destruction callbacks may destroy more; keep going until nothing is pending.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }

        CompactBehaviourLists();
    }

    private void DestroyTree(SceneObject root)
    {
        // The list is fixed before any callback runs and before the tree is detached, so every
        // pass below covers the same objects.
        var objects = root.Walk().ToArray();
        foreach (var o in objects)
        {
            o.IsDestroyRequested = true;
        }

        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour b)
                {
                    NotifyDisable(b);
                    Routines.StopAll(b);
                    Invokes.Cancel(b, null);
                }
            }
        }

        // A separate pass, so OnDestroy runs only after the behaviours of the whole tree were
        // disabled. One that never awoke gets no OnDestroy.
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour { Awakened: true } b)
                {
                    Call(b, BehaviourCallback.OnDestroy);
                }
            }
        }

        root.DetachFromScene();
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                c.IsDestroyRequested = true;
                c.IsDestroyed = true;
                if (c is Behaviour b)
                {
                    ForgetBehaviour(b);
                }

                SafeDetach(c);
            }

            Index.Remove(o);
            o.IsDestroyed = true;
        }
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyRequested = true;
        if (c is Behaviour b)
        {
            NotifyDisable(b);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b.Awakened)
            {
                Call(b, BehaviourCallback.OnDestroy);
            }

            ForgetBehaviour(b);
        }

        // Set only after the callbacks, so OnDisable and OnDestroy still see a component that is
        // not yet destroyed.
        c.IsDestroyed = true;
        c.SceneObject.DetachComponent(c);
        SafeDetach(c);
    }

    private void SafeDetach(Component c)
    {
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            ReportException(c, nameof(Component.OnDetached), e);
        }
    }
}
