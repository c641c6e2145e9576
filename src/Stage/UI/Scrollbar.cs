using System.Numerics;

namespace Stage;

/// <summary>
/// A scroll bar: a <see cref="Value"/> from 0 to 1 along its <see cref="Direction"/> and a handle whose
/// <see cref="Size"/> is the visible part (0 to 1). Dragging it moves the value by the handle's travel.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public UiEvent<float> OnValueChanged { get; set; } = new();

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;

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
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size;
    }

    /// <summary>Where the handle starts and ends along the track, as shares of it (for a renderer).</summary>
    public Vector2 HandleSpan => new(_value * (1f - _size), (_value * (1f - _size)) + _size);

    public bool IsVertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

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

        var reversed = Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
        Value = _value + ((reversed ? -along : along) / travel);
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
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
