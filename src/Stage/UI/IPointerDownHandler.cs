namespace Stage.UI;

/// <summary>A pointer went down over the object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
