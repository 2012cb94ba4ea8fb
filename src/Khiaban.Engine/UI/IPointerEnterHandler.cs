namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer came over this element (or one of its children).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
