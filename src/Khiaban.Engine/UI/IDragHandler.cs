namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer dragging this control moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
