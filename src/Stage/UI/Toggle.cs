namespace Stage.UI;

/// <summary>
/// An on/off control: a click while interactable flips <see cref="IsOn"/>; the check-mark <see cref="Graphic"/> is
/// enabled while on, and <see cref="OnValueChanged"/> is told each change. In a <see cref="ToggleGroup"/>, turning
/// one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowCheckMark();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the toggle as a pointer would; false (and nothing changes) when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }

        IsOn = !_isOn;
        return true;
    }

    internal void SetOff(bool notify)
    {
        _isOn = false;
        ShowCheckMark();
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    protected internal override void OnEnable() => ShowCheckMark();

    protected internal override void OnDetached()
    {
        Group = null;
        base.OnDetached();
    }

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }

        var group = _group is { IsActiveAndEnabled: true } g ? g : null;
        if (!value && group is { AllowSwitchOff: false } && !group.Toggles.Any(t => t != this && t.IsOn))
        {
            return;
        }

        _isOn = value;
        ShowCheckMark();
        if (value)
        {
            group?.TurnedOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheckMark()
    {
        if (_graphic is { IsAlive: true } g)
        {
            g.Enabled = _isOn;
        }
    }
}
