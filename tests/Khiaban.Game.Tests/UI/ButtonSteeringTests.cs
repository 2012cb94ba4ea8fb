/*
 * Checks how on-screen buttons turn into a steering value between -1 (full left) and 1 (full
 * right). The first test calls the pure step function in CarPhysics directly. The others build a
 * touch-screen car through ICMTests.Drivable, pick a steering control on the GUM singleton, and
 * only then feed touches or keys and tick frames. A touch passes through the HUD button and the
 * controller's playerInputs before it reaches car.steerInput, so the expected frame counts allow
 * for that delay.
 */
using Khiaban.Engine;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class ButtonSteeringTests
{
    /// <summary>
    /// The snap is judged on the value before the step: 0.1 goes straight to 0, while 0.11 moves by
    /// 3 × 0.01 to 0.08 and stays there, although 0.08 is itself within 0.1.
    /// </summary>
    [Theory]
    // held: sensitivity × dt toward the side, clamped to full lock
    [InlineData(0f, true, false, 0.1f, -0.2f)]
    [InlineData(0f, false, true, 0.1f, 0.2f)]
    [InlineData(-0.9f, true, false, 0.1f, -1f)]
    [InlineData(0.9f, false, true, 0.5f, 1f)]
    // both held: left wins
    [InlineData(0.5f, true, true, 0.1f, 0.3f)]
    // released: gravity × dt back toward the middle, snapping to it within 0.1
    [InlineData(1f, false, false, 0.1f, 0.7f)]
    [InlineData(-1f, false, false, 0.1f, -0.7f)]
    [InlineData(0.1f, false, false, 0.1f, 0f)]
    [InlineData(-0.1f, false, false, 0.1f, 0f)]
    [InlineData(0.11f, false, false, 0.01f, 0.08f)]
    public void Two_buttons_steer_gradually_and_let_the_steering_settle(float steer, bool left, bool right, float dt, float expected)
    {
        Assert.Equal(expected, CarPhysics.ButtonSteering(steer, left, right, sensitivity: 2f, gravity: 3f, dt), 4);
    }

    [Fact]
    public void Holding_the_left_button_on_a_touch_screen_reaches_full_left_lock_in_half_a_second_and_it_settles_when_released()
    {
        using var t = new TestDevice(touch: true);
        var (car, icm) = ICMTests.Drivable(t, cp =>
        {
            cp.mobileSteerSensitivity = 2f;
            cp.mobileSteerGravity = 3f;
        });
        GUM.singleton!.ActivateSteeringUI((int)AndroidSteerType.UIButton);
        Assert.False(car.isNotAndroid);

        t.input.TouchBegin(1, TestHud.LeftAt.X, TestHud.LeftAt.Y);
        t.Tick();
        Assert.True(icm.playerInputs.leftSteer_B);
        // the car reads the buttons its controller handed it the frame before: half a second from the next frame
        t.Tick(25);
        Assert.Equal(-1f, car.steerInput, 3);
        t.Tick(10);
        Assert.Equal(-1f, car.steerInput, 3);

        t.input.TouchEnd(1);
        t.Tick();
        float previous = car.steerInput;
        int frames = 0;
        // The frame cap ends the loop if the steering never settles, so the assertions below fail
        // instead of the test hanging.
        while (car.steerInput != 0f && frames++ < 100)
        {
            t.Tick();
            // A settling frame moves by 3 × 0.02 = 0.06. The last frame is exempt because the snap
            // may cover up to 0.1.
            Assert.True(car.steerInput == 0f || MathF.Abs(car.steerInput - previous - 0.06f) < 1e-4f,
                $"the steering went from {previous} to {car.steerInput} in one frame");
            previous = car.steerInput;
        }
        Assert.Equal(0f, car.steerInput);
        Assert.InRange(frames, 14, 16);   // 0.94 at 3 a second, then the snap
    }

    [Fact]
    public void Both_buttons_held_steer_left()
    {
        using var t = new TestDevice(touch: true);
        var (car, _) = ICMTests.Drivable(t, cp => cp.mobileSteerSensitivity = 2f);
        GUM.singleton!.ActivateSteeringUI(0);
        t.input.TouchBegin(1, TestHud.RightAt.X, TestHud.RightAt.Y);
        t.input.TouchBegin(2, TestHud.LeftAt.X, TestHud.LeftAt.Y);
        // The buttons arrive one frame late, so nine of the ten frames steer: 9 × 0.04 = 0.36 to
        // the left, just past the 0.3 limit.
        t.Tick(10);
        Assert.True(car.steerInput < -0.3f, $"the car steers {car.steerInput}");
    }

    [Fact]
    public void On_a_touch_screen_with_no_steering_widget_the_steering_keeps_its_value()
    {
        using var t = new TestDevice(touch: true);
        var (car, _) = ICMTests.Drivable(t);
        GUM.singleton!.ActivateSteeringUI((int)AndroidSteerType.Keyboard);
        car.steerInput = 0.4f;
        t.input.Press(KeyCode.D);   // the axis does not steer a touch-screen car
        // Twenty frames would be ample for a released button to settle 0.4 to zero, so an
        // unchanged value shows that neither the key nor the settling touched it.
        t.Tick(20);
        Assert.Equal(0.4f, car.steerInput);
    }
}
