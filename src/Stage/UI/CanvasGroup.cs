using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Settings for a whole panel: <see cref="Alpha"/> multiplies the alpha of everything below it,
/// <see cref="Interactable"/> off makes its controls refuse input, and <see cref="BlocksRaycasts"/> off lets
/// touches pass through it as if it were not there. Groups combine down the tree (alphas multiply, the flags
/// must all be on) up to a group that ignores its parents. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When on, the groups above this one have no say on what is below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups that apply to an object.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        // Asked for every drawn graphic every frame: walked here without a visitor, so nothing is allocated.
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsAlive: true } g)
                {
                    alpha *= g._alpha;
                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return alpha;
    }

    /// <summary>False when a group that applies to the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj) => Walk(obj, g => g.Interactable);

    /// <summary>False when a group that applies to the object does not block raycasts (the object is not hit).</summary>
    public static bool AllowsRaycasts(SceneObject obj) => Walk(obj, g => g.BlocksRaycasts);

    // Visits the groups that apply, nearest first; stops (false) when the visitor says so.
    private static bool Walk(SceneObject obj, Func<CanvasGroup, bool> visit)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true, IsAlive: true } g)
                {
                    continue;
                }

                if (!visit(g))
                {
                    return false;
                }

                stop |= g.IgnoreParentGroups;
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }
}
