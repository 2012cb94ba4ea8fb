using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The ride's three views on the main camera, cycled with K: the chase view (on at the start), the orbit view round
// the car and the cockpit view from the driver's seat. The car's controller hands each its car.
public static partial class FreeRideScene
{
    private static CameraSwitcher AddCameraViews(GameObject camera, CameraSmoothFollow_Child chase)
    {
        var orbit = camera.AddComponent<GarageCameraController>();
        orbit.yOffset = 0.9f;
        orbit.distance = 6f;
        orbit.maxDistance = 12f;
        orbit.clippingLayer = LayerMask.GetMask(Layers.Building, Layers.Props);
        orbit.enabled = false;

        var cockpit = camera.AddComponent<DrivingFPSCamera>();
        cockpit.enabled = false;

        // glues the camera to the rail car's anchor during the rail ride
        camera.AddComponent<CameraController>().enabled = false;

        var switcher = camera.AddComponent<CameraSwitcher>();
        switcher.childDriftCamera = chase;
        switcher.orbitCamera = orbit;
        switcher.drivingFPSCamera = cockpit;
        switcher.switcher = CameraSwitcher.Chase;
        switcher.cameraCount = 3;
        return switcher;
    }

    public const string CameraButtonName = "Camera Button";

    /// <summary>The next-view button at the end of the HUD's top row: K for the mouse and for a finger (a touch
    /// screen has no K). It does nothing while the switcher is off (the rail ride).</summary>
    private static void BuildCameraButton(Transform root)
    {
        var button = UiFactory.Button(root, CameraButtonName, "دوربین", () =>
        {
            var switcher = Camera.main?.GetComponent<CameraSwitcher>();
            if (switcher is not null && switcher.enabled) switcher.SwitchCamera();
        }, 18f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(96, 52), new Vector2(566, -20));
    }
}
