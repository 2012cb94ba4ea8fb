using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class GarageCameraController
{
    private CameraLook? _look;

    private CameraLook look => _look ??= new CameraLook(gameObject);

    /// <summary>This frame's turn, degrees: yaw about the world's up, pitch up over the car (positive raises the camera).</summary>
    private (float yaw, float pitch) LookSteps(float dt) =>
        look.Steps(dt, isOnAndroid, androidRotationSpeed, pcRotationSpeed, dpiDevider);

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

    private float ScreenScale() => CameraLook.ScreenScale(dpiDevider);

    private bool OnUi(Touch touch) => look.OnUi(touch);

    private bool UnderUi(Vector2 screenPoint) => look.UnderUi(screenPoint);
}
