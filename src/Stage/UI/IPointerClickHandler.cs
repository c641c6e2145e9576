namespace Stage.UI;

/// <summary>A pointer went down and came up on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
