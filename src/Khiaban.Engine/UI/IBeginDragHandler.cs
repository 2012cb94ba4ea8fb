namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer pressed on this control started to move.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
