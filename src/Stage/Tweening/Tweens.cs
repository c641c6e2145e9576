using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Tweening;

/// <summary>
/// The tweening library: starts tweens of positions, rotations, scales, material colours and plain values, and
/// advances all of them once a frame in scaled time. Tweens run in the order they were started, so when two drive
/// one property the later one's value is what the frame ends with. A tween whose object is destroyed ends
/// silently; cancelled tweens stop where they are and run no completion callback.
/// </summary>
public sealed class Tweens
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private bool _advancing;

    public Tweens(Engine engine)
    {
        _engine = engine;
        engine.AddFrameHook(FramePhase.Animate, Advance);
    }

    /// <summary>Tweens still running, waiting ones included.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The running tweens of one object, in the order they were started.</summary>
    public IReadOnlyList<Tween> TweensOf(SceneObject obj) =>
        _tweens.Where(t => t.IsActive && t.BelongsTo(obj)).ToList();

    /// <summary>World position (or local, relative to the parent) to a point.</summary>
    public Tween MoveTo(SceneObject obj, Vector3 position, float seconds, bool local = false) =>
        Add(new MoveTween(obj.Transform, position, seconds, local, null));

    /// <summary>One component of the world (or local) position; the other two are left alone.</summary>
    public Tween MoveAxisTo(SceneObject obj, TweenAxis axis, float value, float seconds, bool local = false) =>
        Add(new MoveTween(obj.Transform, new Vector3(value), seconds, local, axis));

    /// <summary>World (or local) Euler angles in degrees; each angle takes the nearest equivalent of its target.</summary>
    public Tween RotateTo(SceneObject obj, Vector3 eulerDegrees, float seconds, bool local = false) =>
        Add(new RotateTween(obj.Transform, eulerDegrees, seconds, local));

    /// <summary>One world Euler angle to a target (nearest equivalent), keeping the other two world angles.</summary>
    public Tween RotateAngleTo(SceneObject obj, TweenAxis axis, float degrees, float seconds) =>
        Add(new AngleTween(obj.Transform, axis, degrees, seconds));

    /// <summary>
    /// Turns in place by an angle about a direction, taken in world space or (local) in the object's own axes,
    /// counted from the rotation it has when the tween starts.
    /// </summary>
    public Tween TurnBy(SceneObject obj, Vector3 axis, float degrees, float seconds, bool local = false) =>
        Add(new TurnTween(obj.Transform, axis, degrees, seconds, local));

    public Tween ScaleTo(SceneObject obj, Vector3 scale, float seconds) =>
        Add(new ScaleTween(obj.Transform, scale, seconds, null));

    /// <summary>One component of the local scale; the other two are left alone.</summary>
    public Tween ScaleAxisTo(SceneObject obj, TweenAxis axis, float value, float seconds) =>
        Add(new ScaleTween(obj.Transform, new Vector3(value), seconds, axis));

    /// <summary>A colour property of a material; the tween counts as the owner's, the object the renderer is on.</summary>
    public Tween ColorTo(SceneObject owner, Material? material, Color color, float seconds, string property = Material.ColorProperty) =>
        Add(new ColorTween(owner, material, property, color, seconds));

    /// <summary>A colour property of the renderer's own first material.</summary>
    public Tween ColorTo(Renderer renderer, Color color, float seconds, string property = Material.ColorProperty) =>
        ColorTo(renderer.SceneObject, renderer.Material, color, seconds, property);

    /// <summary>The alpha of a material colour; the tween counts as the owner's, the object the renderer is on.</summary>
    public Tween AlphaTo(SceneObject owner, Material? material, float alpha, float seconds, string property = Material.ColorProperty) =>
        Add(new AlphaTween(owner, material, property, alpha, seconds));

    /// <summary>The alpha of the renderer's own first material colour.</summary>
    public Tween AlphaTo(Renderer renderer, float alpha, float seconds, string property = Material.ColorProperty) =>
        AlphaTo(renderer.SceneObject, renderer.Material, alpha, seconds, property);

    /// <summary>A plain value for anything else; with an owner it is cancelled and ended with that object.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> onUpdate, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new ValueTween(owner, from, to, seconds, onUpdate));
    }

    /// <summary>Cancels every tween of the object; no completion callbacks run. Returns how many were running.</summary>
    public int Cancel(SceneObject obj)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.BelongsTo(obj))
            {
                t.Cancel();
                n++;
            }
        }

        Compact();
        return n;
    }

    /// <summary>Cancels every tween; no completion callbacks run.</summary>
    public void CancelAll()
    {
        foreach (var t in _tweens)
        {
            t.Cancel();
        }

        Compact();
    }

    private Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    private void Advance()
    {
        var dt = _engine.Time.DeltaTime;

        // Tweens started by a callback during this pass wait for the next frame.
        var n = _tweens.Count;
        _advancing = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive)
                {
                    continue;
                }

                try
                {
                    t.Advance(dt);
                }
                catch (Exception e)
                {
                    t.Fail();
                    _engine.Log.Error($"Tween of '{t.Owner?.Name}' threw {e.GetType().Name}: {e.Message}", e);
                }
            }
        }
        finally
        {
            _advancing = false;
        }

        Compact();
    }

    private void Compact()
    {
        if (!_advancing)
        {
            _tweens.RemoveAll(static t => !t.IsActive);
        }
    }
}
