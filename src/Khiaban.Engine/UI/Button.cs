namespace Khiaban.Engine.UI;

/// <summary>A push button: <see cref="onClick"/> runs when a pointer goes down and up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
