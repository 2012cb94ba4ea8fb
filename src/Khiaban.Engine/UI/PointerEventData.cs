using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// What a control is told about a pointer (the mouse, or one finger). Positions are screen pixels
/// as <see cref="Input.mousePosition"/> gives them (origin top-left, y down); a control turns them
/// into its own space with <see cref="RectTransform.ScreenToLocal"/> (y up there).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, else the finger's id.</summary>
    public int pointerId;

    public Vector2 position;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;

    public Vector2 pressPosition;

    /// <summary>The mouse wheel's turn this frame (notches; y positive away from the user).</summary>
    public Vector2 scrollDelta;

    /// <summary>The topmost element under the pointer when it went down.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The control that took the press; it gets the up.</summary>
    public GameObject? pointerPress;

    /// <summary>The control that takes the drag, if any.</summary>
    public GameObject? pointerDrag;

    /// <summary>The topmost element under the pointer now.</summary>
    public GameObject? pointerCurrent;

    public bool dragging;

    /// <summary>False makes the drag begin at once (a slider sets it in its pointer-down).</summary>
    public bool useDragThreshold = true;

    public bool eligibleForClick;

    /// <summary>The press was taken away (a cancelled touch): an up comes, a click does not.</summary>
    public bool canceled;

    /// <summary>Game time of the press.</summary>
    public float pressTime;

    public bool isPressed => pointerPress is not null || pressedAny;

    internal bool pressedAny;

    internal readonly List<GameObject> hovered = new();

    internal void ResetPress()
    {
        rawPointerPress = null;
        pointerPress = null;
        pointerDrag = null;
        dragging = false;
        useDragThreshold = true;
        eligibleForClick = false;
        canceled = false;
        pressedAny = false;
    }

    public override string ToString() => $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"}";
}
