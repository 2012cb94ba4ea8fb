using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

/// <summary>
/// The orbit view: circles a look point above the car, turned by dragging (right mouse button, or one
/// finger on a touch device), zoomed with the mouse wheel or a pinch, and pulled in before walls. It
/// is the garage's camera, and the ride's second view.
/// </summary>
/// <remarks>
/// It runs in LateUpdate: by then the physics steps have moved the car and every Update has had its say
/// (the garage swapping or placing the car, a controller teleporting it), so the look point is where the
/// car is drawn this frame and the view neither lags a frame behind nor shakes against the car.
/// </remarks>
public partial class GarageCameraController : Behaviour
{
    /// <summary>The car to orbit; nothing happens without one.</summary>
    public GameObject? car;
    public Vector3 carLookPos;
    public float yOffset = 0.8f;
    public float distance = 5f;
    public float androidRotationSpeed = 50f;
    public float pcRotationSpeed = 100f;
    public float zoomSpeed = 2f;
    public float minDistance = 2f;
    public float maxDistance = 10f;

    /// <summary>The lowest angle, degrees, between straight down and the direction from the look point to the camera.</summary>
    public float minVerticalAngle = 5f;

    /// <summary>The highest such angle: the camera stays this short of straight up (180), so it never tips over the
    /// top of the car and turns the picture upside down.</summary>
    public float maxVerticalAngle = 175f;

    /// <summary>How far above the floor under the look point the camera stays, metres, however low it is turned
    /// (the floor is what lies below on <see cref="clippingLayer"/> or the ground layer, else the car's own height).</summary>
    public float minHeightAboveFloor = 0.5f;

    public float dpiDevider = 160f;
    public float currentDistance;
    public float targetDistance;
    public float clippedDistance;
    public Vector3 cameraOffset;
    public bool isOnAndroid;
    public LayerMask clippingLayer;
    public bool isClipped;

    protected override void Start()
    {
        CheckSettings();
        currentDistance = targetDistance = clippedDistance = distance;
        cameraOffset = new Vector3(0f, 0f, -distance);
        isOnAndroid = Input.touchSupported;
    }

    protected override void LateUpdate()
    {
        if (car == null) return;
        float dt = Time.deltaTime;
        carLookPos = car.transform.position + new Vector3(0f, yOffset, 0f);

        var (yaw, pitch) = LookSteps(dt);
        Zoom(dt);
        Turn(yaw, pitch);
        TestWalls();
        Place();
    }

    /// <summary>Scene values that can not work are logged once and replaced by ones that do.</summary>
    private void CheckSettings()
    {
        if (!float.IsFinite(minDistance) || !float.IsFinite(maxDistance) || minDistance <= 0f || maxDistance < minDistance)
        {
            Log.Warning($"orbit camera '{name}': the zoom range {minDistance} .. {maxDistance} m is not possible; 2 .. 10 m used");
            minDistance = 2f;
            maxDistance = 10f;
        }
        if (!float.IsFinite(distance) || distance < minDistance || distance > maxDistance)
        {
            float d = float.IsFinite(distance) ? Mathf.Clamp(distance, minDistance, maxDistance) : minDistance;
            Log.Warning($"orbit camera '{name}': the start distance {distance} m is outside {minDistance} .. {maxDistance} m; {d} m used");
            distance = d;
        }
        if (!float.IsFinite(minVerticalAngle) || !float.IsFinite(maxVerticalAngle)
            || minVerticalAngle < 0f || maxVerticalAngle > 180f || maxVerticalAngle < minVerticalAngle)
        {
            Log.Warning($"orbit camera '{name}': the angles from straight down {minVerticalAngle} .. {maxVerticalAngle}° are not possible; 5 .. 175° used");
            minVerticalAngle = 5f;
            maxVerticalAngle = 175f;
        }
        if (!float.IsFinite(minHeightAboveFloor))
        {
            Log.Warning($"orbit camera '{name}': the height above the floor {minHeightAboveFloor} m is not a number; 0.5 m used");
            minHeightAboveFloor = 0.5f;
        }
        if (!float.IsFinite(dpiDevider) || dpiDevider <= 0f)
        {
            Log.Warning($"orbit camera '{name}': the reference dpi {dpiDevider} is not possible; 160 used");
            dpiDevider = 160f;
        }
    }
}
