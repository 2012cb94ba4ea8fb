using System.Numerics;
using Khiaban.Engine.Tests.Text;
using Khiaban.Engine.UI;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.UI;

/// <summary>
/// A headless device with one canvas on a 1280 × 720 screen (so one reference pixel is one screen
/// pixel and the canvas's centre is pixel (640, 360)), and pointer helpers that play the scripted
/// mouse or fingers through real frames.
/// </summary>
public sealed class UiScene : IDisposable
{
    public readonly TestDevice t;
    public Canvas canvas = null!;

    public UiScene(Action<Canvas>? build = null, bool touch = false)
    {
        TestFonts.Ensure();
        t = new TestDevice(touch: touch);
        t.Load("ui", _ =>
        {
            canvas = UiFactory.CreateCanvas();
            build?.Invoke(canvas);
        });
        t.Tick();
    }

    public Transform root => canvas.transform;

    /// <summary>A screen pixel from a point of the canvas (origin at the centre, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(640f + x, 360f - y);

    public void MouseTo(Vector2 p, int frames = 1)
    {
        t.input.SetMouse(p.X, p.Y);
        t.Tick(frames);
    }

    public void MouseDown(Vector2 p)
    {
        t.input.SetMouse(p.X, p.Y);
        t.input.PressMouse(0);
        t.Tick();
    }

    public void MouseUp(Vector2 p)
    {
        t.input.SetMouse(p.X, p.Y);
        t.input.ReleaseMouse(0);
        t.Tick();
    }

    public void Click(Vector2 p)
    {
        MouseDown(p);
        MouseUp(p);
    }

    public void Tick(int frames = 1) => t.Tick(frames);

    public void Dispose() => t.Dispose();
}
