using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The look-around input the cockpit and orbit views share. Desktop: while the right mouse button is held, the
/// mouse's movement. Touch device: exactly one finger, not on the UI, moving; its movement in density-independent
/// pixels (the screen's dots per inch over the reference ones). A finger that came down on a button or panel
/// belongs to the UI until lifted, so dragging a slider past its end does not swing the view.
/// </summary>
internal sealed class CameraLook
{
    private readonly HashSet<int> _fingersFromUi = new();
    private readonly List<UiHit> _uiHits = new();
    private readonly GameObject _owner;

    public CameraLook(GameObject owner) => _owner = owner;

    /// <summary>This frame's turn, degrees: yaw (positive to the right) and pitch (positive for a drag down the
    /// screen or a mouse moved down).</summary>
    public (float yaw, float pitch) Steps(float dt, bool onTouch, float touchSpeed, float mouseSpeed, float dpiDivider)
    {
        if (!onTouch)
        {
            if (!Input.GetMouseButton(1)) return (0f, 0f);
            return (Input.GetAxis("Mouse X") * mouseSpeed * dt, -Input.GetAxis("Mouse Y") * mouseSpeed * dt);
        }

        TrackFingers();
        if (Input.touchCount != 1) return (0f, 0f);
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Moved || OnUi(touch)) return (0f, 0f);
        float scale = ScreenScale(dpiDivider);
        // Screen rows grow downward: a finger moving up the screen is an upward drag, as the mouse's Y axis has it.
        float up = -touch.deltaPosition.Y;
        return (touchSpeed * (touch.deltaPosition.X / scale) * dt, touchSpeed * (-up / scale) * dt);
    }

    /// <summary>The screen's dots per inch over the reference ones: how many pixels make one of the view's units.</summary>
    public static float ScreenScale(float dpiDivider)
    {
        float dpi = Screen.dpi;
        return float.IsFinite(dpi) && dpi > 0f ? dpi / dpiDivider : 1f;
    }

    public void TrackFingers()
    {
        if (_fingersFromUi.Count > 0)
        {
            // forget fingers no longer on the screen
            _fingersFromUi.RemoveWhere(id =>
            {
                for (int i = 0; i < Input.touchCount; i++)
                    if (Input.GetTouch(i).fingerId == id) return false;
                return true;
            });
        }
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            if (UnderUi(t.position)) _fingersFromUi.Add(t.fingerId);
            else _fingersFromUi.Remove(t.fingerId);
        }
    }

    public bool OnUi(Touch touch) => _fingersFromUi.Contains(touch.fingerId) || UnderUi(touch.position);

    /// <summary>Some UI element lies under the screen point (no UI at all: none does).</summary>
    public bool UnderUi(Vector2 screenPoint)
    {
        UiHitTest.RaycastAll(_owner.device, screenPoint, _uiHits);
        return _uiHits.Count > 0;
    }
}
