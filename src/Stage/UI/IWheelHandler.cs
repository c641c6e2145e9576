namespace Stage.UI;

/// <summary>Told when the mouse wheel turns over the object or one of its children; <see cref="PointerEventData.Wheel"/> says how far.</summary>
public interface IWheelHandler
{
    void OnWheel(PointerEventData eventData);
}
