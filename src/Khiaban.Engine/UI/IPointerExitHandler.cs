namespace Khiaban.Engine.UI;

/// <summary>A component of a UI object that wants to know when the pointer left this element.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
