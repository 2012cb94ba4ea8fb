using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>The HUD's swipe strip: it shows its pressed look while a finger is on it. No car reads it.</summary>
public class SteerUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isChangingUI;
    public GameObject? defaultUI;
    public GameObject? pressedUI;
    public bool isPressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        Show();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        Show();
    }

    protected override void OnDisable()
    {
        isPressed = false;
        Show();
    }

    private void Show()
    {
        if (!isChangingUI) return;
        pressedUI?.SetActive(isPressed);
        defaultUI?.SetActive(!isPressed);
    }
}
