namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer that went down on this control was let go, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
