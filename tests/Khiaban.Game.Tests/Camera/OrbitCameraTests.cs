/*
 * Drives the garage's orbit camera with mouse input and checks where it ends up around the look
 * point above the car. An `OrbitRig` builds the scene, applies the `tune` callback before the
 * first frame and runs that frame, so scene values must be set there and a test begins with a
 * camera already in place. Tests then queue input, tick, and read `range`, `heading` and
 * `fromDown`, which the rig works out afresh from the camera's and car's transforms. Checks passed
 * to `MoveMouse` run after each frame, which catches a wrong path as well as a wrong end.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game.Tests.Camera;

public class OrbitCameraTests
{
    // Mouse X and Y move 0.1 a pixel; with pcRotationSpeed 100 and 0.02 s frames, 10 pixels a frame turn 2° a frame.
    [Theory]
    [InlineData("sideways with the right button: 2° a frame around the car", 10f, 0f, true, 40f, 0f)]
    [InlineData("down the screen with the right button: the camera rises 2° a frame", 0f, 10f, true, 0f, 40f)]
    [InlineData("up the screen with the right button: it sinks 2° a frame", 0f, -5f, true, 0f, -3f)]
    [InlineData("without the right button the mouse does nothing", 10f, 10f, false, 0f, 0f)]
    public void Dragging_with_the_right_button_turns_the_camera_around_the_look_point(string what, float dx, float dy,
        bool button, float yaw, float rise)
    {
        // the look point high enough for the camera to sink a little without meeting the floor's limit
        using var rig = new OrbitRig(tune: c => c.yOffset = dy < 0f ? 3f : 0.8f);
        rig.BeginMouseDrag(button);
        // Read after the button press has had its frame, so only the movement below counts toward
        // the turn.
        float heading = rig.heading, fromDown = rig.fromDown;
        Assert.Equal(90f, fromDown, 2);
        // Upward drags run 3 frames of 5 pixels, 1° each, for the expected -3°; the others run 20
        // frames at 2° for 40°.
        int frames = dy < 0f ? 3 : 20;
        rig.MoveMouse(new Vector2(dx, dy), frames, () =>
        {
            Assert.Equal(5f, rig.range, 3);
            rig.AssertLooksAtCar(what);
        });
        // The camera starts at heading 180°, right on the seam of `Atan2`, so a plain subtraction
        // could be off by a full turn; `DeltaAngle` takes the short way.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading, rig.heading) - yaw) < 0.01f, $"{what}: turned {Mathf.DeltaAngle(heading, rig.heading)}°");
        Assert.True(MathF.Abs(rig.fromDown - fromDown - rise) < 0.01f, $"{what}: rose {rig.fromDown - fromDown}°");
    }

    /// <summary>
    /// The floor case has no fixed angle because it depends on the distance: with the look point at
    /// 0.8 m and 5 m of range, a camera at 0.5 m stands acos(0.3 / 5) ≈ 86.6° from straight down.
    /// With the look point at 20 m the 5° limit comes first, at a height of about 15 m.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Limits => new()
    {
        // case, look point height, mouse pixels down a frame, angle from straight down it is held at (NaN: held by
        // the floor), lowest camera height
        { "dragging down the screen: held 5° short of straight up, never over the top", 0.8f, 50f, 175f, 0.5f },
        { "dragging up, the floor far below: held 5° from straight down", 20f, -50f, 5f, 0.5f },
        { "dragging up near the floor: held 0.5 m above it", 0.8f, -50f, float.NaN, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_pitch_stops_at_its_limits_however_far_the_mouse_goes(string what, float yOffset, float dy, float heldAt, float lowest)
    {
        using var rig = new OrbitRig(tune: c => c.yOffset = yOffset);
        rig.BeginMouseDrag(true);
        // 10° a frame for 100 frames: far past either end
        rig.MoveMouse(new Vector2(3f, dy), 100, () =>
        {
            // The angle bounds hold in all three cases, the floor one included, since the floor
            // stops the camera well inside them.
            Assert.InRange(rig.fromDown, 5f - 1e-3f, 175f + 1e-3f);
            Assert.True(rig.cam.transform.position.Y >= lowest - 1e-3f, $"{what}: the camera went down to {rig.cam.transform.position.Y} m");
            Assert.Equal(5f, rig.range, 3);
            rig.AssertLooksAtCar(what);
        });
        if (float.IsNaN(heldAt)) Assert.Equal(lowest, rig.cam.transform.position.Y, 3);
        else Assert.Equal(heldAt, rig.fromDown, 2);
    }

    [Fact]
    public void Zooming_out_with_the_camera_down_by_the_floor_lifts_it_smoothly_and_keeps_it_above_the_floor()
    {
        using var rig = new OrbitRig(tune: c => c.distance = 2f);
        rig.BeginMouseDrag(true);
        // Presses the camera down to the floor limit at 2 m of range, where it stands acos(0.3 /
        // 2) ≈ 81.4° from straight down.
        rig.MoveMouse(new Vector2(0f, -50f), 30);
        Assert.Equal(0.5f, rig.cam.transform.position.Y, 3);
        // Asks for far more than the 10 m maximum. At a fixed angle a longer range would push the
        // camera through the floor, so the angle has to open to acos(0.3 / 10) ≈ 88.3° on the way
        // out.
        rig.t.input.Scroll(-100f);
        float fromDown = rig.fromDown;
        for (int i = 0; i < 200; i++)
        {
            rig.Tick();
            Assert.True(rig.cam.transform.position.Y >= 0.5f - 1e-3f, $"frame {i}: the camera went down to {rig.cam.transform.position.Y} m");
            // The angle may only grow, and by less than 3° a frame. The first step is the largest:
            // easing from 2 to 2.8 m takes it from about 81.4° to 83.8°.
            Assert.InRange(rig.fromDown - fromDown, -1e-3f, 3f);
            fromDown = rig.fromDown;
            rig.AssertLooksAtCar($"frame {i}");
        }
        Assert.Equal(10f, rig.range, 2);
        Assert.Equal(0.5f, rig.cam.transform.position.Y, 2);
    }

    // A notch of the wheel is 0.1 on "Mouse ScrollWheel"; zoomSpeed 2 makes it 0.2 m.
    [Theory]
    [InlineData("a notch in from 5 m", 5f, 1f, false, 4.8f)]
    [InlineData("a notch in from 2.1 m stops at the nearest, 2 m", 2.1f, 1f, false, 2f)]
    [InlineData("far out stops at the farthest, 10 m", 5f, -100f, false, 10f)]
    [InlineData("turned over a panel the wheel leaves the view alone", 5f, 1f, true, 5f)]
    public void The_wheel_zooms_between_the_nearest_and_farthest_distances(string what, float start, float notches, bool overPanel, float target)
    {
        using var rig = new OrbitRig(panel: true, tune: c => c.distance = start);
        // The point (100, 100) lies clear of the panel, which covers pixels 540 to 740 by 260 to
        // 460.
        var at = overPanel ? OrbitRig.PanelCentre : new Vector2(100f, 100f);
        rig.t.input.SetMouse(at.X, at.Y);
        rig.Tick();
        rig.t.input.Scroll(notches);
        rig.Tick();
        // The requested distance is clamped in the frame of the scroll, before the camera gets
        // there: 2.1 - 0.2 = 1.9 becomes 2, and 5 + 20 = 25 becomes 10.
        Assert.True(MathF.Abs(rig.cam.targetDistance - target) < 1e-4f, $"{what}: asked for {rig.cam.targetDistance} m");
        // the camera eases toward it: a tenth of the way in a 0.02 s frame
        Assert.Equal(start + (target - start) * 0.1f, rig.range, 3);
        rig.Tick(200);
        Assert.Equal(target, rig.range, 3);
        rig.AssertLooksAtCar(what);
    }

    /// <summary>
    /// The clipped distance is 0.9 of the way to the wall, 3 × 0.9 = 2.7 m. The minimum distance
    /// wins over the wall, so with the wall at 1 m the camera is held at 2 m, beyond it.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.7f)]
    [InlineData(1f, 2f)]   // 0.9 m is nearer than the nearest allowed
    public void A_wall_behind_the_car_pulls_the_camera_in_smoothly_and_it_goes_back_out_when_the_wall_is_gone(float wallBehind, float clipped)
    {
        using var rig = new OrbitRig(wallBehind: wallBehind);
        Assert.True(rig.cam.isClipped);
        Assert.Equal(clipped, rig.cam.clippedDistance, 3);

        float before = rig.range;
        for (int i = 0; i < 150; i++)
        {
            rig.Tick();
            float now = rig.range;
            Assert.True(now <= before + 1e-4f, $"frame {i}: moved out to {now} m");
            // A frame may close at most a tenth of the remaining gap, plus 1 mm of tolerance: from
            // 5 m toward 2.7 m that is 0.23 m.
            Assert.True(before - now <= (before - clipped) * 0.1f + 1e-3f, $"frame {i}: jumped from {before} to {now} m");
            before = now;
        }
        Assert.Equal(clipped, rig.range, 3);
        // Clipping leaves the requested distance alone, which is what lets the camera return to 5
        // m once the wall has gone.
        Assert.Equal(5f, rig.cam.targetDistance);

        EngineObject.Destroy(rig.wall);
        // The destroyed wall gets one frame to drop out before the outward baseline is read.
        rig.Tick();
        before = rig.range;
        for (int i = 0; i < 150; i++)
        {
            rig.Tick();
            float now = rig.range;
            Assert.True(now >= before - 1e-4f, $"frame {i}: moved in to {now} m");
            Assert.True(now - before <= (5f - before) * 0.1f + 1e-3f, $"frame {i}: jumped from {before} to {now} m");
            before = now;
        }
        Assert.False(rig.cam.isClipped);
        Assert.Equal(5f, rig.range, 3);
        rig.AssertLooksAtCar();
    }

    [Fact]
    public void A_camera_placed_tilted_rolled_and_facing_away_starts_upright_behind_its_start_direction_facing_the_car()
    {
        // Only the direction of this placement survives the first frame. The position gives way to
        // 5 m of range, and the roll is dropped.
        using var rig = new OrbitRig(tune: c =>
        {
            c.transform.position = new Vector3(30f, 10f, 7f);
            c.transform.rotation = Quat.Euler(30f, 45f, 20f);
        });
        Assert.Equal(5f, rig.range, 3);
        // A camera looking along 45° stands behind at 225°, which `heading` reports as -135°
        // because `Atan2` gives -180 to 180.
        Assert.Equal(45f + 180f - 360f, rig.heading, 2);
        // Looking 30° downward puts the camera 30° above level, and level is 90° from straight
        // down.
        Assert.Equal(90f + 30f, rig.fromDown, 2);
        rig.AssertLooksAtCar();
    }

    /// <summary>Moves the car in every Update, as the garage does when it puts the next car on the spot.</summary>
    private sealed class CarMover : Behaviour
    {
        /// <summary>
        /// About 0.32 m a frame, so a camera working from the car's position one frame late would
        /// miss the 1e-4 m tolerance by far.
        /// </summary>
        protected override void Update() => transform.position += new Vector3(0.3f, 0f, 0.1f);
    }

    [Fact]
    public void The_camera_keeps_up_with_a_car_moved_during_the_frame()
    {
        using var rig = new OrbitRig();
        rig.car.AddComponent<CarMover>();   // its Update runs after the camera's would
        for (int i = 0; i < 20; i++)
        {
            rig.Tick();
            // The look point's height and 5 m behind, with no lag allowed: distance changes are
            // eased, but following the car is not.
            var expected = rig.car.transform.position + new Vector3(0f, 0.8f, -5f);
            Assert.True((rig.cam.transform.position - expected).Length() < 1e-4f, $"frame {i}: the camera is at {rig.cam.transform.position}, the car at {rig.car.transform.position}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_car_the_camera_stays_where_it_is(bool destroyCar)
    {
        using var rig = new OrbitRig(tune: c =>
        {
            c.transform.position = new Vector3(3f, 4f, 5f);
            c.transform.rotation = Quat.Euler(10f, 20f, 0f);
        });
        if (destroyCar) EngineObject.Destroy(rig.car);
        else rig.cam.car = null;
        rig.Tick();
        // The baseline comes from a frame already run without the car. The raw transform is read
        // because the rig's `look`, and with it `range`, needs `cam.car`.
        var position = rig.cam.transform.position;
        var rotation = rig.cam.transform.rotation;
        float target = rig.cam.targetDistance;

        rig.BeginMouseDrag(true);
        rig.t.input.Scroll(3f);
        rig.MoveMouse(new Vector2(10f, 10f), 20);
        Assert.Equal(position, rig.cam.transform.position);
        Assert.Equal(rotation, rig.cam.transform.rotation);
        Assert.Equal(target, rig.cam.targetDistance);
    }

    [Theory]
    [InlineData("a zoom range the wrong way round", 5f, 10f, 3f, 5f, 175f, 5f)]
    [InlineData("a start distance past the farthest", 50f, 2f, 10f, 5f, 175f, 10f)]
    [InlineData("pitch limits the wrong way round", 5f, 2f, 10f, 100f, 50f, 5f)]
    public void Scene_values_that_can_not_work_are_logged_and_replaced(string what, float distance, float min, float max,
        float minAngle, float maxAngle, float startDistance)
    {
        using var rig = new OrbitRig(tune: c =>
        {
            c.distance = distance;
            c.minDistance = min;
            c.maxDistance = max;
            c.minVerticalAngle = minAngle;
            c.maxVerticalAngle = maxAngle;
        });
        Assert.True(rig.t.Logged(LogLevel.Warning, "orbit camera"), what);
        Assert.Equal(startDistance, rig.cam.targetDistance);
        // Equal distances are accepted, as they merely fix the zoom, but the pitch limits must
        // leave some room between them.
        Assert.True(rig.cam.minDistance <= rig.cam.maxDistance && rig.cam.minVerticalAngle < rig.cam.maxVerticalAngle, what);
        Assert.Equal(startDistance, rig.range, 3);
        rig.AssertLooksAtCar(what);
    }
}
