namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer dragging this control was let go.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
