namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer went down and up on this control.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
