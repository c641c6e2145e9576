using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Base of the controls: an interactable flag, a state (normal, highlighted under the pointer, pressed, disabled)
/// and the colour tint of its target graphic for that state, applied at once. A control takes input only when
/// <see cref="IsInteractable"/>: its own flag on, enabled on an active object, and every canvas group above it
/// interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private bool _pressed;
    private bool _hovered;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the graphic on the control's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsAlive: true } g ? g : HasSceneObject ? GetComponent<Graphic>() : null;
        set => _targetGraphic = value;
    }

    public ColorBlock Colors { get; set; } = new();

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        RefreshTint();
    }

    /// <summary>Lays the current state's tint over the target graphic.</summary>
    public void RefreshTint()
    {
        if (TargetGraphic is { } g)
        {
            g.TintColor = Colors.For(CurrentState);
        }
    }

    protected internal override void OnAttached() => Engine.EventSystem.AddSelectable(this);

    protected internal override void OnDetached() => Engine.EventSystem.RemoveSelectable(this);

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        RefreshTint();
    }
}
