/*
 * Drives the orbit camera with fingers: one finger turns it, two zoom it, and a finger that
 * started on the UI does neither. The tests put fingers down, tick once so the camera has a
 * starting position for them, then move them and tick again to measure the effect. Movement is
 * scaled by screen density, so the rig is given 320 dpi where the amounts matter.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game.Tests.Camera;

/// <summary>The orbit camera on a touch device with a 320 dpi screen: two pixels make one of the view's units.</summary>
public class OrbitCameraTouchTests
{
    /// <summary>
    /// NaN marks a missing finger because no screen position can be mistaken for it; test it with
    /// `IsNaN`, as NaN never equals itself.
    /// </summary>
    private static readonly Vector2 None = new(float.NaN, float.NaN);

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, float, float> Drags => new()
    {
        // case, where the first finger comes down, where it slides before the measured frame, the second finger
        // (NaN: none), the measured frame's move of each finger, yaw and rise in that frame (degrees)
        // 50 × (20 px / 2) / 60 frames a second ≈ 8.3°
        { "20 px to the right turns 8.3° around the car", new(200f, 600f), new(200f, 600f), None, new(20f, 0f), 50f * 10f / 60f, 0f },
        { "20 px down the screen raises the camera 8.3°", new(200f, 600f), new(200f, 600f), None, new(0f, 20f), 0f, 50f * 10f / 60f },
        { "a finger on a panel does not turn it", OrbitRig.PanelCentre, OrbitRig.PanelCentre, None, new(20f, 0f), 0f, 0f },
        { "a finger that came down on a panel and slid off does not turn it", OrbitRig.PanelCentre, new(900f, 360f), None, new(20f, 0f), 0f, 0f },
        { "two fingers moving together do not turn it", new(200f, 600f), new(200f, 600f), new(300f, 600f), new(20f, 0f), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void One_finger_off_the_ui_turns_the_camera_by_its_movement_in_screen_inches(string what, Vector2 down, Vector2 slide,
        Vector2 second, Vector2 move, float yaw, float rise)
    {
        using var rig = new OrbitRig(touch: true, panel: true, dpi: 320f, dt: 1f / 60f);
        bool two = !float.IsNaN(second.X);
        rig.t.input.TouchBegin(0, down.X, down.Y);
        if (two) rig.t.input.TouchBegin(1, second.X, second.Y);
        rig.Tick();
        // The slide gets a frame of its own before the baseline is read, so its movement stays out
        // of the measured turn. In the slid-off case it ends at x 900, clear of the panel's right
        // edge at 740, which shows that where the finger came down is what counts.
        rig.t.input.TouchMove(0, slide.X, slide.Y);
        rig.Tick();
        float heading = rig.heading, fromDown = rig.fromDown;

        rig.t.input.TouchMove(0, slide.X + move.X, slide.Y + move.Y);
        // Both fingers move by the same amount, so their span stays at 100 px and there is no
        // pinch to act on either.
        if (two) rig.t.input.TouchMove(1, second.X + move.X, second.Y + move.Y);
        rig.Tick();
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading, rig.heading) - yaw) < 0.01f, $"{what}: turned {Mathf.DeltaAngle(heading, rig.heading)}°");
        Assert.True(MathF.Abs(rig.fromDown - fromDown - rise) < 0.01f, $"{what}: rose {rig.fromDown - fromDown}°");
        rig.AssertLooksAtCar(what);
    }

    [Fact]
    public void The_right_mouse_button_does_not_turn_the_camera_on_a_touch_device()
    {
        using var rig = new OrbitRig(touch: true);
        var before = rig.cam.transform.position;
        rig.BeginMouseDrag(true);
        rig.MoveMouse(new Vector2(10f, 10f), 10);
        Assert.Equal(before, rig.cam.transform.position);
    }

    // 0.02 s frames: a change of span of 40 px is 20 units, × zoomSpeed 2 × 0.02 s = 0.8 m.
    [Theory]
    [InlineData("spreading the fingers brings it closer", 300f, 500f, -20f, 4.2f)]
    [InlineData("closing them takes it away", 300f, 500f, 20f, 5.8f)]
    [InlineData("with one finger on a panel nothing changes", 600f, 800f, -20f, 5f)]
    public void A_pinch_off_the_ui_zooms(string what, float x0, float x1, float inward, float target)
    {
        using var rig = new OrbitRig(touch: true, panel: true, dpi: 320f);
        rig.t.input.TouchBegin(0, x0, 360f);
        rig.t.input.TouchBegin(1, x1, 360f);
        rig.Tick();
        // The fingers move 20 px each in opposite directions. A negative `inward` spreads them,
        // from a span of 200 px to 240 px, which gives 5 - 0.8 = 4.2 m; in the panel case the
        // first finger, at x 600, is on the panel.
        rig.t.input.TouchMove(0, x0 + inward, 360f);
        rig.t.input.TouchMove(1, x1 - inward, 360f);
        rig.Tick();
        Assert.True(MathF.Abs(rig.cam.targetDistance - target) < 1e-3f, $"{what}: asked for {rig.cam.targetDistance} m");
        // With the fingers lifted the request stays as it was, and the camera goes on easing
        // toward it.
        rig.t.input.TouchEnd(0);
        rig.t.input.TouchEnd(1);
        rig.Tick(200);
        Assert.Equal(target, rig.range, 3);
        rig.AssertLooksAtCar(what);
    }
}
