/*
 * Drives the rail car through overridden input axes in frames of 0.02 s and compares speed, gear,
 * steering and tyres with values worked out by hand. A test builds its own scene with a camera, a
 * straight rail and a car made of plain child objects. The order counts: the scene is built, the
 * car is loaded, one frame runs, and then the test sets input or writes state such as speed and
 * gear directly. An acceleration of 0 holds a written speed, because coasting slows the car by a
 * quarter of the acceleration.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Navigation;
using Khiaban.TestKit;
using Cam = Khiaban.Engine.Rendering.Camera;

namespace Khiaban.Game.Tests.Car;

/// <summary>The car on rails on a straight 1 km rail along +Z: acceleration 4 m/s², top speed 72 km/h (20 m/s),
/// a 1.5 m lane band either side, two gears.</summary>
public class CarWFTests
{
    /// <summary>
    /// Owns the test device and disposes it with itself, so one using covers the whole scene. The
    /// null! fields are filled inside the scene callback, which has to run before the constructor
    /// can load the car.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestDevice t = new();
        public CarWF car = null!;
        public CameraController follow = null!;
        public Transform body = null!;
        public Transform[] tyres = new Transform[4];
        public AudioSource sound = null!;

        public Rig(bool load = true)
        {
            t.Load("rail", _ =>
            {
                var cam = new GameObject("Main Camera") { tag = Cam.MainCameraTag };
                cam.AddComponent<Cam>();
                follow = cam.AddComponent<CameraController>();
                var rail = new GameObject("rail").AddComponent<SplinePath>();
                rail.SetPoints(new[] { Vector3.Zero, new Vector3(0f, 0f, 500f), new Vector3(0f, 0f, 1000f) });
                rail.endOfPath = PathEndRule.Stop;

                var go = new GameObject("rail car");
                car = go.AddComponent<CarWF>();
                car.missionPath = rail;
                car.pathFinish = PathEndRule.Stop;
                car.acceleration = 4f;
                car.maxSpeed = 72f;
                car.gearRatios = new[] { 3f, 1.5f };
                car.finalDriveRatio = 3f;
                car.maxRLMove = 1.5f;
                // Child order counts: Body is child 0 and Camera Anchor child 1, and the throttle
                // test fetches the anchor by that index.
                body = go.AddChild("Body").transform;
                var model = body.gameObject.AddChild("Model");
                for (int i = 0; i < 4; i++)
                {
                    tyres[i] = model.AddChild("Tyre " + i).transform;
                    // Even indexes are on the left, 0 and 1 in front: tyre 0 sits at (-0.8, 0.3,
                    // 1.3), tyre 3 at (0.8, 0.3, -1.3).
                    tyres[i].localPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.3f, i < 2 ? 1.3f : -1.3f);
                }
                car.tires = tyres;
                go.AddChild("Camera Anchor").transform.localPosition = new Vector3(0f, 2f, -6f);
                sound = go.AddChild("Engine Sound").AddComponent<AudioSource>();
            });
            if (load) car.Load(null); // the bare body has no car parts: a warning
            t.Tick();
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void Full_throttle_raises_the_speed_by_the_acceleration_up_to_the_top_and_without_input_it_falls_by_a_quarter_of_it_to_0()
    {
        using var r = new Rig();
        r.t.device.input.SetAxisOverride("Vertical", 1f);
        r.t.Tick(50); // 1 s
        Assert.Equal(4f, r.car.speed, 1);
        Assert.Equal(r.car.speed * 3.6f, r.car.speedKM, 3);
        // Another 5 s at 4 m/s² would give 24 m/s; the top speed of 72 km/h holds it at 20.
        r.t.Tick(250);
        Assert.Equal(20f, r.car.speed, 3);
        r.t.device.input.SetAxisOverride("Vertical", 0f);
        // Coasting takes 4 / 4 = 1 m/s² off, so one second brings 20 down to 19.
        r.t.Tick(50);
        Assert.Equal(19f, r.car.speed, 1);
        // a touch of throttle under 0.1 counts as none
        r.t.device.input.SetAxisOverride("Vertical", 0.05f);
        r.t.Tick(50);
        Assert.Equal(18f, r.car.speed, 1);
        // the brake (the jump axis) takes 10 m/s² off
        r.t.device.input.SetAxisOverride("Vertical", 0f);
        r.t.device.input.SetAxisOverride("Jump", 1f);
        // The brake comes on top of the coasting: 18 - 10 - 1 = 7 m/s after one second.
        r.t.Tick(50);
        Assert.Equal(7f, r.car.speed, 1);
        r.t.device.input.SetAxisOverride("Jump", 0f);
        // From 7 m/s at 1 m/s² the car stops after 7 s; the other 13 s show that the speed rests
        // at exactly 0 and does not turn negative. The car has covered roughly 145 m of the 1000 m
        // by then, so the end of the rail plays no part.
        r.t.Tick(1000);
        Assert.Equal(0f, r.car.speed);
        float at = r.car.distanceTravelled;
        r.t.Tick(50);
        Assert.Equal(at, r.car.distanceTravelled);
        // carried along the rail by the distance travelled, trailing its point a little
        var point = r.car.missionPath!.GetPointAtDistance(at);
        Assert.True(Vector3.Distance(r.car.transform.position, point) < 0.5f);
        Assert.True(Vector3.Dot(r.car.transform.forward, Vector3.UnitZ) > 0.999f);
        // the camera sits on the anchor
        Assert.True(Vector3.Distance(r.follow.transform.position, r.car.transform.GetChild(1).position) < 1e-4f);
    }

    [Theory]
    // speed km/h, starting gear, gear after one frame (rpm = km/h × 16.67 × 3 × ratio: gear 1 at 47 km/h is 7050)
    [InlineData(47f, 1, 2)]
    [InlineData(45f, 1, 1)]
    [InlineData(75f, 2, 2)]  // 5625 rpm in gear 2: stays
    [InlineData(50f, 2, 1)]  // 3750 rpm in gear 2: down
    [InlineData(100f, 2, 2)] // top gear stays at any rpm
    public void The_gears_go_up_at_7000_rpm_and_down_below_4000(float kmh, int gear, int after)
    {
        using var r = new Rig();
        // The rig's top speed of 72 km/h would cut the rows at 75 and 100 km/h.
        r.car.maxSpeed = 200f;
        r.car.acceleration = 0f; // hold the speed
        r.car.speed = kmh / 3.6f;
        // Gears count from 1: gear 1 uses the ratio 3 at index 0, gear 2 the ratio 1.5.
        r.car.gear = gear;
        // A single frame, so a single decision. By the same formula 47 km/h in gear 2 gives about
        // 3525 rpm, under the lower limit, so more frames could change the gear again.
        r.t.Tick();
        Assert.Equal(after, r.car.gear);
        Assert.InRange(r.car.engineRPM, 1f, 9000f);
        Assert.InRange(r.sound.pitch, 0.5f, 3f);
    }

    [Fact]
    public void Steering_at_a_standstill_does_nothing_and_at_speed_slides_the_body_within_its_band_and_yaws_it_short_of_the_edges()
    {
        using var r = new Rig();
        r.t.device.input.SetAxisOverride("Horizontal", 1f);
        r.t.Tick(50);
        Assert.Equal(0f, r.car.RLSpeed);
        Assert.Equal(0f, r.car.currentRL);
        Assert.Equal(Vector3.Zero, r.body.localPosition);
        Assert.True(Quat.Angle(Quaternion.Identity, r.body.localRotation) < 1e-3f);

        r.car.speed = 6.5f;
        r.car.acceleration = 0f;
        // The yaw is read after only 0.1 s, while the body is still sliding; 2 s later it has
        // reached the limit and is held at exactly 1.5.
        r.t.Tick(5);
        Assert.Equal(5f, r.car.RLSpeed, 3);
        Assert.True(Mathf.DeltaAngle(0f, r.body.localEulerAngles.Y) > 1f, "no yaw while sliding right at speed");
        r.t.Tick(100);
        Assert.Equal(1.5f, r.car.currentRL);
        Assert.Equal(1.5f, r.body.localPosition.X, 4);
        // at the edge the yaw goes back to straight
        r.t.Tick(100);
        Assert.True(Quat.Angle(Quaternion.Identity, r.body.localRotation) < 0.5f);

        // 0.1 m short of the edge: still no yaw
        r.car.currentRL = r.car.maxRLMove - 0.1f;
        r.t.device.input.SetAxisOverride("Horizontal", 0.01f);
        r.t.Tick(100);
        Assert.True(Quat.Angle(Quaternion.Identity, r.body.localRotation) < 0.5f);
        r.t.device.input.SetAxisOverride("Horizontal", -1f);
        // From near the right limit the body has to cross almost the whole 3 m band, and it must
        // stop at exactly the opposite limit.
        r.t.Tick(200);
        Assert.Equal(-1.5f, r.car.currentRL);
    }

    [Fact]
    public void The_front_tyres_turn_with_the_steering_and_every_tyre_spins_with_the_speed()
    {
        using var r = new Rig();
        r.car.acceleration = 0f;
        r.car.speed = 3f;
        r.t.device.input.SetAxisOverride("Horizontal", 0.5f);
        r.t.Tick();
        // 3 m/s × 100 × 0.02 s = 6 degrees in the one frame.
        Assert.Equal(3f * 100f * 0.02f, r.car.tireRot, 2);
        // Measured from 0 as a signed angle, so a slight left turn reads as -1 and not as 359, and
        // the subtractions below stay meaningful.
        float Yaw(Transform tyre) => Mathf.DeltaAngle(0f, tyre.eulerAngles.Y);
        // half right: the front tyres 15° off the body (which then yaws a little, carrying them), the rear ones straight
        float bodyYaw = Mathf.DeltaAngle(0f, r.body.eulerAngles.Y);
        // If the body had no yaw, the rear tyre checks would also hold for tyres that did not
        // follow the body.
        Assert.True(bodyYaw > 0.1f);
        Assert.Equal(15f, Yaw(r.tyres[0]) - bodyYaw, 2);
        Assert.Equal(15f, Yaw(r.tyres[1]) - bodyYaw, 2);
        Assert.Equal(bodyYaw, Yaw(r.tyres[2]), 2);
        Assert.Equal(bodyYaw, Yaw(r.tyres[3]), 2);
        Assert.Equal(r.car.tireRot, Mathf.Repeat(r.tyres[3].eulerAngles.X, 360f), 1);
    }

    [Fact]
    public void Before_it_is_loaded_nothing_moves()
    {
        using var r = new Rig(load: false);
        r.t.device.input.SetAxisOverride("Vertical", 1f);
        // The same second of full throttle takes a loaded car to 4 m/s.
        r.t.Tick(50);
        Assert.False(r.car.isInitialized);
        Assert.Equal(0f, r.car.speed);
        Assert.Equal(Vector3.Zero, r.car.transform.position);
        Assert.Null(r.follow.target);
    }
}
