namespace Stage.UI;

/// <summary>The dragging pointer was lifted or lost.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
