using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class GarageCameraController
{
    // Fingers that came down on a button or panel: they belong to the UI until lifted, so dragging a slider
    // past its end does not swing the view.
    private readonly HashSet<int> _fingersFromUi = new();
    private readonly List<UiHit> _uiHits = new();

    /// <summary>This frame's turn, degrees: yaw about the world's up, pitch up over the car (positive raises the camera).
    /// Desktop: while the right mouse button is held, the mouse's movement. Touch device: one finger, not on
    /// the UI, moving; its movement in density-independent pixels.</summary>
    private (float yaw, float pitch) LookSteps(float dt)
    {
        if (!isOnAndroid)
        {
            if (!Input.GetMouseButton(1)) return (0f, 0f);
            return (Input.GetAxis("Mouse X") * pcRotationSpeed * dt, -Input.GetAxis("Mouse Y") * pcRotationSpeed * dt);
        }

        TrackFingers();
        if (Input.touchCount != 1) return (0f, 0f);
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Moved || OnUi(touch)) return (0f, 0f);
        float scale = ScreenScale();
        // Screen rows grow downward: a finger moving up the screen is an upward drag, as the mouse's Y axis has it.
        float up = -touch.deltaPosition.Y;
        return (androidRotationSpeed * (touch.deltaPosition.X / scale) * dt, androidRotationSpeed * (-up / scale) * dt);
    }

    /// <summary>Moves the requested distance with the wheel or a pinch, then the distance itself toward the
    /// requested one, or toward the wall-limited one while a wall is in the way.</summary>
    private void Zoom(float dt)
    {
        if (!isOnAndroid)
        {
            // A wheel turned over the UI scrolls the UI (the shop's list), not the view.
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0f && UnderUi(Input.mousePosition)) wheel = 0f;
            targetDistance = Mathf.Clamp(targetDistance - wheel * zoomSpeed, minDistance, maxDistance);
        }
        else if (Input.touchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (!OnUi(a) && !OnUi(b))
            {
                float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
                float now = Vector2.Distance(a.position, b.position);
                targetDistance = Mathf.Clamp(targetDistance + (before - now) / ScreenScale() * zoomSpeed * dt, minDistance, maxDistance);
            }
        }

        float goal = isClipped ? clippedDistance : targetDistance;
        currentDistance = Mathf.Lerp(currentDistance, goal, Mathf.Clamp01(dt * 5f));
        var along = cameraOffset.LengthSquared() > 1e-12f ? Vector3.Normalize(cameraOffset) : -Vector3.UnitZ;
        cameraOffset = along * currentDistance;
    }

    /// <summary>The screen's dots per inch over the reference ones: how many pixels make one of the view's units.</summary>
    private float ScreenScale()
    {
        float dpi = Screen.dpi;
        return float.IsFinite(dpi) && dpi > 0f ? dpi / dpiDevider : 1f;
    }

    private void TrackFingers()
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

    private bool OnUi(Touch touch) => _fingersFromUi.Contains(touch.fingerId) || UnderUi(touch.position);

    /// <summary>Some UI element lies under the screen point (no UI at all: none does).</summary>
    private bool UnderUi(Vector2 screenPoint)
    {
        UiHitTest.RaycastAll(gameObject.device, screenPoint, _uiHits);
        return _uiHits.Count > 0;
    }
}
