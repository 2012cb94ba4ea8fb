namespace Khiaban.Engine.UI;

/// <summary>Told when the mouse wheel turns over the object (or over a child without a handler of its own);
/// <see cref="PointerEventData.scrollDelta"/> holds the turn, notches, positive away from the user.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
