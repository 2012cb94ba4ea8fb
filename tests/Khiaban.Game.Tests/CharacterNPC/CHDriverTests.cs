/*
 * Runs CHDriver and its on-foot camera through simulated frames and checks the motion, states and
 * queue timing that result. Tests that need a scene build their own Rig, which lays out a floor, a
 * test car, the walker and one camera object carrying both the chase and the on-foot controller.
 * They then feed axis overrides or key taps, advance time with Tick and read public fields back. A
 * frame lasts 0.02 s, and the expected distances and times rest on that.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Cam = Khiaban.Engine.Rendering.Camera;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.CharacterNPC;

/// <summary>The player's character on foot: walking, turning, jumping, its action queue, its states and the
/// on-foot camera, on a flat floor beside a test car.</summary>
public class CHDriverTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestDevice t = new();
        public readonly CarParts parts;
        public readonly CHDriver driver;
        public readonly CharacterController cc;
        public readonly Transform camera;
        public readonly CHCameraController foot;
        public readonly CameraSmoothFollow_Child chase;
        /// <summary>
        /// The floor box is 1 thick and centred at y = -0.5, so its top is y = 0. The walker starts
        /// 0.05 above it, over the middle of the floor.
        /// </summary>
        public static readonly Vector3 Start = new(30f, 0.05f, 0f);

        public Rig()
        {
            parts = TestFittings.Car(t);
            var floor = new GameObject("floor");
            floor.transform.position = new Vector3(30f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            var cam = new GameObject("Main Camera") { tag = Cam.MainCameraTag };
            cam.AddComponent<Cam>();
            chase = cam.AddComponent<CameraSmoothFollow_Child>();
            // The walker begins on foot, so the chase controller starts off; SetStateMode swaps
            // the two later.
            chase.enabled = false;
            foot = cam.AddComponent<CHCameraController>();
            camera = cam.transform;
            var body = new GameObject("walker") { tag = CHDriver.Tag };
            body.transform.position = Start;
            cc = body.AddComponent<CharacterController>();
            cc.radius = 0.3f;
            cc.height = 1.8f;
            // Half the height of 1.8 puts the capsule's bottom at the object's origin, so
            // transform.position is where the feet are.
            cc.center = new Vector3(0f, 0.9f, 0f);
            cc.stepOffset = 0.35f;
            driver = body.AddComponent<CHDriver>();
            driver.myCar = parts.gameObject;
            driver.speed = 2f;
            driver.jumpForce = 5f;
            driver.rotatingLerpSpeed = 4f;
            foot.target = body.transform;
            // Twenty frames, 0.4 s, let the walker drop onto the floor. Tests assert isGrounded or
            // compare positions straight after construction and depend on this.
            t.Tick(20);
        }

        /// <summary>
        /// The overrides stay in force over later frames, so one call keeps the walker moving
        /// through many ticks.
        /// </summary>
        public void Axes(float v, float h)
        {
            t.device.input.SetAxisOverride("Vertical", v);
            t.device.input.SetAxisOverride("Horizontal", h);
        }

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// Leaves out height, so dropping or settling does not count as distance walked.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The share is the length of (v, h) capped at 1: (1, 1) has length 1.414 and counts as 1,
    /// while (0.06, 0.03) gives √0.0045 ≈ 0.0671.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]      // diagonal: never 1.41 times the speed
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.06f, 0.03f, 0.0671f)] // under the turning threshold it still creeps, at the input's own size
    public void Walking_speed_is_the_input_length_up_to_one_times_the_speed(float v, float h, float share)
    {
        using var r = new Rig();
        r.Axes(v, h);
        r.t.Tick(5);
        var from = r.driver.transform.position;
        // Fifty frames make one second, so the metres covered equal the speed: a share of 0.5
        // gives 0.5 × 2 × 1 = 1 m.
        r.t.Tick(50);
        float metres = Flat(r.driver.transform.position - from);
        Assert.Equal(share * r.driver.speed * 1f, metres, 0.02f);
        Assert.True(r.cc.isGrounded);
    }

    [Theory]
    [InlineData(10f, 350f, 1f, -1)]   // the short way, back through 0°
    [InlineData(350f, 10f, 1f, 1)]
    [InlineData(10f, 350f, 0.09f, 0)] // input under 0.1 in sum: no turn whatever the camera does
    [InlineData(90f, 90f, 1f, 0)]
    public void The_character_turns_toward_the_camera_the_short_way_and_only_with_input(float yaw, float cameraYaw, float input, int way)
    {
        using var r = new Rig();
        // Turned off so that the camera angle set below is not replaced during the frame.
        r.foot.enabled = false;
        r.driver.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        r.camera.localEulerAngles = new Vector3(0f, cameraYaw, 0f);
        r.Axes(input, 0f);
        r.t.Tick();
        // Euler angles wrap at 360, so the turn is measured as a signed shortest angle: from 10°
        // to 3.6° reads as -6.4, the 0.32 × 20 expected below.
        float turned = CHDriver.ShortestAngle(yaw, r.driver.transform.localEulerAngles.Y);
        if (way == 0) Assert.Equal(0f, turned, 1e-3f);
        else
        {
            Assert.Equal(way, MathF.Sign(turned));
            Assert.True(MathF.Abs(turned) <= 20f);
        }
        // the further away the camera points, the faster the turn: 20° apart, t = 0.02 × 4 × 20 / 5 = 0.32
        if (way != 0) Assert.Equal(0.32f * 20f, MathF.Abs(turned), 0.05f);
    }

    /// <summary>
    /// Whole turns drop out, so -720 counts as 0 and lies 90 from 90. From 200 to 10 is -190, which
    /// wraps to -190 + 360 = 170. Exactly half a turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    [InlineData(200f, 10f, 170f)]
    public void The_shortest_angle_lies_between_minus_and_plus_half_a_turn(float from, float to, float expected) =>
        Assert.Equal(expected, CHDriver.ShortestAngle(from, to), 1e-3f);

    [Fact]
    public void On_the_ground_ySpeed_holds_at_minus_half_a_jump_sets_it_and_in_the_air_there_is_no_step_height()
    {
        using var r = new Rig();
        Assert.True(r.cc.isGrounded);
        Assert.Equal(-0.5f, r.driver.ySpeed);
        Assert.Equal(0.35f, r.cc.stepOffset);
        float ground = r.driver.transform.position.Y;
        r.t.input.Tap(KeyCode.Space);
        r.t.Tick();
        // Compared after one full frame, so the jump frame must leave ySpeed at jumpForce with no
        // gravity taken off yet.
        Assert.Equal(r.driver.jumpForce, r.driver.ySpeed);
        float top = ground;
        bool airborne = false;
        // Eighty frames are 1.6 s, longer than the flight of 2v / g ≈ 1.02 s, so the landing falls
        // inside the loop and can be checked after it.
        for (int i = 0; i < 80; i++)
        {
            r.t.Tick();
            top = MathF.Max(top, r.driver.transform.position.Y);
            if (!r.cc.isGrounded)
            {
                airborne = true;
                Assert.Equal(0f, r.cc.stepOffset);
            }
        }
        Assert.True(airborne);
        // v² / 2g for 5 m/s: 1.27 m
        Assert.InRange(top - ground, 1.1f, 1.4f);
        Assert.True(r.cc.isGrounded);
        Assert.Equal(-0.5f, r.driver.ySpeed);
        Assert.Equal(0.35f, r.cc.stepOffset);
        Assert.Equal(ground, r.driver.transform.position.Y, 0.02f);

        // the on-screen jump does the same
        r.driver.JumpWithButton();
        // No frame runs between the call and this check, so JumpWithButton has to set ySpeed
        // itself.
        Assert.Equal(r.driver.jumpForce, r.driver.ySpeed);
    }

    [Fact]
    public void The_movement_set_by_code_lasts_until_the_next_frame_reads_the_axes()
    {
        using var r = new Rig();
        r.Axes(0.25f, -0.5f);
        // Comes after the axis overrides on purpose: they differ from (1, 1) but take effect only
        // when a frame reads them.
        r.driver.SetControllAxis(1f, 1f);
        Assert.Equal((1f, 1f), (r.driver.vertical, r.driver.horizontal));
        r.t.Tick();
        Assert.Equal((0.25f, -0.5f), (r.driver.vertical, r.driver.horizontal));
    }

    [Fact]
    public void Queued_actions_run_one_after_another_each_for_its_time()
    {
        using var r = new Rig();
        var started = new List<(int action, float at)>();
        float t0 = Time.time;
        // The first argument is how long the action holds the queue; the callback notes its id and
        // the time since t0.
        ActionList Action(int id, float time) => new(time, () => started.Add((id, Time.time - t0)));
        r.driver.AddAction(Action(1, 1f));
        r.driver.AddAction(Action(2, 0f));
        r.driver.AddAction(Action(3, 2f));
        float emptyAt = -1f;
        // The limit of 200 frames, 4 s, makes a queue that never empties fail the emptyAt check
        // instead of looping forever.
        for (int i = 0; i < 200 && emptyAt < 0f; i++)
        {
            r.t.Tick();
            if (r.driver.actionsList.Count == 0) emptyAt = Time.time - t0;
        }
        Assert.Equal(new[] { 1, 2, 3 }, started.Select(s => s.action));
        // The first action starts in the first frame and holds for 1 s, so the second starts near
        // 1.02. The third follows one frame later, near 1.04, and its 2 s end near 3.04.
        Assert.Equal(0.02f, started[0].at, 0.001f);
        Assert.Equal(1.02f, started[1].at, 0.03f);
        Assert.Equal(started[1].at + 0.02f, started[2].at, 0.001f); // the action of no time is gone in the frame it starts
        Assert.Equal(3.04f, emptyAt, 0.05f);

        // a forcing action throws out what was queued; a self-ending one that never finishes holds the queue
        int runs = 0;
        r.driver.AddAction(Action(4, 5f));
        r.driver.AddAction(new ActionList(0f, () => runs++) { isForcingToAct = true, isSelfEnding = true });
        r.driver.AddAction(Action(5, 0f));
        r.t.Tick(10);
        // The self-ending action's callback runs once per frame until it is finished, so ten
        // frames give ten runs.
        Assert.Equal(10, runs);
        Assert.DoesNotContain(started, s => s.action is 4 or 5);
        Assert.Equal(2, r.driver.actionsList.Count);
        // Marking it finished by hand frees the queue, and action 5 has to start within the very
        // next frame.
        r.driver.actionsList[0].isFinished = true;
        r.t.Tick();
        Assert.Contains(started, s => s.action == 5);
    }

    [Fact]
    public void Seated_then_Normal_the_character_is_upright_free_of_the_car_walking_and_the_on_foot_camera_drives()
    {
        using var r = new Rig();
        r.driver.SetStateMode(CharacterStates.Driving);
        Assert.Equal(CharacterStates.Driving, r.driver.defaultState);
        Assert.True(r.driver.isInCar);
        Assert.False(r.cc.enabled);
        Assert.Same(r.parts.transform, r.driver.transform.parent);
        Assert.Same(r.parts.doors[0].sitPlace, r.driver.sitPoint);
        Assert.True(r.chase.enabled);
        Assert.False(r.foot.enabled);
        // Turning the car moves the seat in the world, so the check after the tick shows that the
        // character follows it.
        r.parts.transform.rotation = Engine.Mathematics.Quat.Euler(0f, 40f, 0f);
        r.t.Tick();
        Assert.True(Vector3.Distance(r.parts.doors[0].sitPlace!.position, r.driver.transform.position) < 1e-4f, "kept on the seat");

        r.driver.SetStateMode(CharacterStates.Normal);
        Assert.Null(r.driver.transform.parent);
        // The car is still turned by 40°, so an identity rotation means the car's heading was
        // dropped on leaving and not carried over.
        Assert.Equal(Quaternion.Identity, r.driver.transform.rotation);
        Assert.False(r.driver.isInCar);
        Assert.True(r.cc.enabled);
        Assert.False(r.chase.enabled);
        Assert.True(r.foot.enabled);
        r.Axes(1f, 0f);
        var from = r.driver.transform.position;
        // Twenty frames at 2 m/s cover about 0.4 × 2 = 0.8 m, which leaves room above the 0.5 m
        // limit.
        r.t.Tick(20);
        Assert.True(Flat(r.driver.transform.position - from) > 0.5f, "walking again");

        // climbing: neither camera; a taken driver's seat: nothing changes but the parent and the controller
        r.driver.SetStateMode(CharacterStates.NormalToDriving);
        Assert.False(r.chase.enabled || r.foot.enabled);
        // Back to Normal first, so the refused Driving request below has a known state to leave
        // unchanged.
        r.driver.SetStateMode(CharacterStates.Normal);
        r.parts.GetDriverSit(new GameObject("someone"));
        r.driver.SetStateMode(CharacterStates.Driving);
        Assert.Equal(CharacterStates.Normal, r.driver.defaultState);
        Assert.Null(r.driver.sitPoint);
        Assert.False(r.driver.isInCar);
        Assert.False(r.cc.enabled);
        Assert.True(r.foot.enabled);
        Assert.False(r.chase.enabled);
    }

    [Fact]
    public void The_E_key_on_foot_does_nothing()
    {
        using var r = new Rig();
        var at = r.driver.transform.position;
        r.t.input.Tap(KeyCode.E);
        r.t.Tick(3);
        // The comparison has no tolerance and relies on the walker having come to rest in the
        // rig's opening frames.
        Assert.Equal(at, r.driver.transform.position);
        Assert.False(r.driver.isInCar);
        Assert.Null(r.parts.doors[0].client);
    }

    [Theory]
    [InlineData(100f, -20f)]  // the mouse up looks up
    [InlineData(-100f, 60f)]
    [InlineData(1f, -5f)]
    public void The_camera_pitch_stays_between_its_limits(float mouseY, float pitch)
    {
        using var r = new Rig();
        r.t.device.input.SetAxisOverride("Mouse Y", mouseY);
        r.t.Tick();
        // Without this the second frame would apply the same mouse movement again, and the row for
        // 1 would go past -5.
        r.t.device.input.ClearAxisOverride("Mouse Y");
        r.t.Tick();
        Assert.Equal(pitch, r.foot.currentY, 1e-3f);
    }

    [Fact]
    public void A_wall_between_the_character_and_the_camera_pulls_the_camera_to_the_wall()
    {
        using var r = new Rig();
        r.t.Tick(100);
        var pivot = r.driver.transform.position + new Vector3(0f, r.foot.yOffset, 0f);
        Assert.Equal(r.foot.distance, Vector3.Distance(pivot, r.camera.position), 0.05f);
        var wall = new GameObject("wall");
        wall.layer = 3;
        // The wall is centred 2 m behind the walker and is 0.2 deep, so its near face is at 2 -
        // 0.1 = 1.9 m, the distance expected below.
        wall.transform.position = Rig.Start + new Vector3(0f, 1.5f, -2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.2f);
        // The mask has one bit per layer, so 1 << 3 selects the wall's layer 3 and the later 1 <<
        // 4 leaves it out.
        r.foot.collisionLayers = 1 << 3;
        r.t.Tick(100);
        Assert.Equal(1.9f, Vector3.Distance(pivot, r.foot.desiredPosition), 0.02f);
        Assert.Equal(1.9f, Vector3.Distance(pivot, r.camera.position), 0.05f);
        // a wall on a layer it is not told about is passed through
        r.foot.collisionLayers = 1 << 4;
        r.t.Tick(100);
        Assert.Equal(r.foot.distance, Vector3.Distance(pivot, r.camera.position), 0.05f);
    }
}
