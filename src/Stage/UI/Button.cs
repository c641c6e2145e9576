namespace Stage.UI;

/// <summary>A push button: a click (down and up on it) while interactable runs the <see cref="OnClick"/> listeners in order.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button as a pointer would; false (and nothing runs) when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }
}
