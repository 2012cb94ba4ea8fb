using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

/// <summary>
/// The cockpit view: the camera sits at the car's driver viewpoint and looks around with one finger (touch
/// device) or the right mouse button, its pitch held between <see cref="minVerticalAngle"/> and
/// <see cref="maxVerticalAngle"/>. The camera hangs from the car, so the view turns with it; the yaw and
/// pitch are kept between uses.
/// </summary>
public class DrivingFPSCamera : Behaviour
{
    /// <summary>The driver viewpoint of the car; none: the view only turns, staying where it is.</summary>
    public Transform? cameraPosition;
    public float androidRotationSpeed = 50f;
    public float pcRotationSpeed = 100f;
    public float minVerticalAngle = -80f;
    public float maxVerticalAngle = 80f;
    public float dpiDivider = 160f;
    public float rotationX;
    public float rotationY;
    public bool isOnAndroid;

    private CameraLook? _look;

    protected override void Start()
    {
        isOnAndroid = Input.touchSupported;
        var angles = transform.localEulerAngles;
        rotationX = Mathf.DeltaAngle(0f, angles.Y);
        rotationY = Mathf.Clamp(Mathf.DeltaAngle(0f, angles.X), minVerticalAngle, maxVerticalAngle);
        if (!float.IsFinite(dpiDivider) || dpiDivider <= 0f)
        {
            Log.Warning($"cockpit camera '{name}': the reference dpi {dpiDivider} is not possible; 160 used");
            dpiDivider = 160f;
        }
    }

    protected override void LateUpdate()
    {
        if (cameraPosition is not null && cameraPosition) transform.position = cameraPosition.position;
        _look ??= new CameraLook(gameObject);
        var (yaw, pitch) = _look.Steps(Time.deltaTime, isOnAndroid, androidRotationSpeed, pcRotationSpeed, dpiDivider);
        rotationX += yaw;
        rotationY = Mathf.Clamp(rotationY + pitch, minVerticalAngle, maxVerticalAngle);
        transform.localRotation = Quat.Euler(rotationY, rotationX, 0f);
    }
}
