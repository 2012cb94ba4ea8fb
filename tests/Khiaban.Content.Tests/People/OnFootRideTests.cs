/*
 * Drives the player's character through its states by key and touch input: driving, climbing out,
 * walking, climbing in, and going over a wall. Each test gets its scene from FreeRide.Returning,
 * sends input, ticks, and compares the CHDriver's state with what should follow it: the camera,
 * the HUD controls, the door and the character's place. Input is seen only when the device ticks,
 * so a few ticks stand between a tap and its check, and RunUntil bounds the waits for the longer
 * movements.
 */
using System.Numerics;
using Khiaban.Content.People;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class OnFootRideTests
{
    /// <summary>
    /// Finds the character by name in the current scene, so a scene must have been set up first; a
    /// missing object or component throws here.
    /// </summary>
    private static CHDriver Driver() => GameObject.Find(PlayerCharacter.Name)!.GetComponent<CHDriver>()!;

    /// <summary>Which of the main camera's two views drives it: "foot", "car", "none" or "both".</summary>
    private static string Owner()
    {
        // Both views are components of the main camera and either can be enabled without the
        // other. "none" is expected during the climbs, while "both" matches no state and so fails
        // whichever check meets it.
        var main = Camera.main!;
        bool foot = main.GetComponent<CHCameraController>()!.enabled;
        bool car = main.GetComponent<CameraSmoothFollow_Child>()!.enabled;
        return (foot, car) switch { (true, false) => "foot", (false, true) => "car", (false, false) => "none", _ => "both" };
    }

    /// <summary>
    /// One continuous ride: each stage starts from where the one before left the car and the
    /// driver, so the stages can't be reordered.
    /// </summary>
    [Fact]
    public void Drive_stop_get_out_walk_ten_metres_come_back_get_in_and_drive_off_with_the_camera_following_the_state()
    {
        using var t = new TestDevice();
        var gc = FreeRide.Returning(t, 3);
        var car = gc.car!;
        var parts = car.GetComponent<CarParts>()!;
        var physics = car.GetComponent<CarPhysics>()!;
        var driver = Driver();
        Assert.Equal(CharacterStates.Driving, driver.defaultState);
        Assert.True(driver.isInCar);
        Assert.Equal("car", Owner());
        Assert.Same(driver.gameObject, parts.doors[0].client);

        // drive, then stop on the handbrake
        t.input.Press(KeyCode.W);
        t.Tick(120);
        t.input.Release(KeyCode.W);
        Assert.True(physics.speedKM > 20f, $"speed {physics.speedKM}");
        // Checked after the car has moved, so it shows that the driver follows the seat and was
        // not just placed there at the start.
        Assert.True(Vector3.Distance(driver.transform.position, parts.doors[0].sitPlace!.position) < 1e-3f, "the driver rides in the seat");
        t.input.Press(KeyCode.Space);
        Assert.True(t.RunUntil(() => physics.speedKM < 0.5f, 600), $"speed {physics.speedKM}");
        t.input.Release(KeyCode.Space);
        t.Tick(10);

        // E: the climb out, no camera of the two; then on foot beside the driver's door
        t.input.Tap(KeyCode.E);
        t.Tick(2);
        Assert.Equal(CharacterStates.DrivingToNormal, driver.defaultState);
        Assert.Equal("none", Owner());
        Assert.True(parts.doors[0].door.isOpen);
        // The second tap must neither restart the climb nor turn it back: the state still has to
        // reach Normal within 200 ticks.
        t.input.Tap(KeyCode.E); // again, half-way out: nothing more
        t.Tick(2);
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Normal, 200));
        Assert.Equal("foot", Owner());
        Assert.False(driver.isInCar);
        Assert.Null(driver.transform.parent);
        Assert.True(driver.cc!.enabled);
        var gum = car.GetComponent<ICM>()!.gum!;
        t.Tick(2);
        // activeInHierarchy is also false when only a parent is hidden, so the check holds whether
        // the button or its group is switched off.
        Assert.False(gum.Gas_Button!.gameObject.activeInHierarchy, "on foot the HUD's pedals make way");
        Assert.False(gum.shiftGearUp_Button!.gameObject.activeInHierarchy, "on foot the gear buttons make way");
        Assert.False(parts.doors[0].isNotAvailable);
        // Both places are taken into the car's own space, where the left side is negative X
        // whichever way the car has stopped.
        var local = car.transform.InverseTransformPoint(driver.transform.position);
        var side = car.transform.InverseTransformPoint(parts.doors[0].exitCarMechanic!.targetDestination!.position);
        Assert.True(local.X < -0.9f, $"beside the left side: {local}");
        Assert.True(Vector3.Distance(local, side) < 0.05f, $"at the kerb of the door: {local} vs {side}");
        // Noted before the walk, to show afterwards that the car did not roll away without its
        // driver.
        var carAt = car.transform.position;

        // walk 10 m out, come back
        t.Tick(40);
        var start = driver.transform.position;
        t.input.Press(KeyCode.W);
        // Flat leaves out height, so steps and kerbs add nothing to the 10 m. The same start point
        // then measures the way back, which brings the driver within 0.5 m of it and so within
        // reach of the door.
        Assert.True(t.RunUntil(() => Flat(driver.transform.position - start) >= 10f, 600), $"walked {Flat(driver.transform.position - start)}");
        t.input.Release(KeyCode.W);
        Assert.Equal("foot", Owner());
        Assert.True(Vector3.Distance(carAt, car.transform.position) < 0.1f, "the car stays where it was left");
        t.input.Press(KeyCode.S);
        Assert.True(t.RunUntil(() => Flat(driver.transform.position - start) < 0.5f, 800), $"back within {Flat(driver.transform.position - start)}");
        t.input.Release(KeyCode.S);
        t.Tick(5);

        // E beside the door: the climb in, then the seat and the chase camera
        t.input.Tap(KeyCode.E);
        t.Tick(3);
        Assert.Equal(CharacterStates.NormalToDriving, driver.defaultState);
        Assert.Equal("none", Owner());
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Driving, 200));
        Assert.Equal("car", Owner());
        Assert.True(driver.isInCar);
        Assert.Same(driver.gameObject, parts.doors[0].client);
        // The door gets 40 ticks after the driver is seated before it has to be shut.
        t.Tick(40);
        Assert.False(parts.doors[0].door.isOpen);
        Assert.True(gum.Gas_Button.gameObject.activeInHierarchy && gum.shiftGearUp_Button.gameObject.activeInHierarchy, "back in the seat the controls are back");

        t.input.Press(KeyCode.W);
        t.Tick(100);
        Assert.True(physics.speedKM > 15f, $"drives off at {physics.speedKM}");
        Assert.True(Vector3.Distance(driver.transform.position, parts.doors[0].sitPlace!.position) < 1e-3f);
    }

    /// <summary>
    /// Length over the ground only: (3, 5, 4) gives 5, whatever the height.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static Vector2 Centre(string name)
    {
        // Inactive children are included, because the stick is hidden while driving. First throws
        // if no element has the name.
        var rect = FreeRide.Root(Khiaban.Content.Scenes.FreeRideScene.HudName).GetComponentsInChildren<Transform>(true)
            .First(x => x.name == name).GetComponent<Engine.UI.RectTransform>()!;
        return FreeRideHudLayoutTests.ScreenRect(rect).center;
    }

    /// <summary>
    /// The same round trip as with the keys, but by touches at the screen centres of the HUD's
    /// elements. The way back to the door is a direct placement and not a walk.
    /// </summary>
    [Fact]
    public void On_a_touch_screen_the_door_button_gets_out_and_in_the_stick_walks_and_the_jump_button_jumps()
    {
        using var t = new TestDevice(touch: true);
        var gc = FreeRide.Returning(t, 5);
        var driver = Driver();
        var gas = gc.car!.GetComponent<ICM>()!.gum!.Gas_Button!.gameObject;
        var door = Centre(Khiaban.Content.Scenes.FreeRideScene.DoorButtonName);
        // The finger stays down for one tick, so that the press is seen before the release; two
        // more ticks let the HUD and the driver react.
        void Tap(Vector2 at)
        {
            t.input.TouchBegin(0, at.X, at.Y);
            t.Tick();
            t.input.TouchEnd(0);
            t.Tick(2);
        }
        Assert.True(gas.activeInHierarchy);
        Assert.False(driver.moveStick!.gameObject.activeInHierarchy);
        Tap(door);
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Normal, 200));
        t.Tick(2);
        Assert.False(gas.activeInHierarchy, "the pedals make way on foot");
        Assert.True(driver.moveStick.gameObject.activeInHierarchy);

        // the stick pushed up: forward
        var stick = Centre(Khiaban.Content.Scenes.FreeRideScene.MoveStickName);
        var from = driver.transform.position;
        // A finger id of its own, 1, keeps the stick's touch apart from the taps, which use 0.
        // Screen Y grows downward, so 200 less is a push up.
        t.input.TouchBegin(1, stick.X, stick.Y);
        t.Tick();
        t.input.TouchMove(1, stick.X, stick.Y - 200f);
        t.Tick(60);
        Assert.True(Vector3.Distance(from, driver.transform.position) > 1.2f, $"walked {Vector3.Distance(from, driver.transform.position)}");
        t.input.TouchEnd(1);
        t.Tick(2);
        // Letting go must bring the stick back to exactly zero, or the character would walk on by
        // itself.
        Assert.Equal(Vector2.Zero, driver.moveStick.value);

        Tap(Centre(Khiaban.Content.Scenes.FreeRideScene.JumpButtonName));
        Assert.True(driver.ySpeed > 0f || !driver.cc!.isGrounded, "in the air");
        // Time to land before the character is moved.
        t.Tick(80);

        // walk back to the door, then the button again: in
        var car = gc.car!;
        var kerb = car.GetComponent<CarParts>()!.doors[0].exitCarMechanic!.targetDestination!;
        // The controller is off while the position is written, so this is a jump to the kerb and
        // not a move that could collide on the way.
        driver.cc!.enabled = false;
        driver.transform.position = kerb.position;
        driver.cc.enabled = true;
        t.Tick(3);
        Tap(door);
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Driving, 200));
        t.Tick(2);
        Assert.True(gas.activeInHierarchy);
        Assert.False(driver.moveStick.gameObject.activeInHierarchy);
    }

    [Fact]
    public void In_the_cockpit_view_the_driver_sees_past_their_own_head_and_chest_and_keeps_their_arms()
    {
        using var t = new TestDevice();
        FreeRide.Returning(t, 3);
        var figure = Driver().anim!.humanoid!;
        // The body parts are separate renderers on the bones' objects, so the head can be hidden
        // while the arm stays visible.
        var head = figure[HumanBone.Head].gameObject.GetComponent<Engine.Rendering.Renderer>()!;
        var arm = figure[HumanBone.LeftLowerArm].gameObject.GetComponent<Engine.Rendering.Renderer>()!;
        var shown = new List<bool>();
        // Three taps go once round the views. The head's state is recorded after each and compared
        // at the end, while the arm must be shown in all three.
        for (int i = 0; i < 3; i++)
        {
            t.input.Tap(KeyCode.K);
            t.Tick(2);
            shown.Add(head.enabled);
            Assert.True(arm.enabled);
        }
        // orbit, cockpit, chase
        Assert.Equal(new[] { true, false, true }, shown);
    }

    [Fact]
    public void T_at_the_park_wall_carries_the_character_over_it_and_it_walks_on()
    {
        using var t = new TestDevice();
        FreeRide.Returning(t, 3);
        var driver = Driver();
        // Puts the character on foot directly, without the climb out of the car.
        driver.SetStateMode(CharacterStates.Normal);
        var course = FreeRide.Root(Khiaban.Content.Scenes.FreeRideScene.ObstacleCourseName).transform;
        var way = course.Find("Climb Wall North")!.gameObject.GetComponent<Obstacle>()!;
        var wall = course.Find("Low Wall")!;
        driver.cc!.enabled = false;
        // Subtracting the wall's local height brings the point down to the level of the course's
        // origin; 0.3 m is added so that the character drops onto the ground, 1 m before the wall
        // on its -Z side.
        driver.transform.position = wall.position + new Vector3(0f, -wall.localPosition.Y + 0.3f, -1f);
        driver.cc.enabled = true;
        t.Tick(30);
        // Confirms the near side after settling, as otherwise the far-side check below would prove
        // nothing.
        Assert.True(driver.transform.position.Z < wall.position.Z);
        t.input.Tap(Obstacle.ActivationKey);
        t.Tick(3);
        Assert.True(way.isActivate);
        Assert.Equal(MoveType.Free, driver.m_MoveType);
        float top = 0f;
        // The condition also records the greatest height each time it is evaluated, because the
        // character is down again when the obstacle lets go of it.
        Assert.True(t.RunUntil(() => { top = MathF.Max(top, driver.transform.position.Y); return !way.isActivate; }, 200));
        // The wall's position is its middle, so half its height more is the top edge.
        Assert.True(top > wall.position.Y + Khiaban.Content.Scenes.FreeRideScene.WallHeight * 0.5f, $"over the top: {top}");
        Assert.True(driver.transform.position.Z > wall.position.Z + 0.5f, "on the far side");
        Assert.Equal(CharacterStates.Normal, driver.defaultState);
        // The climb has to hand control back: with the controller still off or the state changed,
        // W would not walk the character on.
        Assert.True(driver.cc.enabled);
        var from = driver.transform.position;
        t.input.Press(KeyCode.W);
        t.Tick(30);
        Assert.True(Flat(driver.transform.position - from) > 0.5f, "walks on");
    }
}
