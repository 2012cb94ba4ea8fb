namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when a pointer went down on this control.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
