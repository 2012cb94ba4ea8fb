/*
 * Checks the chase camera's offset from the car under sideways slides, speed stretching, walls
 * behind the car and wind shake. Rig builds a car at constant velocity with the camera hung from
 * it, and each test tunes the camera through a callback and ticks until the value has settled.
 * Most checks read the camera's local position, where the resting place is y = 5, z = -10 unless
 * localOffset is changed.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Camera;

public class ChaseCameraTests
{
    /// <summary>A floating body that keeps the given velocity (no gravity, no drag), facing +Z, with the chase
    /// camera hung from it.</summary>
    private static (CameraSmoothFollow_Child cam, Rigidbody body) Rig(TestDevice t, Vector3 velocity,
        Action<CameraSmoothFollow_Child>? tune = null, Action? world = null)
    {
        // The world callback runs first and the tuning comes before SetTarget, so walls and
        // settings are in place when the camera gets its car. Rig does not tick after loading;
        // that is left to the test.
        CameraSmoothFollow_Child? cam = null;
        Rigidbody? body = null;
        t.Load("camera test", _ =>
        {
            world?.Invoke();
            var carGo = new GameObject("car") { layer = 10 };
            var rb = carGo.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.drag = 0f;
            rb.velocity = velocity;
            var camGo = new GameObject("Main Camera");
            camGo.AddComponent<Khiaban.Engine.Rendering.Camera>().fieldOfView = 60f;
            var c = camGo.AddComponent<CameraSmoothFollow_Child>();
            tune?.Invoke(c);
            c.SetTarget(carGo.transform);
            cam = c;
            body = rb;
        });
        return (cam!, body!);
    }

    /// <summary>
    /// Takes km/h and gives metres per second, so 40 becomes about 11.1. The direction may have any
    /// length but must not be zero, since it is normalized.
    /// </summary>
    private static Vector3 Km(float kmh, Vector3 dir) => Vector3.Normalize(dir) * (kmh / 3.6f);

    [Theory]
    [InlineData(40f, 1.2f, -10f + 0.36f)]
    [InlineData(4f, 0f, -10f)]
    public void A_slide_sways_the_camera_sideways_and_forward_only_above_walking_pace(float kmh, float x, float z)
    {
        using var t = new TestDevice();
        // dotX = 0.6: the car moves 0.6 to its right for every 0.8 forward
        var (cam, _) = Rig(t, Km(kmh, new Vector3(0.6f, 0f, 0.8f)), c =>
        {
            c.moveLength = 2f;
            c.moveDamp = 4f;
            c.dotXThreshold = 0.2f;
            c.rotateDrift = 5f;
        });
        // The sway is damped, so it gets 300 frames to settle. At 40 km/h the side offset ends at
        // dotX 0.6 × moveLength 2 = 1.2; at 4 km/h dotX itself stays 0 and the camera rests at z =
        // -10.
        t.Tick(300);
        Assert.Equal(kmh > 5f ? 0.6f : 0f, cam.dotX, 3);
        Assert.Equal(x, cam.transform.localPosition.X, 2);
        Assert.Equal(5f, cam.transform.localPosition.Y, 3);
        Assert.Equal(z, cam.transform.localPosition.Z, 2);
        // The marker fakeT makes the same sway as the camera.
        Assert.Equal(x, cam.fakeT!.localPosition.X, 2);
        Assert.Equal(z, cam.fakeT.localPosition.Z, 2);
        // the slide rolls the camera; the turn toward the look point keeps pulling it back level
        float roll = (cam.transform.localEulerAngles.Z + 540f) % 360f - 180f;
        if (x > 0f) Assert.InRange(roll, 0.5f, 10f);
        else Assert.Equal(0f, roll, 2);
    }

    [Fact]
    public void A_slide_below_the_threshold_does_not_sway()
    {
        using var t = new TestDevice();
        var (cam, _) = Rig(t, Km(40f, new Vector3(0.6f, 0f, 0.8f)), c =>
        {
            c.moveLength = 2f;
            c.moveDamp = 4f;
            // The same slide as above gives 0.6, under this threshold. The speed is well over
            // walking pace, so the threshold alone holds the sway back.
            c.dotXThreshold = 0.7f;
        });
        t.Tick(100);
        Assert.Equal(0f, cam.dotX);
        Assert.Equal(0f, cam.transform.localPosition.X, 4);
    }

    /// <summary>
    /// The two ends of the speed blend. The blend is speed / maxSpeedReach held at 1, so 100 km/h
    /// gives 0.5 while 200 and 320 both give 1.
    /// </summary>
    private static readonly ScreenStretchValues Normal = new() { distance = 0f, height = 0f, heightLookOffset = 1f, fov = 60f, lensDistortionIntensity = 0f };
    private static readonly ScreenStretchValues Stretched = new() { maxSpeedReach = 200f, distance = -2f, height = 0.5f, heightLookOffset = 1.4f, fov = 76f, lensDistortionIntensity = -30f };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0.5f)]
    [InlineData(200f, 1f)]
    [InlineData(320f, 1f)]
    public void Speed_stretches_the_view_up_to_the_stretched_set_and_never_beyond(float kmh, float s)
    {
        using var t = new TestDevice();
        LensDistortion? lens = null;
        var (cam, _) = Rig(t, Km(kmh == 0f ? 1f : kmh, Vector3.UnitZ) * (kmh == 0f ? 0f : 1f), c =>
        {
            var profile = new PostProcessProfile("test");
            // A second effect comes first in the profile, so the camera has to find the lens
            // distortion by its type rather than take the first entry.
            profile.AddSettings<Vignette>();
            lens = profile.AddSettings<LensDistortion>();
            var volume = new GameObject("pp").AddComponent<PostProcessVolume>();
            volume.sharedProfile = profile;
            c.ppv = volume;
            c.isStretching = true;
            c.normalView = Normal;
            c.stretchedView = Stretched;
            // Far above every speed tested, so wind shake stays out of the checked positions.
            c.speedToStartShaking = 1e6f;
        });
        t.Tick(5);
        Assert.Same(lens, cam.lensDistortion);
        Assert.Equal(s, cam.stretchEnguage, 4);
        // Each value goes straight from the normal to the stretched set. At half stretch the
        // distance is -1, the height 0.25, the look offset 1.2, the field of view 68 and the lens
        // -15.
        Assert.Equal(-2f * s, cam.distance, 4);
        Assert.Equal(0.5f * s, cam.height, 4);
        Assert.Equal(1f + 0.4f * s, cam.heightLookOffset, 4);
        Assert.Equal(60f + 16f * s, cam.GetComponent<Khiaban.Engine.Rendering.Camera>()!.fieldOfView, 3);
        Assert.Equal(-30f * s, lens!.intensity.value, 3);
        // the stretched terms are added to the hanging offset
        Assert.Equal(5f + 0.5f * s, cam.transform.localPosition.Y, 3);
        Assert.Equal(-10f - 2f * s, cam.transform.localPosition.Z, 3);
    }

    [Fact]
    public void Without_a_lens_distortion_the_start_warns_and_stretching_still_sets_the_view()
    {
        using var t = new TestDevice();
        // No post-processing volume is given. At 200 km/h the stretch is full, so the field of
        // view must still reach 76.
        var (cam, _) = Rig(t, Km(200f, Vector3.UnitZ), c =>
        {
            c.isStretching = true;
            c.normalView = Normal;
            c.stretchedView = Stretched;
        });
        t.Tick(3);
        Assert.True(t.Logged(LogLevel.Warning, "lens distortion"));
        Assert.Null(cam.lensDistortion);
        Assert.Equal(76f, cam.GetComponent<Khiaban.Engine.Rendering.Camera>()!.fieldOfView, 3);
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_and_it_goes_back_when_the_wall_is_gone()
    {
        using var t = new TestDevice();
        GameObject? wall = null;
        var (cam, _) = Rig(t, Vector3.Zero, c =>
        {
            // level with the line's start, so the hit distance is the distance behind the car
            c.localOffset = new Vector3(0f, 0.5f, -10f);
            c.clippingLayer = LayerMask.GetMask(Layers.Building, Layers.Props);
        }, () =>
        {
            wall = new GameObject("wall") { layer = LayerMask.NameToLayer(Layers.Building) };
            // The wall is 1 m thick and centred at z = -4.5, so the face toward the car lies at z
            // = -4, where the camera must stop.
            wall.transform.position = new Vector3(0f, 2f, -4.5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(20f, 6f, 1f);
        });
        t.Tick(3);
        Assert.True(cam.isClipped);
        Assert.Equal(-4f, cam.localOffset.Z, 3);
        // Clipping changes localOffset, while baseLocalOffsetZ keeps the wanted depth; that is
        // what the camera returns to once the wall is gone.
        Assert.Equal(-10f, cam.baseLocalOffsetZ);
        Assert.Equal(-4f, cam.transform.localPosition.Z, 3);
        // the marker stays where the camera would be without the wall
        Assert.Equal(-10f, cam.fakeT!.localPosition.Z, 3);

        Khiaban.Engine.EngineObject.Destroy(wall);
        t.Tick(2);
        Assert.False(cam.isClipped);
        Assert.Equal(-10f, cam.localOffset.Z);
        // The offset is back by now; the camera's own position is checked one frame later.
        t.Tick();
        Assert.Equal(-10f, cam.transform.localPosition.Z, 3);
    }

    [Theory]
    [InlineData(0f, -4f)]       // the hit lies 4 m behind the car, though 4.3 m along the rising line
    [InlineData(0.5f, -3.5f)]   // and short of it by the clearance
    public void A_camera_pulled_in_by_a_wall_stops_at_the_depth_of_the_hit_less_its_clearance(float clearance, float z)
    {
        using var t = new TestDevice();
        var (cam, _) = Rig(t, Vector3.Zero, c =>
        {
            // At the wall's face the line has risen 1.4 m to y = 1.9, inside the wall's span from
            // -2 to 6, so it does hit.
            c.localOffset = new Vector3(0f, 4f, -10f);      // the line rises 3.5 m over its 10 m
            c.clippingLayer = LayerMask.GetMask("Building");
            c.clipClearance = clearance;
        }, () =>
        {
            var wall = new GameObject("wall") { layer = LayerMask.NameToLayer("Building") };
            wall.transform.position = new Vector3(0f, 2f, -4.5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(20f, 8f, 1f);
        });
        t.Tick(3);
        Assert.True(cam.isClipped);
        // The clearance comes off the depth along Z, not off the length of the slanted line: 4 -
        // 0.5 = 3.5.
        Assert.Equal(z, cam.localOffset.Z, 2);
    }

    [Fact]
    public void A_wall_on_a_layer_outside_the_mask_does_not_clip()
    {
        using var t = new TestDevice();
        var (cam, _) = Rig(t, Vector3.Zero, c =>
        {
            c.localOffset = new Vector3(0f, 0.5f, -10f);
            c.clippingLayer = LayerMask.GetMask(Layers.Building, Layers.Props);
        }, () =>
        {
            // Same place and size as the building wall that does clip, so the layer makes the
            // whole difference.
            var wall = new GameObject("npc") { layer = LayerMask.NameToLayer(Layers.NPCCar) };
            wall.transform.position = new Vector3(0f, 2f, -4.5f);
            wall.AddComponent<BoxCollider>().size = new Vector3(20f, 6f, 1f);
        });
        t.Tick(3);
        Assert.False(cam.isClipped);
        Assert.Equal(-10f, cam.localOffset.Z);
    }

    /// <summary>
    /// Below the start speed there is no shake. Above it the strength is speed / full, held at 1:
    /// 25 / 50 gives half of 0.1, not a ramp counted from the start speed, and 60 / 50 stays at
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(49f, 50f, 50f, 0f)]
    [InlineData(60f, 50f, 50f, 0.1f)]
    [InlineData(25f, 20f, 50f, 0.05f)]
    public void Wind_shake_starts_at_its_speed_and_grows_to_full_strength(float kmh, float start, float full, float amplitude)
    {
        using var t = new TestDevice();
        var (cam, _) = Rig(t, Km(kmh, Vector3.UnitZ), c =>
        {
            c.speedToStartShaking = start;
            c.speedThreshold = full;
            c.shakeAmount = 0.1f;
        });
        float biggest = 0f;
        for (int i = 0; i < 100; i++)
        {
            t.Tick();
            // Repeats the camera's sum with the time of the frame just run. The noise runs from 0
            // to 1 and is stretched to -1..1; X and Y read it along different axes, so they don't
            // move together.
            float tt = Time.time * cam.shakeSpeed;
            float expectX = (2f * Mathf.PerlinNoise(tt, 0f) - 1f) * amplitude;
            float expectY = (2f * Mathf.PerlinNoise(0f, tt) - 1f) * amplitude;
            Assert.Equal(expectX, cam.windShakeNoise.X, 5);
            Assert.Equal(expectY, cam.windShakeNoise.Y, 5);
            Assert.Equal(0f, cam.windShakeNoise.Z);
            biggest = MathF.Max(biggest, MathF.Abs(cam.windShakeNoise.X));
        }
        // The checks above would also pass if the noise sat at its middle value throughout, so the
        // shake must reach at least a fifth of its amplitude once in the 100 frames.
        if (amplitude > 0f) Assert.True(biggest > amplitude * 0.2f, $"the shake barely moved: {biggest}");
        else Assert.Equal(0f, biggest);
    }
}
