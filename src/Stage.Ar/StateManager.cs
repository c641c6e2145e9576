using Stage.Core;

namespace Stage.Ar;

/// <summary>
/// Which image-target components the tracker drives. Binding is by target name and happens when trackables are
/// re-associated (after every scene load): every active image-target component of the loaded scenes whose name
/// is in the dataset is bound, so a piece scene's target object and a persistent loader's object can share a
/// target. Releasing a target's behaviours without their objects leaves the components (and their handlers) in
/// place, undriven, until the next re-association binds them again.
/// </summary>
public sealed class StateManager
{
    private readonly TrackerManager _tracker;
    private readonly List<ImageTarget> _bound = new();
    private readonly HashSet<ImageTarget> _warned = new();

    internal StateManager(TrackerManager tracker) => _tracker = tracker;

    internal IReadOnlyList<ImageTarget> Bound => _bound;

    /// <summary>The image-target components the tracker drives, in binding order.</summary>
    public IReadOnlyList<ImageTarget> GetTrackableBehaviours() => _bound.Where(b => b.IsAlive).ToArray();

    /// <summary>Binds the active image-target components of the loaded scenes to the dataset's targets by name.</summary>
    public void ReassociateTrackables()
    {
        // Still reading the dataset in the background: the tracker binds everything once it is in.
        if (_tracker.IsLoading)
        {
            return;
        }

        _tracker.EnsureDataset();
        _bound.RemoveAll(b => !b.IsAlive);
        foreach (var target in _tracker.Engine.FindObjectsOfType<ImageTarget>())
        {
            if (!target.IsActiveAndEnabled || _bound.Contains(target))
            {
                continue;
            }

            var trackable = _tracker.GetTrackable(target.TargetName);
            if (trackable is null)
            {
                if (_warned.Add(target))
                {
                    _tracker.Engine.Log.Warning($"ImageTarget on '{target.Name}': the dataset has no target named '{target.TargetName}'.");
                }

                continue;
            }

            target.Bind(trackable);
            _bound.Add(target);
        }
    }

    /// <summary>
    /// Stops driving every component bound to the trackable. With <paramref name="destroyObjects"/> the
    /// components are destroyed with their scene objects; without, they stay where they are, released.
    /// </summary>
    public void DestroyTrackableBehavioursForTrackable(Trackable? trackable, bool destroyObjects)
    {
        if (trackable is null)
        {
            return;
        }

        foreach (var b in _bound.Where(b => b.Trackable == trackable).ToArray())
        {
            _bound.Remove(b);
            b.Release();
            if (destroyObjects && b.IsAlive)
            {
                EngineObject.Destroy(b.SceneObject);
            }
        }
    }

    internal void Forget(ImageTarget target)
    {
        _bound.Remove(target);
        _warned.Remove(target);
        target.Release();
    }
}
