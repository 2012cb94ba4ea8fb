using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Camera;

/// <summary>
/// The orbit camera in a small showroom: a floor (top at y 0) and, when asked, a wall across behind the car, both
/// on the clipping layer; a car-sized body at the origin facing +Z; optionally a 200 × 200 panel in the middle of
/// the 1280 × 720 screen (pixels 540..740 × 260..460). The camera starts behind the car, level with the look point
/// (0, yOffset, 0). One frame has run when the rig is made.
/// </summary>
internal sealed class OrbitRig : IDisposable
{
    public const int ClipLayer = 9;
    public static readonly Vector2 PanelCentre = new(640f, 360f);

    public readonly TestDevice t;
    public GarageCameraController cam = null!;
    public GameObject car = null!;
    public GameObject? wall;

    /// <summary>The length of every frame, seconds.</summary>
    public readonly float dt;

    private Vector2 mouse;

    public OrbitRig(bool touch = false, float wallBehind = 0f, bool panel = false, float dpi = 96f,
        Action<GarageCameraController>? tune = null, float dt = 0.02f)
    {
        this.dt = dt;
        t = new TestDevice(touch: touch);
        t.Load("orbit", _ =>
        {
            var floor = new GameObject("floor") { layer = ClipLayer };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

            car = new GameObject("car") { layer = 10 };
            var box = car.AddComponent<BoxCollider>();
            box.size = new Vector3(1.8f, 1.4f, 4.5f);
            box.center = new Vector3(0f, 0.7f, 0f);
            var body = car.AddComponent<Rigidbody>();
            body.mass = 1200f;
            body.isKinematic = true;

            if (wallBehind > 0f)
            {
                // its face toward the car wallBehind metres behind the look point
                wall = new GameObject("wall") { layer = ClipLayer };
                wall.transform.position = new Vector3(0f, 2f, -wallBehind - 0.1f);
                wall.AddComponent<BoxCollider>().size = new Vector3(20f, 8f, 0.2f);
            }

            if (panel)
            {
                var canvas = UiFactory.CreateCanvas();
                UiFactory.Image(canvas.transform, "panel", new Color(0.2f, 0.2f, 0.2f), new Vector2(200f, 200f));
            }

            var go = new GameObject("Main Camera");
            go.AddComponent<Khiaban.Engine.Rendering.Camera>();
            cam = go.AddComponent<GarageCameraController>();
            cam.car = car;
            cam.yOffset = 0.8f;
            cam.clippingLayer = 1 << ClipLayer;
            tune?.Invoke(cam);
        });
        RenderWorld.Of(t.device).SetDpi(dpi);
        Tick();
    }

    public void Tick(int frames = 1) => t.Tick(frames, dt);

    public Vector3 look => cam.car!.transform.position + new Vector3(0f, cam.yOffset, 0f);

    /// <summary>From the look point to the camera.</summary>
    public Vector3 offset => cam.transform.position - look;

    public float range => offset.Length();

    /// <summary>Degrees between straight down and the look-point-to-camera direction.</summary>
    public float fromDown => MathF.Acos(Math.Clamp(-offset.Y / offset.Length(), -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Where the camera stands around the car, degrees (0 in front along +Z, 90 to +X).</summary>
    public float heading => MathF.Atan2(offset.X, offset.Z) * Mathf.Rad2Deg;

    /// <summary>The camera faces the look point, upright.</summary>
    public void AssertLooksAtCar(string what = "")
    {
        var toLook = Vector3.Normalize(look - cam.transform.position);
        Assert.True(Vector3.Dot(cam.transform.forward, toLook) > 0.9999f, $"{what}: the camera looks away from the car");
        Assert.True(cam.transform.up.Y > 0f, $"{what}: the camera is upside down");
        Assert.True(MathF.Abs(cam.transform.right.Y) < 1e-3f, $"{what}: the camera is rolled");
    }

    /// <summary>Puts the mouse at the middle of the screen for a frame and presses the right button (when asked) in
    /// the next, so the drag starts without a jump.</summary>
    public void BeginMouseDrag(bool rightButton)
    {
        mouse = new Vector2(640f, 360f);
        t.input.SetMouse(mouse.X, mouse.Y);
        Tick();
        if (rightButton) t.input.PressMouse(1);
        Tick();
    }

    /// <summary>Moves the mouse by <paramref name="perFrame"/> pixels in each of <paramref name="frames"/> frames.</summary>
    public void MoveMouse(Vector2 perFrame, int frames, Action? afterEach = null)
    {
        for (int i = 0; i < frames; i++)
        {
            mouse += perFrame;
            t.input.SetMouse(mouse.X, mouse.Y);
            Tick();
            afterEach?.Invoke();
        }
    }

    public void Dispose() => t.Dispose();
}
