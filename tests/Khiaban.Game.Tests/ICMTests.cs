/*
 * Tests ICM, the component through which the player drives a car: keys and axes go into its input
 * record and on to CarPhysics, and gear shifts, respawning and the minimap camera pass through it
 * as well. It also covers what happens when the car drives into coins and level triggers. Drivable
 * builds the usual scene of car, HUD and controller and runs one frame, so tests begin with a
 * working controller. Other tests leave the controller out, to show that the car does not read the
 * keys itself.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game.Tests.Car;
using Khiaban.Game.Tests.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests;

public class ICMTests
{
    /// <summary>The test car driven by the player's controller in a scene with a HUD; <paramref name="extra"/> adds scene objects.</summary>
    internal static (CarPhysics car, ICM icm) Drivable(TestDevice t, Action<CarPhysics>? extra = null, bool hud = true)
    {
        ICM? icm = null;
        var car = TestCar.Make(t, cp =>
        {
            // The HUD is made before the controller is added, and the test's own objects after it.
            if (hud) TestHud.Make();
            icm = cp.gameObject.AddComponent<ICM>();
            extra?.Invoke(cp);
        });
        t.Tick();
        return (car, icm!);
    }

    /// <summary>
    /// The E row is the counter-example: a key bound to none of the three axes leaves the record at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, 1f, 0f, 0f)]
    [InlineData(KeyCode.UpArrow, 1f, 0f, 0f)]
    [InlineData(KeyCode.S, -1f, 0f, 0f)]
    [InlineData(KeyCode.DownArrow, -1f, 0f, 0f)]
    [InlineData(KeyCode.D, 0f, 1f, 0f)]
    [InlineData(KeyCode.RightArrow, 0f, 1f, 0f)]
    [InlineData(KeyCode.A, 0f, -1f, 0f)]
    [InlineData(KeyCode.LeftArrow, 0f, -1f, 0f)]
    [InlineData(KeyCode.Space, 0f, 0f, 1f)]
    [InlineData(KeyCode.E, 0f, 0f, 0f)]
    public void A_held_key_fills_the_input_record_and_reaches_the_car(KeyCode key, float motor, float steer, float handbrake)
    {
        using var t = new TestDevice();
        var (car, icm) = Drivable(t);
        t.input.Press(key);
        // The values are checked after 60 frames, once they have settled; how fast an axis rises
        // is not tested here.
        t.Tick(60);

        Assert.Equal(motor, icm.playerInputs.motorInput, 3);
        Assert.Equal(steer, icm.playerInputs.steerInput, 3);
        Assert.Equal(handbrake, icm.playerInputs.handbrakeInput, 3);
        // The keys act through the axis values only, so the button flags of the same record must
        // stay off.
        Assert.False(icm.playerInputs.gasB || icm.playerInputs.reverseB || icm.playerInputs.leftSteer_B || icm.playerInputs.rightSteer_B);
        Assert.Equal(motor, car.motorInput, 3);
        Assert.Equal(steer, car.steerInput, 3);
        Assert.Equal(handbrake, car.handbrakeInput, 3);
    }

    [Fact]
    public void Overridden_axes_pass_through_exactly_and_the_record_is_reused()
    {
        using var t = new TestDevice();
        var (car, icm) = Drivable(t);
        // The reference is kept to show that the controller refills one record each frame instead
        // of replacing it.
        var record = icm.playerInputs;
        // Each axis gets a different value, so a mix-up would show: Vertical is the motor,
        // Horizontal the steering and Jump the handbrake.
        t.device.input.SetAxisOverride("Vertical", 0.4f);
        t.device.input.SetAxisOverride("Horizontal", -0.7f);
        t.device.input.SetAxisOverride("Jump", 0.25f);
        t.Tick();
        Assert.Same(record, icm.playerInputs);
        Assert.Equal((0.4f, -0.7f, 0.25f), (record.motorInput, record.steerInput, record.handbrakeInput));
        Assert.Equal((0.4f, -0.7f, 0.25f), (car.motorInput, car.steerInput, car.handbrakeInput));

        t.device.input.ClearAxisOverrides();
        // With the overrides gone and no key held, all three inputs must come back to exactly zero
        // within 30 frames.
        t.Tick(30);
        Assert.Equal((0f, 0f, 0f), (car.motorInput, car.steerInput, car.handbrakeInput));
    }

    [Fact]
    public void Holding_W_drives_the_car_forward_and_letting_go_stops_the_throttle()
    {
        using var t = new TestDevice();
        var (car, _) = Drivable(t);
        t.input.Press(KeyCode.W);
        // 250 frames are 5 seconds, so one frame is 0.02 s; the frame counts in the other tests
        // can be read the same way.
        t.Tick(250);
        Assert.True(car.speedKM > 30f, $"only {car.speedKM} km/h after 5 s of W");
        Assert.True(car.transform.position.Z > 15f, $"the car is at z = {car.transform.position.Z}");
        Assert.True(MathF.Abs(car.transform.position.X) < 2f, $"drifted sideways to x = {car.transform.position.X}");

        t.input.Release(KeyCode.W);
        t.Tick(50);
        Assert.Equal(0f, car.motorInput, 3);
    }

    [Fact]
    public void Without_the_controller_the_keys_do_not_drive_the_car()
    {
        using var t = new TestDevice();
        // Made directly, without Drivable, so the car has no ICM to pass the keys on.
        var car = TestCar.Make(t);
        t.input.Press(KeyCode.W);
        t.input.Press(KeyCode.Space);
        t.Tick(100);
        Assert.Equal(0f, car.motorInput);
        Assert.Equal(0f, car.handbrakeInput);
        Assert.True(car.speedKM < 0.5f, $"the car moves at {car.speedKM} km/h");
    }

    [Fact]
    public void Space_pulls_the_handbrake_at_once_and_releasing_it_lets_go()
    {
        using var t = new TestDevice();
        var (car, icm) = Drivable(t);
        t.input.Press(KeyCode.Space);
        // One frame is enough: the handbrake must jump to exactly 1, and back to 0 after release,
        // with no ramp.
        t.Tick();
        Assert.Equal(1f, icm.playerInputs.handbrakeInput);
        Assert.Equal(1f, car.handbrakeInput);
        t.input.Release(KeyCode.Space);
        t.Tick();
        Assert.Equal(0f, car.handbrakeInput);
    }

    [Fact]
    public void Left_shift_shifts_up_and_left_control_down_through_the_controller()
    {
        using var t = new TestDevice();
        var (car, _) = Drivable(t);
        t.input.Press(KeyCode.W);
        // Shifting up is refused while the car is not rolling forward, so the test first waits,
        // for up to 6 seconds, until it clearly is.
        Assert.True(t.RunUntil(() => car.dotP > 0.5f && car.speedKM > 10f, 300), "the car never got going");
        Assert.Equal(1, car.gear);

        t.input.Tap(KeyCode.LeftShift);
        t.Tick();
        Assert.Equal(2, car.gear);

        t.input.Tap(KeyCode.LeftControl);
        t.Tick();
        Assert.Equal(1, car.gear);
    }

    [Fact]
    public void Left_shift_does_nothing_to_a_car_without_a_controller()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        // Drives the car to the same state as in the test with a controller, so that the missing
        // ICM is the only reason for the gear to stay at 1.
        for (int i = 0; i < 300 && !(car.dotP > 0.5f && car.speedKM > 10f); i++)
        {
            // Sent again before every frame, since no controller is there to do it.
            car.SetInput(new SyncedInputs { motorInput = 1f });
            t.Tick();
        }
        Assert.Equal(1, car.gear);
        car.SetInput(new SyncedInputs { motorInput = 1f });
        t.input.Tap(KeyCode.LeftShift);
        t.Tick();
        Assert.Equal(1, car.gear);
    }

    [Fact]
    public void ShiftUp_and_ShiftDown_go_to_the_car_and_keep_its_limits()
    {
        using var t = new TestDevice();
        var (car, icm) = Drivable(t);
        // No frame runs in this test after dotP is set, so the physics does not overwrite the
        // value between the calls.
        car.dotP = 1f;   // rolling forward: shifting up is allowed
        // Gear 1 is the lowest that ShiftDown reaches, so the gear stays where it is.
        icm.ShiftDown();
        Assert.Equal(1, car.gear);
        icm.ShiftUp();
        Assert.Equal(2, car.gear);
        // The highest gear is the last index of gearRatio, and another ShiftUp must not run past
        // the end.
        car.gear = car.gearRatio.Length - 1;
        icm.ShiftUp();
        Assert.Equal(car.gearRatio.Length - 1, car.gear);
        icm.ShiftDown();
        Assert.Equal(car.gearRatio.Length - 2, car.gear);
        car.dotP = 0f;   // standing: no shifting up
        icm.ShiftUp();
        Assert.Equal(car.gearRatio.Length - 2, car.gear);
    }

    /// <summary>A 3 m trigger box tagged <paramref name="tag"/> 15 m ahead of the car, under a parent that may hold a level.</summary>
    private static GameObject Volume(string tag, bool withLevel)
    {
        var parent = new GameObject("Harbour run");
        if (withLevel) parent.AddComponent<LevelData>();
        var volume = parent.AddChild("volume");
        volume.tag = tag;
        // The parent stays at the origin. The 3 m box therefore spans z = 13.5 to 16.5, right
        // across the path of a car driving straight ahead.
        volume.transform.position = new Vector3(0f, 0.5f, 15f);
        var box = volume.AddComponent<BoxCollider>();
        // As a trigger the box reports the car without stopping it, which lets the tests wait for
        // the car to get beyond it.
        box.isTrigger = true;
        box.size = new Vector3(3f, 3f, 3f);
        return volume;
    }

    /// <summary>
    /// What the player should notice after driving through a volume with a given tag.
    /// </summary>
    public enum Outcome { PaysACoinAndGoes, OffersTheLevel, Nothing }

    /// <summary>
    /// The same volume, with a level on its parent, is used for each tag, so the tag alone decides
    /// the outcome: the untagged row must not offer the level that is there.
    /// </summary>
    [Theory]
    [InlineData(Tags.Collectables, Outcome.PaysACoinAndGoes)]
    [InlineData(Tags.LevelTrigger, Outcome.OffersTheLevel)]
    [InlineData("Untagged", Outcome.Nothing)]
    public void Driving_through_a_trigger_volume(string tag, Outcome outcome)
    {
        using var t = new TestDevice();
        // A returning player (a chapter is saved): the profile loads these 10 coins and grants nothing.
        SavedStateStore.SetInt(SaveKeys.Coins, 10);
        SavedStateStore.SetInt(SaveKeys.Chapter, 1);
        GameObject? volume = null;
        PlayerData? profile = null;
        var (car, _) = Drivable(t, cp =>
        {
            // A bumper flush with the body's front: the volume is entered by two of the car's colliders in one step.
            var bumper = cp.gameObject.AddChild("bumper");
            // The bumper is 0.3 m deep around z = 2.05, so it covers 1.9 to 2.2 in the car's own
            // space.
            bumper.transform.localPosition = new Vector3(0f, 0.2f, 2.05f);
            bumper.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.4f, 0.3f);
            profile = new GameObject("profile").AddComponent<PlayerData>();
            volume = Volume(tag, withLevel: true);
        });
        Assert.Equal(10, profile!.coins);

        t.input.Press(KeyCode.W);
        Assert.True(t.RunUntil(() => car.transform.position.Z > 30f, 600), "the car never got past the volume");

        // Two colliders enter the coin in one step, yet it may pay only once: 10 becomes 11, not
        // 12.
        int coins = outcome == Outcome.PaysACoinAndGoes ? 11 : 10;
        Assert.Equal(coins, profile.coins);
        // The store is checked next to the live profile, so a coin has to be saved as it is
        // collected.
        Assert.Equal(coins, SavedStateStore.GetInt(SaveKeys.Coins));
        // The conversion to bool gives false for a destroyed object, so a collected coin is gone
        // while the other volumes stay.
        Assert.Equal(outcome != Outcome.PaysACoinAndGoes, (bool)volume);
        // the HUD offers the level; with no ride controller in this scene there is nobody to hand it to
        Assert.Equal(outcome == Outcome.OffersTheLevel, GUM.singleton!.levelEnterDialuge!.activeSelf);
        Assert.Equal(outcome == Outcome.OffersTheLevel, t.Logged(LogLevel.Warning, "level 'Harbour run' offered"));
    }

    [Fact]
    public void A_coin_without_a_profile_only_logs_and_still_goes()
    {
        using var t = new TestDevice();
        GameObject? coin = null;
        // No profile is created in this scene, so there is nobody to credit: the coin still
        // disappears, but nothing may be written to the store.
        var (car, _) = Drivable(t, _ => coin = Volume(Tags.Collectables, withLevel: false));
        t.input.Press(KeyCode.W);
        // The condition turns true once the coin object has been destroyed.
        Assert.True(t.RunUntil(() => !coin, 600), "the coin was never picked up");
        Assert.True(t.Logged(LogLevel.Info, "there is no profile"));
        Assert.False(SavedStateStore.HasKey(SaveKeys.Coins));
    }

    [Fact]
    public void A_level_trigger_without_a_level_warns()
    {
        using var t = new TestDevice();
        // The tag promises a level, but the parent has no LevelData; the car must get past with
        // only a warning.
        var (car, _) = Drivable(t, _ => Volume(Tags.LevelTrigger, withLevel: false));
        t.input.Press(KeyCode.W);
        Assert.True(t.RunUntil(() => car.transform.position.Z > 30f, 600));
        Assert.True(t.Logged(LogLevel.Warning, "has no level on its parent"));
    }

    [Fact]
    public void Respawn_puts_the_car_at_rest_on_the_spot()
    {
        using var t = new TestDevice();
        var (car, icm) = Drivable(t);
        t.input.Press(KeyCode.W);
        // Three seconds of throttle give the car a speed that Respawn has to take away.
        t.Tick(150);
        // Released before the respawn, so that the throttle does not drive the car off the spot
        // again.
        t.input.Release(KeyCode.W);
        var spot = new Vector3(20f, 0.6f, -10f);
        icm.Respawn(spot, Quat.Euler(0f, 90f, 0f));
        // Velocity and position are checked before another frame runs, so Respawn itself must set
        // them, not the physics step after it.
        Assert.Equal(Vector3.Zero, car.rb!.velocity);
        Assert.True(Vector3.Distance(spot, car.transform.position) < 0.01f);
        // One more second of physics shows that no leftover motion carries the car away once it
        // stands on the ground.
        t.Tick(50);
        Assert.True(car.speedKM < 1f, $"the car still moves at {car.speedKM} km/h");
        Assert.True(Vector3.Distance(spot, car.transform.position) < 0.5f, $"the car is at {car.transform.position}");
        // A yaw of 90 degrees turns the forward direction from +Z to +X.
        Assert.True(car.transform.forward.X > 0.99f, $"the car faces {car.transform.forward}");
    }

    [Fact]
    public void A_minimap_camera_in_the_scene_rides_above_the_car()
    {
        using var t = new TestDevice();
        GameObject? minimap = null;
        // The camera is a bare object recognised by its name alone, and it is created after the
        // controller was added to the car.
        var (car, icm) = Drivable(t, _ => minimap = new GameObject(ObjectNames.MinimapCamera));
        Assert.Same(car.transform, minimap!.transform.parent);
        Assert.Same(minimap, icm.minimapCamera);
        // The offset is compared with the local position, so the camera moves along with the car
        // as its child.
        Assert.Equal(icm.minimapOffset, minimap.transform.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ride_controller_gives_the_spawned_car_its_controller(bool demoDone)
    {
        using var t = new TestDevice();
        // Without the saved values the ride is the demo; with them it spawns the active car. Both
        // ways must end in a car that can be driven.
        if (demoDone)
        {
            SavedStateStore.SetInt(SaveKeys.Demo, 1);
            SavedStateStore.SetString(SaveKeys.ActiveCar, "Hatch");
        }
        StoryGC? gc = null;
        t.Load("FreeRide_Offline", _ =>
        {
            gc = new GameObject("StoryGC").AddComponent<StoryGC>();
            gc.cars = new List<Template> { new("Hatch", root => root.AddComponent<CarParts>().carName = "Hatch") };
            gc.demoCar = new Template("Demo", root => root.AddComponent<CarParts>().carName = "Demo");
            // A single spawn point leaves the random choice no influence on the test.
            gc.CSPs = new[] { new GameObject("CSP").transform };
        });
        t.Tick();
        Assert.Equal(demoDone ? "Hatch" : "Demo", gc!.car!.GetComponent<CarParts>()!.carName);
        // Neither template adds an ICM, so the one found here was added when the ride spawned the
        // car, and it must not be added twice.
        Assert.Single(gc.car.GetComponents<ICM>());
        // Looking for InputInterfaces must lead to the same component, so the controller is also
        // what other code finds as the car's input.
        Assert.Same(gc.car.GetComponent<ICM>(), gc.car.GetComponent<InputInterfaces>());
    }
}
