namespace Khiaban.Engine.UI;

/// <summary>
/// A button that matters while it is held (the pedals, the steer buttons): <see cref="isPressed"/>
/// is true from a pointer's down to its up, and <see cref="onPointerDown"/> and
/// <see cref="onPointerUp"/> run at the two ends. The up comes even when the finger slides off the
/// button before it lifts. Two fingers on it count once; it is let go (with an up) when it is
/// switched off or made not interactable while held.
/// </summary>
public sealed class HoldButton : Selectable
{
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();

    private readonly List<int> _pointers = new();

    public bool isPressed => _pointers.Count > 0;

    /// <summary>Game time of the last press.</summary>
    public float pressTime { get; private set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || _pointers.Contains(eventData.pointerId)) return;
        base.OnPointerDown(eventData);
        _pointers.Add(eventData.pointerId);
        if (_pointers.Count == 1)
        {
            pressTime = eventData.pressTime;
            onPointerDown.Invoke();
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!_pointers.Remove(eventData.pointerId)) return;
        base.OnPointerUp(eventData);
        if (_pointers.Count == 0) onPointerUp.Invoke();
    }

    protected override void ReleaseAll()
    {
        bool was = _pointers.Count > 0;
        _pointers.Clear();
        base.ReleaseAll();
        if (was) onPointerUp.Invoke();
    }
}
