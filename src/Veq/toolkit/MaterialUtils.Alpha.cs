namespace VEQ_Utilities;

public static partial class MaterialUtils
{
    public static void SetObjectAlpha(string obj, bool children, float alpha)
    {
        if (Named(nameof(SetObjectAlpha), obj) is { } go)
        {
            SetObjectAlpha(go, obj, children, alpha);
        }
    }

    public static void SetObjectAlpha(SceneObject obj, bool children, float alpha)
    {
        if (Given(nameof(SetObjectAlpha), obj))
        {
            SetObjectAlpha(obj, obj.Name, children, alpha);
        }
    }

    /// <summary>
    /// Fades to alpha 1 or 0 over <paramref name="time"/> seconds. Content relies on the odd table: a single
    /// object fades out with <paramref name="reverse"/> true, while a set of children fades in with it.
    /// </summary>
    public static void AnimateObjectAlpha(string obj, bool children, bool reverse, float time)
    {
        if (Named(nameof(AnimateObjectAlpha), obj) is { } go)
        {
            AnimateObjectAlpha(go, obj, children, reverse, time);
        }
    }

    public static void AnimateObjectAlpha(SceneObject obj, bool children, bool reverse, float time)
    {
        if (Given(nameof(AnimateObjectAlpha), obj))
        {
            AnimateObjectAlpha(obj, obj.Name, children, reverse, time);
        }
    }

    /// <summary>The alpha a fade ends at: children true fade in on reverse, a single object fades out on it.</summary>
    internal static float FadeTarget(bool children, bool reverse) => children == reverse ? 1f : 0f;

    private static void SetObjectAlpha(SceneObject go, string name, bool children, float alpha) =>
        EachMaterial(nameof(SetObjectAlpha), go, name, children, (_, m) =>
            m.SetColor(Material.ColorProperty, m.Color with { a = alpha }));

    private static void AnimateObjectAlpha(SceneObject go, string name, bool children, bool reverse, float time)
    {
        var target = FadeTarget(children, reverse);
        EachMaterial(nameof(AnimateObjectAlpha), go, name, children, (r, m) =>
            go.Engine.Tweens.AlphaTo(r.SceneObject, m, target, time));
    }
}
