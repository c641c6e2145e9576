namespace Stage.UI;

/// <summary>The pointer moved over the object.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
