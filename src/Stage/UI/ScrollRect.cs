using System.Numerics;
using Stage.Core;
using Stage.Resources;

namespace Stage.UI;

/// <summary>
/// A scrolling view: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/> (by default the
/// scroll rect's own rectangle) when dragged, on the axes that are on, and never past its ends. The normalized
/// position is 0 to 1 per axis: x 0 shows the content's left end, y 0 its bottom end and 1 its top. Bound scroll
/// bars follow the position and move it when they are dragged. The wheel scrolls the vertical axis (the horizontal
/// one when only that is on). What lies under the content is drawn and hit only inside the viewport.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IWheelHandler
{
    private Scrollbar? _boundHorizontal;
    private Scrollbar? _boundVertical;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>Viewport units one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 60f;

    public bool Dragging { get; private set; }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            Move(0, value.X);
            Move(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => Move(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => Move(1, value);
    }

    /// <summary>The rectangle the content shows through: <see cref="Viewport"/>, or the view's own.</summary>
    internal RectTransform? ViewRect => View;

    private RectTransform? View => Viewport is { IsAlive: true } v ? v : SceneObject.GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData) => Dragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || View is not { } view)
        {
            return;
        }

        var delta = view.ScreenToLocal(eventData.Position) - view.ScreenToLocal(eventData.Position - eventData.Delta);
        if (Horizontal)
        {
            Shift(0, delta.X);
        }

        if (Vertical)
        {
            Shift(1, delta.Y);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => Dragging = false;

    public void OnWheel(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(WheelStep))
        {
            return;
        }

        // Turning up shows what lies above (or to the left), so the content moves the other way.
        var distance = -eventData.Wheel * WheelStep;
        if (Vertical)
        {
            Shift(1, distance);
        }
        else if (Horizontal)
        {
            Shift(0, -distance);
        }
    }

    protected internal override void OnAttached() => Engine.EventSystem.Clips.Add(this);

    protected internal override void OnDetached() => Engine.EventSystem.Clips.Remove(this);

    protected internal override void OnEnable()
    {
        _boundHorizontal = HorizontalScrollbar;
        _boundVertical = VerticalScrollbar;
        _boundHorizontal?.OnValueChanged.AddListener(FromHorizontalBar);
        _boundVertical?.OnValueChanged.AddListener(FromVerticalBar);
        UpdateBars();
    }

    protected internal override void OnDisable()
    {
        _boundHorizontal?.OnValueChanged.RemoveListener(FromHorizontalBar);
        _boundVertical?.OnValueChanged.RemoveListener(FromVerticalBar);
        _boundHorizontal = _boundVertical = null;
        Dragging = false;
    }

    protected internal override void LateUpdate() => UpdateBars();

    private void FromHorizontalBar(float value) => Move(0, value);

    private void FromVerticalBar(float value) => Move(1, value);

    private bool Bounds(out Rect view, out Rect content)
    {
        view = content = default;
        if (View is not { } v || Content is not { IsAlive: true } c)
        {
            return false;
        }

        view = v.Rect;
        content = c.RectIn(v);
        return true;
    }

    private float Normalized(int axis)
    {
        if (!Bounds(out var view, out var content))
        {
            return 0f;
        }

        var (viewMin, viewSize, contentMin, contentSize) = Along(axis, view, content);
        var hidden = contentSize - viewSize;
        if (hidden <= 0f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void Move(int axis, float normalized)
    {
        if (!float.IsFinite(normalized) || !Bounds(out var view, out var content))
        {
            return;
        }

        var (viewMin, viewSize, contentMin, contentSize) = Along(axis, view, content);
        var hidden = contentSize - viewSize;
        if (hidden <= 0f)
        {
            return;
        }

        var target = viewMin - (Math.Clamp(normalized, 0f, 1f) * hidden);
        Translate(axis, target - contentMin);
    }

    // Moves the content by a viewport-space distance, stopping at its ends.
    private void Shift(int axis, float distance)
    {
        if (!Bounds(out var view, out var content))
        {
            return;
        }

        var (viewMin, viewSize, contentMin, contentSize) = Along(axis, view, content);
        var hidden = contentSize - viewSize;
        if (hidden <= 0f)
        {
            return;
        }

        var target = Math.Clamp(contentMin + distance, viewMin - hidden, viewMin);
        Translate(axis, target - contentMin);
    }

    private void Translate(int axis, float distance)
    {
        if (distance == 0f || View is not { } view || Content is not { } content)
        {
            return;
        }

        var d = axis == 0 ? new Vector3(distance, 0, 0) : new Vector3(0, distance, 0);
        var world = view.Transform.TransformPoint(d) - view.Transform.TransformPoint(Vector3.Zero);
        var t = content.Transform;
        var local = t.Parent is null ? world : t.Parent.InverseTransformPoint(t.Parent.Position + world);
        var before = NormalizedPosition;
        content.AnchoredPosition += new Vector2(local.X, local.Y);
        UpdateBars();
        var after = NormalizedPosition;
        if (after != before)
        {
            OnValueChanged.Invoke(after);
        }
    }

    private void UpdateBars()
    {
        if (!Bounds(out var view, out var content))
        {
            return;
        }

        if (HorizontalScrollbar is { } h)
        {
            h.Size = content.width > 0 ? Math.Clamp(view.width / content.width, 0f, 1f) : 1f;
            h.SetValueWithoutNotify(Normalized(0));
        }

        if (VerticalScrollbar is { } v)
        {
            v.Size = content.height > 0 ? Math.Clamp(view.height / content.height, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(Normalized(1));
        }
    }

    private static (float ViewMin, float ViewSize, float ContentMin, float ContentSize) Along(int axis, Rect view, Rect content) =>
        axis == 0 ? (view.x, view.width, content.x, content.width) : (view.y, view.height, content.y, content.height);
}
