using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// A scroll bar: a <see cref="Value"/> from 0 to 1 along its <see cref="Direction"/> and a handle whose
/// <see cref="Size"/> is the visible part (0 to 1). Dragging it moves the value by the handle's travel; pressing the
/// track beside the handle brings the handle's middle there. A bound <see cref="Handle"/> rectangle is kept on the
/// handle's span along the track.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handle;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            PlaceHandle();
        }
    }

    /// <summary>The position, clamped to 0 to 1; each change is told to the listeners.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, clamped to 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size;
            PlaceHandle();
        }
    }

    /// <summary>The handle's rectangle (a child of the bar's); its anchors along the track follow the value and size.</summary>
    public RectTransform? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            PlaceHandle();
        }
    }

    /// <summary>Where the handle starts and ends along the track, as shares of it (for a renderer).</summary>
    public Vector2 HandleSpan => new(_value * (1f - _size), (_value * (1f - _size)) + _size);

    public bool IsVertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    private bool IsReversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var local = rt.ScreenToLocal(eventData.Position) - rt.ScreenToLocal(eventData.Position - eventData.Delta);
        var size = rt.Size;
        var along = IsVertical ? local.Y : local.X;
        var travel = (IsVertical ? size.Y : size.X) * (1f - _size);
        if (travel <= 0f)
        {
            return;
        }

        Value = _value + ((IsReversed ? -along : along) / travel);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || _size >= 1f || SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        if (_handle is { IsAlive: true } h && h.SceneObject.ActiveInHierarchy && h.ContainsScreenPoint(eventData.Position))
        {
            return;
        }

        var local = rt.ScreenToLocal(eventData.Position);
        var r = rt.Rect;
        var share = IsVertical ? (local.Y - r.y) / r.height : (local.X - r.x) / r.width;
        if (!float.IsFinite(share))
        {
            return;
        }

        if (IsReversed)
        {
            share = 1f - share;
        }

        Value = (share - (_size / 2f)) / (1f - _size);
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        if (value == _value)
        {
            return;
        }

        _value = value;
        PlaceHandle();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void PlaceHandle()
    {
        if (_handle is not { IsAlive: true } h)
        {
            return;
        }

        var span = HandleSpan;
        var (from, to) = IsReversed ? (1f - span.Y, 1f - span.X) : (span.X, span.Y);
        if (IsVertical)
        {
            h.AnchorMin = new Vector2(h.AnchorMin.X, from);
            h.AnchorMax = new Vector2(h.AnchorMax.X, to);
            h.SizeDelta = new Vector2(h.SizeDelta.X, 0f);
            h.AnchoredPosition = new Vector2(h.AnchoredPosition.X, 0f);
        }
        else
        {
            h.AnchorMin = new Vector2(from, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(to, h.AnchorMax.Y);
            h.SizeDelta = new Vector2(0f, h.SizeDelta.Y);
            h.AnchoredPosition = new Vector2(0f, h.AnchoredPosition.Y);
        }
    }
}
