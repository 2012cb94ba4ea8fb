using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.TestKit;
using Cam = Khiaban.Engine.Rendering.Camera;

namespace Khiaban.Game.Tests.Camera;

/// <summary>The main camera of a ride with its three views and the switcher, hanging from a car-sized box whose
/// driver viewpoint is 0.4 m left of and 1.1 m above its origin; optionally a 200 × 200 panel in the middle of the
/// 1280 × 720 screen.</summary>
internal sealed class ViewsRig : IDisposable
{
    public readonly TestDevice t;
    public Cam camera = null!;
    public CameraSwitcher switcher = null!;
    public DrivingFPSCamera cockpit = null!;
    public GarageCameraController orbit = null!;
    public CameraSmoothFollow_Child chase = null!;
    public GameObject car = null!;
    public Transform eye = null!;

    public ViewsRig(bool touch = false, bool panel = false, float dpi = 96f, int startView = CameraSwitcher.Chase)
    {
        t = new TestDevice(touch: touch);
        t.Load("views", _ =>
        {
            car = new GameObject("car");
            eye = new GameObject("DrivingView").transform;
            eye.SetParent(car.transform, false);
            eye.localPosition = new Vector3(-0.4f, 1.1f, 0.1f);
            if (panel)
            {
                var canvas = UiFactory.CreateCanvas();
                UiFactory.Image(canvas.transform, "panel", new Color(0.2f, 0.2f, 0.2f), new Vector2(200f, 200f));
            }
            var go = new GameObject("Main Camera") { tag = Cam.MainCameraTag };
            camera = go.AddComponent<Cam>();
            camera.fieldOfView = 70f;
            chase = go.AddComponent<CameraSmoothFollow_Child>();
            orbit = go.AddComponent<GarageCameraController>();
            orbit.enabled = false;
            cockpit = go.AddComponent<DrivingFPSCamera>();
            cockpit.enabled = false;
            switcher = go.AddComponent<CameraSwitcher>();
            switcher.childDriftCamera = chase;
            switcher.orbitCamera = orbit;
            switcher.drivingFPSCamera = cockpit;
            switcher.cameraCount = 3;
            chase.SetTarget(car.transform);
            orbit.car = car;
            cockpit.cameraPosition = eye;
        });
        Engine.Rendering.RenderWorld.Of(t.device).SetDpi(dpi);
        t.ExpectError("no lens distortion"); // the bare chase camera has no post-processing to link (a warning)
        t.Tick();
        while (switcher.switcher != startView) PressK();
    }

    public void PressK()
    {
        t.input.Press(KeyCode.K);
        t.Tick();
        t.input.Release(KeyCode.K);
        t.Tick();
    }

    public int[] On => new[] { chase.enabled, orbit.enabled, cockpit.enabled }
        .Select((on, i) => on ? i : -1).Where(i => i >= 0).ToArray();

    public void Dispose() => t.Dispose();
}

public class CameraSwitcherTests
{
    [Fact]
    public void K_three_times_from_the_chase_view_passes_the_orbit_and_the_cockpit_and_comes_back()
    {
        using var rig = new ViewsRig();
        Assert.Equal(new[] { CameraSwitcher.Chase }, rig.On);
        // view after each press, its field of view and near plane (NaN: left as it was)
        var expected = new (int view, float fov, float near)[]
        {
            (CameraSwitcher.Orbit, 60f, float.NaN),
            (CameraSwitcher.Cockpit, 53f, 0.01f),
            (CameraSwitcher.Chase, float.NaN, 0.3f),
        };
        foreach (var (view, fov, near) in expected)
        {
            float fovBefore = rig.camera.fieldOfView, nearBefore = rig.camera.nearClipPlane;
            rig.PressK();
            Assert.Equal(view, rig.switcher.switcher);
            Assert.Equal(new[] { view }, rig.On);
            if (!float.IsNaN(fov)) Assert.Equal(fov, rig.camera.fieldOfView);
            else if (view != CameraSwitcher.Chase) Assert.Equal(fovBefore, rig.camera.fieldOfView);
            Assert.Equal(float.IsNaN(near) ? nearBefore : near, rig.camera.nearClipPlane);
        }
        // holding K switches once
        rig.t.input.Press(KeyCode.K);
        rig.t.Tick(10);
        Assert.Equal(CameraSwitcher.Orbit, rig.switcher.switcher);
    }

    [Theory]
    // from, number of views, lands on
    [InlineData(7, 3, CameraSwitcher.Cockpit)]  // 8 modulo 3
    [InlineData(-5, 3, CameraSwitcher.Cockpit)] // -4 modulo 3 is 2, counted in floating point
    [InlineData(2, 4, CameraSwitcher.Chase)]    // a fourth view that does not exist: round to the chase view
    [InlineData(1, 3, CameraSwitcher.Cockpit)]
    public void The_view_number_cycles_modulo_the_number_of_views_and_one_past_the_views_lands_on_the_chase_view(int from, int count, int lands)
    {
        using var rig = new ViewsRig();
        rig.switcher.switcher = from;
        rig.switcher.cameraCount = count;
        rig.switcher.SwitchCamera();
        Assert.Equal(lands, rig.switcher.switcher);
        Assert.Equal(new[] { lands }, rig.On);
    }

    [Fact]
    public void The_cockpit_view_sits_at_the_driver_viewpoint_and_turns_with_the_car()
    {
        using var rig = new ViewsRig(startView: CameraSwitcher.Cockpit);
        Assert.True(Vector3.Distance(rig.camera.transform.position, rig.eye.position) < 1e-4f);
        rig.car.transform.SetPositionAndRotation(new Vector3(30f, 0f, -12f), Quat.Euler(0f, 90f, 0f));
        rig.t.Tick();
        Assert.True(Vector3.Distance(rig.camera.transform.position, rig.eye.position) < 1e-4f);
        // looking ahead along the car, which now faces +X
        Assert.True(Vector3.Dot(rig.camera.transform.forward, Vector3.UnitX) > 0.95f);

        // no viewpoint: it stays where it is and only turns
        rig.cockpit.cameraPosition = null;
        var at = rig.camera.transform.position;
        rig.car.transform.position += new Vector3(0f, 0f, 5f);
        rig.t.Tick();
        Assert.True(Vector3.Distance(rig.camera.transform.position, at + new Vector3(0f, 0f, 5f)) < 1e-4f); // carried by the car only
    }

    [Fact]
    public void The_cockpit_pitch_is_held_at_80_degrees_and_yaw_and_pitch_are_kept_between_uses()
    {
        using var rig = new ViewsRig(startView: CameraSwitcher.Cockpit);
        rig.t.input.SetMouse(640f, 360f);
        rig.t.Tick();
        rig.t.input.PressMouse(1);
        for (int i = 0; i < 60; i++)
        {
            rig.t.input.SetMouse(640f + 3f * i, 360f + 8f * i); // right and down: turn right, look down
            rig.t.Tick();
        }
        rig.t.input.ReleaseMouse(1);
        rig.t.Tick();
        Assert.Equal(80f, rig.cockpit.rotationY);
        Assert.True(rig.cockpit.rotationX > 5f);
        Assert.Equal(80f, Mathf.DeltaAngle(0f, rig.camera.transform.localEulerAngles.X), 2);
        float yaw = rig.cockpit.rotationX;
        rig.PressK();
        rig.PressK();
        rig.PressK();
        Assert.Equal(CameraSwitcher.Cockpit, rig.switcher.switcher);
        Assert.Equal(yaw, rig.cockpit.rotationX);
        Assert.Equal(80f, rig.cockpit.rotationY);
    }

    public static TheoryData<string, Vector2, Vector2, float, float> Touches => new()
    {
        // case, where the finger comes down, the measured frame's move, yaw and pitch turned in that frame (degrees)
        // 50 × (20 px / (320 / 160)) / 60 frames a second ≈ 8.3°
        { "20 px to the right turns the view 8.3° right", new(200f, 600f), new(20f, 0f), 50f * 10f / 60f, 0f },
        { "20 px up the screen looks 8.3° up", new(200f, 600f), new(0f, -20f), 0f, -50f * 10f / 60f },
        { "a finger that came down on a HUD button turns nothing", new(640f, 360f), new(20f, 0f), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void On_a_touch_device_one_finger_off_the_hud_turns_the_cockpit_by_its_movement_in_screen_inches(string what,
        Vector2 down, Vector2 move, float yaw, float pitch)
    {
        using var rig = new ViewsRig(touch: true, panel: true, dpi: 320f, startView: CameraSwitcher.Cockpit);
        rig.t.input.TouchBegin(0, down.X, down.Y);
        rig.t.Tick(1, 1f / 60f);
        float x = rig.cockpit.rotationX, y = rig.cockpit.rotationY;
        rig.t.input.TouchMove(0, down.X + move.X, down.Y + move.Y);
        rig.t.Tick(1, 1f / 60f);
        Assert.True(MathF.Abs(rig.cockpit.rotationX - x - yaw) < 0.01f, $"{what}: yaw {rig.cockpit.rotationX - x}");
        Assert.True(MathF.Abs(rig.cockpit.rotationY - y - pitch) < 0.01f, $"{what}: pitch {rig.cockpit.rotationY - y}");
        // the right mouse button is no look control on a touch device
        rig.t.input.TouchEnd(0);
        rig.t.Tick();
        x = rig.cockpit.rotationX;
        rig.t.input.PressMouse(1);
        rig.t.input.SetMouse(900f, 100f);
        rig.t.Tick();
        Assert.Equal(x, rig.cockpit.rotationX);
    }
}
