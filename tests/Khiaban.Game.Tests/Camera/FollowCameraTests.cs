/*
 * Checks how a smoothing follow camera turns and climbs after its target. The angle helper is
 * called directly, while the frame tests build a bare car and camera inside the `Load` callback,
 * then tick the device and read the camera's transform. Nothing moves between ticks, so a change
 * made to the car shows only after the next one.
 */
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Camera;

public class FollowCameraTests
{
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(-720f, 45f, 45f)]
    public void The_yaw_turn_takes_the_short_way_across_the_seam(float from, float to, float turn) =>
        Assert.Equal(turn, CameraSmoothFollow.DeltaAngle(from, to), 3);

    [Fact]
    public void Crossing_the_seam_the_camera_turns_through_north()
    {
        using var t = new TestDevice();
        CameraSmoothFollow? follow = null;
        t.Load("follow test", _ =>
        {
            var car = new GameObject("car");
            car.transform.rotation = Quat.Euler(0f, 10f, 0f);
            var go = new GameObject("cam");
            go.transform.rotation = Quat.Euler(0f, 350f, 0f);
            follow = go.AddComponent<CameraSmoothFollow>();
            follow.target = car.transform;
            follow.rotationDamping = 5f;
        });
        float last = 350f;
        for (int i = 0; i < 50; i++)
        {
            t.Tick();
            // Brings the yaw into 0 to 360, so a reading of -10° counts as 350° and the seam check
            // needs just two bounds.
            float yaw = (follow!.transform.eulerAngles.Y + 360f) % 360f;
            // never through the back half of the circle
            Assert.True(yaw >= 349f || yaw <= 10.5f, $"frame {i}: yaw {yaw}");
            last = yaw;
        }
        // At least 15 of the 20° must be done by now, so a camera that stays at 350° fails here.
        Assert.InRange(last, 5f, 10.5f);
    }

    [Fact]
    public void The_camera_rises_after_a_car_that_climbs_by_its_height_damping()
    {
        using var t = new TestDevice();
        CameraSmoothFollow? follow = null;
        GameObject? car = null;
        t.Load("follow test", _ =>
        {
            car = new GameObject("car");
            var go = new GameObject("cam");
            follow = go.AddComponent<CameraSmoothFollow>();
            follow.target = car.transform;
            follow.height = 5f;
            follow.heightDamping = 2f;
        });
        t.Tick(1);
        // Starts the climb with no height gap left, so the 4 % steps below begin from exactly 5 m.
        follow!.Snap();
        Assert.Equal(5f, follow.transform.position.Y, 3);

        // the car is lifted 10 m: each 0.02 s step closes 2 × 0.02 = 4 % of the gap
        car!.transform.position += new System.Numerics.Vector3(0f, 10f, 0f);
        t.Tick(1);
        Assert.Equal(5f + 10f * 0.04f, follow.transform.position.Y, 3);
        t.Tick(49);
        // 1 + 49 steps leave 10 × 0.96^50 ≈ 1.30 m of the gap, so the camera is near 13.70 m.
        Assert.Equal(15f - 10f * MathF.Pow(0.96f, 50), follow.transform.position.Y, 2);
        t.Tick(200);
        Assert.Equal(15f, follow.transform.position.Y, 2);
    }
}
