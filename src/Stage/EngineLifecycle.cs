/*
 * Moves behaviours through awake, enable, start, per-frame updates and disable. Adding a
 * component, ending a build or switching an object on leads to AwakeAndEnable, which enters the
 * behaviour in the per-frame lists once and queues its start; RunStarts drains that queue early in
 * the next Step, before the updates. The flags Awakened, EnableNotified, QueuedForStart and
 * Started keep callbacks from repeating or coming out of order. The lists shrink only in
 * CompactBehaviourLists, at the end of a frame, so index loops over them stay valid while
 * callbacks run.
 */
using Stage.Core;

namespace Stage;

/// <summary>Creation, enable, start and per-frame callbacks of behaviours.</summary>
public sealed partial class Engine
{
    private readonly List<Behaviour> _live = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _guiers = new();
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Counts nested builds. With a template built inside a scene build it goes 1, 2, 1, 0, and
    /// callbacks wait for the 0.
    /// </summary>
    private int _constructionDepth;
    private bool _hasDeadBehaviours;

    /// <summary>True while a scene or template is being built; callbacks wait until the tree is complete.</summary>
    internal bool IsConstructing => _constructionDepth > 0;

    internal void BeginConstruction() => _constructionDepth++;

    /// <summary>Ends a build and gives the new trees their creation and enable callbacks in hierarchy order.</summary>
    internal void EndConstruction(IEnumerable<SceneObject> roots)
    {
        _constructionDepth--;
        // An inner build returns here without using its roots, so the roots given to the outermost
        // call must cover the nested trees as well.
        if (_constructionDepth > 0)
        {
            return;
        }

        foreach (var root in roots.ToArray())
        {
            ActivateTree(root);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // A behaviour skipped here is not lost: EndConstruction wakes it when the build ends, or
        // RefreshActive when its object becomes active.
        if (c is not Behaviour b || IsConstructing || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        AwakeAndEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake a change of the flag needs no callback, because AwakeAndEnable reads
        // Enabled itself.
        if (!b.Awakened || !b.IsAlive)
        {
            return;
        }

        if (b.Enabled && b.SceneObject.ActiveInHierarchy)
        {
            NotifyEnable(b);
        }
        else
        {
            NotifyDisable(b);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object after its own flag or its parent changed.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        var parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var changed = new List<SceneObject>();
        // The flags of the whole subtree are settled before any callback runs, and only objects
        // whose state really changed are collected, parents before children.
        Propagate(obj, parentActive, changed);
        if (changed.Count == 0)
        {
            return;
        }

        Index.HierarchyChanged();
        foreach (var o in changed)
        {
            foreach (var c in o.Components.ToArray())
            {
                c.OnHierarchyActiveChanged(o.ActiveInHierarchy);
            }
        }

        // During a build only the flags and the component notices above are brought up to date;
        // awake and enable calls are left to EndConstruction.
        if (IsConstructing)
        {
            return;
        }

        foreach (var o in changed)
        {
            var active = o.ActiveInHierarchy;
            foreach (var c in o.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed)
                {
                    continue;
                }

                if (active)
                {
                    // A callback further up may have switched the object off again.
                    if (!o.ActiveInHierarchy)
                    {
                        break;
                    }

                    AwakeAndEnable(b);
                }
                else
                {
                    NotifyDisable(b);
                    // Routines stop when the object is switched off. Disabling just the behaviour
                    // goes through OnBehaviourEnabledChanged, which leaves them running.
                    Routines.StopAll(b);
                }
            }
        }
    }

    private static void Propagate(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && o.ActiveSelf;
        // An unchanged object ends the descent, since its children depend only on its state and
        // their own flags. Example: a child with ActiveSelf false stays inactive when its parent
        // is switched on, so nothing below it is visited.
        if (now == o.ActiveInHierarchy)
        {
            return;
        }

        o.SetActiveInHierarchy(now);
        changed.Add(o);
        foreach (var child in o.Transform.Children)
        {
            Propagate(child.SceneObject, now, changed);
        }
    }

    private void ActivateTree(SceneObject root)
    {
        foreach (var o in root.Walk(includeInactive: false).ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                // Checked again for each component, because an earlier callback in this walk may
                // have switched the object off or destroyed the behaviour.
                if (c is Behaviour b && o.ActiveInHierarchy && b.IsAlive)
                {
                    AwakeAndEnable(b);
                }
            }
        }
    }

    private void AwakeAndEnable(Behaviour b)
    {
        if (!b.Awakened)
        {
            // Set before Awake is called, so a callback that leads back here cannot awaken the
            // behaviour twice or list it twice. The lists are filled in awake order, which is
            // therefore the update order.
            b.Awakened = true;
            _live.Add(b);
            var kind = b.Kind;
            if (kind.HasUpdate)
            {
                _updaters.Add(b);
            }

            if (kind.HasLateUpdate)
            {
                _lateUpdaters.Add(b);
            }

            if (kind.HasOnGUI)
            {
                _guiers.Add(b);
            }

            Call(b, BehaviourCallback.Awake);
        }

        // Awake may have disabled or destroyed the behaviour or switched its object off, so the
        // state is read afresh.
        if (b.Enabled && b.IsAlive && b.SceneObject.ActiveInHierarchy)
        {
            NotifyEnable(b);
        }
    }

    private void NotifyEnable(Behaviour b)
    {
        if (b.EnableNotified)
        {
            return;
        }

        // Set before the callback, so an OnEnable that disables its own behaviour gets the
        // matching OnDisable. NotifyDisable clears it in the same way, which keeps the two calls
        // in pairs.
        b.EnableNotified = true;
        if (!b.Started && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _startQueue.Add(b);
        }

        Call(b, BehaviourCallback.OnEnable);
    }

    private void NotifyDisable(Behaviour b)
    {
        if (!b.EnableNotified)
        {
            return;
        }

        b.EnableNotified = false;
        Call(b, BehaviourCallback.OnDisable);
    }

    private void RunStarts()
    {
        // Starts may add behaviours that must start this frame too, so drain until nothing is left.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                // Cleared even when the start is skipped below; otherwise NotifyEnable would not
                // queue the behaviour again at its next enable.
                b.QueuedForStart = false;
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }

                if (!b.IsActiveAndEnabled)
                {
                    // Started when it is next enabled.
                    continue;
                }

                // Set before the call, so a Start that throws is reported once and not retried,
                // and updates follow all the same.
                b.Started = true;
                Call(b, BehaviourCallback.Start);
            }
        }
    }

    private void RunUpdates()
    {
        // The count is taken first, so behaviours awakened during this loop are not visited; they
        // have not started yet and get their first update after the next RunStarts.
        var n = _updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (b.Started && b.EnableNotified && !b.IsDestroyed)
            {
                Call(b, BehaviourCallback.Update);
            }
        }
    }

    private void RunLateUpdates()
    {
        var n = _lateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b.Started && b.EnableNotified && !b.IsDestroyed)
            {
                Call(b, BehaviourCallback.LateUpdate);
            }
        }
    }

    /// <summary>
    /// Calls the behaviour's callback of that name, with the flag for the callbacks that take one; false, and nothing
    /// called, when no callback has that name.
    /// </summary>
    internal bool Call(Behaviour b, string name, bool flag)
    {
        if (BehaviourCallback.Named(name) is not { } callback)
        {
            return false;
        }

        Call(b, callback, flag);
        return true;
    }

    /// <summary>Calls one callback; an exception in it becomes one error line and the caller goes on.</summary>
    private void Call(Behaviour b, BehaviourCallback callback, bool flag = false)
    {
        try
        {
            callback.Invoke(b, flag);
        }
        catch (Exception e)
        {
            ReportException(b, callback.Name, e);
        }
    }

    private void ForgetBehaviour(Behaviour b)
    {
        // A behaviour that never awoke is in none of the lists, so it gives no reason to scan
        // them.
        if (b.Awakened)
        {
            _hasDeadBehaviours = true;
        }
    }

    private void CompactBehaviourLists()
    {
        if (!_hasDeadBehaviours)
        {
            return;
        }

        // One sweep handles all the deaths of a frame, and RemoveAll keeps the survivors in their
        // call order.
        _hasDeadBehaviours = false;
        _live.RemoveAll(b => b.IsDestroyed);
        _updaters.RemoveAll(b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(b => b.IsDestroyed);
        _guiers.RemoveAll(b => b.IsDestroyed);
    }
}
