using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// A HUD button that acts while it is held: the pedals, the steer buttons and the handbrake. It is pressed
/// from a pointer's down to its up (the up still comes when the finger slid off first); while pressed its
/// <see cref="actions"/> run once every frame, and with <see cref="isChangingUI"/> it shows its pressed look.
/// </summary>
public class HoldButtonEvent : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether the button swaps between <see cref="defaultUI"/> and <see cref="pressedUI"/>.</summary>
    public bool isChangingUI;

    public GameObject? defaultUI;
    public GameObject? pressedUI;

    /// <summary>Run once per frame while the button is held.</summary>
    public List<Action> actions = new();

    public bool isPressed;

    // Two fingers on one pedal count as one press: it is let go when the last of them lifts.
    private readonly List<int> _pointers = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_pointers.Contains(eventData.pointerId)) _pointers.Add(eventData.pointerId);
        isPressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pointers.Remove(eventData.pointerId);
        isPressed = _pointers.Count > 0;
    }

    protected override void Update()
    {
        if (isPressed)
        {
            // an action may add or remove actions: run the ones there were when the frame began
            int n = actions.Count;
            for (int i = 0; i < n && i < actions.Count; i++)
            {
                try { actions[i](); }
                catch (Exception e) { Log.Error($"hold button '{name}': an action failed: {e.Message}"); }
            }
        }
        if (isChangingUI) ShowLook(isPressed);
    }

    /// <summary>A hidden button can not be let go by a finger any more: hiding it lets go.</summary>
    protected override void OnDisable()
    {
        _pointers.Clear();
        isPressed = false;
        if (isChangingUI) ShowLook(false);
    }

    private void ShowLook(bool pressed)
    {
        if (pressedUI is not null && pressedUI.activeSelf != pressed) pressedUI.SetActive(pressed);
        if (defaultUI is not null && defaultUI.activeSelf == pressed) defaultUI.SetActive(!pressed);
    }
}
