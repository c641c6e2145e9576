using System.Numerics;
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.UI;

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle by anchors, an anchored position, a
/// size delta and a pivot. Canvas units are screen pixels divided by the canvas's scale factor.
/// <para>
/// Local layout space is y-up: anchor (0, 0) is the parent's bottom-left corner and (1, 1) its top-right, a
/// positive anchored y moves up. <see cref="Rect"/> is in the object's own local space, relative to its pivot.
/// Screen values (<see cref="GetWorldCorners()"/>, <see cref="ScreenRect"/>, <see cref="ContainsScreenPoint"/>) are
/// pixels with (0, 0) at the top-left of the screen and y growing downwards, like <see cref="Input"/> and
/// <see cref="Camera"/>.
/// </para>
/// <para>
/// The object's <see cref="Transform"/> carries the placement: its local position is kept at the pivot's place in
/// the parent, its local scale scales the rectangle and only its rotation about Z is meaningful. Moving the
/// transform directly (a tween of the local x, say) moves the anchored position with it.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _written;
    private bool _hasWritten;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(() => _anchorMax = value);
    }

    /// <summary>The pivot's offset from the point the anchors give it, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }

        set
        {
            Sync();
            _anchoredPosition = value;
            Write();
        }
    }

    /// <summary>The size beyond the span of the anchors: the size itself when both anchors are at one point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(() => _sizeDelta = value);
    }

    /// <summary>The point the rectangle turns and scales about, 0 to 1 across it ((0, 0) bottom-left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(() => _pivot = value);
    }

    /// <summary>The canvas this rectangle is drawn on: the nearest enabled canvas on it or above it, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The parent's rectangle, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                return canvas.CanvasSize;
            }

            var parent = ParentRect?.Size ?? Vector2.Zero;
            return (parent * (_anchorMax - _anchorMin)) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: x and y are its bottom-left corner relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's bounds on the screen in pixels (top-left origin, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors, by changing the size delta.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parent.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            d.Y = size - (parent.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>
    /// The four corners on the screen in pixels (top-left origin, y down), in the order bottom-left, top-left,
    /// top-right, bottom-right of the rectangle itself.
    /// </summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The same four corners into a span of at least four (a drawing pass's own, so nothing is allocated).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        var h = ScreenHeight;
        Vector2 Corner(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(w.X, h - w.Y);
        }

        corners[0] = Corner(r.x, r.y);
        corners[1] = Corner(r.x, r.yMax);
        corners[2] = Corner(r.xMax, r.yMax);
        corners[3] = Corner(r.xMax, r.y);
    }

    /// <summary>The bounds of this rectangle in another rectangle's local space (y up, that one's pivot origin).</summary>
    public Rect RectIn(RectTransform space)
    {
        SyncChain();
        space.SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix * space.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in (ReadOnlySpan<Vector2>)[new(r.x, r.y), new(r.x, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.y)])
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A screen point (pixels, top-left origin) in this rectangle's local space (y up, pivot origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        SyncChain();
        var local = Transform.InverseTransformPoint(new Vector3(screen.X, ScreenHeight - screen.Y, 0));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when the screen point (pixels, top-left origin) lies inside the rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var p = ScreenToLocal(screen);
        var r = Rect;
        return p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;
    }

    /// <summary>Brings this rectangle and every one above it in line with their parents' current sizes.</summary>
    public void SyncChain()
    {
        ParentRect?.SyncChain();
        if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            canvas.PlaceOnScreen();
            return;
        }

        Sync();
    }

    /// <summary>
    /// Puts the transform's local position at the pivot's place for the current anchored position; a transform
    /// moved since the last write is taken as a new anchored position first.
    /// </summary>
    internal void Sync()
    {
        if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true })
        {
            return;
        }

        var local = Transform.LocalPosition;
        if (_hasWritten && new Vector2(local.X, local.Y) != _written)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        }

        Write();
    }

    protected internal override void OnAttached() => Write();

    private float ScreenHeight => Engine.Application.ScreenHeight;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var ps = new Vector2(pr.width, pr.height);
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return new Vector2(pr.x, pr.y) + (ps * anchor);
    }

    private void ChangeLayout(Action change)
    {
        Sync();
        change();
        Write();
    }

    private void Write()
    {
        if (SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true })
        {
            return;
        }

        var p = _anchoredPosition + AnchorReference();
        var z = Transform.LocalPosition.Z;
        _written = p;
        _hasWritten = true;
        Transform.LocalPosition = new Vector3(p, z);
    }
}
