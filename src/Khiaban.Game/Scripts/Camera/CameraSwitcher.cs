using Khiaban.Engine;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// Cycles the ride's main camera through its views on the K key (or a control bound to
/// <see cref="SwitchCamera"/>): 0 the chase view, 1 the orbit view, 2 the cockpit. Exactly one of them is on
/// after a switch; each view sets the camera's field of view and near plane it needs.
/// </summary>
public class CameraSwitcher : Behaviour
{
    public const int Chase = 0, Orbit = 1, Cockpit = 2;

    public CameraSmoothFollow_Child? childDriftCamera;
    public GarageCameraController? orbitCamera;
    public DrivingFPSCamera? drivingFPSCamera;
    public int switcher;
    public int cameraCount = 3;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.K)) SwitchCamera();
    }

    /// <summary>The next view.</summary>
    public void SwitchCamera()
    {
        if (cameraCount <= 0)
        {
            Log.Warning($"camera switcher '{name}': {cameraCount} views to cycle; the chase view kept");
            switcher = -1;
            cameraCount = 1;
        }
        // at most one extra pass: a view number past the three lands on the chase view
        for (int pass = 0; pass < 2; pass++)
        {
            float x = switcher + 1;
            float n = cameraCount;
            switcher = (int)Math.Clamp(x - MathF.Floor(x / n) * n, 0f, n);
            if (childDriftCamera is not null) childDriftCamera.enabled = false;
            if (orbitCamera is not null) orbitCamera.enabled = false;
            if (drivingFPSCamera is not null) drivingFPSCamera.enabled = false;
            var camera = GetComponent<Camera>();
            switch (switcher)
            {
                case Cockpit:
                    if (drivingFPSCamera is not null) drivingFPSCamera.enabled = true;
                    if (camera is not null) { camera.fieldOfView = 53f; camera.nearClipPlane = 0.01f; }
                    return;
                case Orbit:
                    if (orbitCamera is not null) orbitCamera.enabled = true;
                    if (camera is not null) camera.fieldOfView = 60f;
                    return;
                case Chase:
                    if (childDriftCamera is not null) childDriftCamera.enabled = true;
                    if (camera is not null) camera.nearClipPlane = 0.3f;
                    return;
                default:
                    switcher = -1;
                    break;
            }
        }
    }
}
