using Khiaban.Engine;
using System.Numerics;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class SteeringWheelTests
{
    [Theory]
    // plain turns, counter-clockwise positive
    [InlineData(0f, 90f, 100f, 180f, 10f)]
    [InlineData(0f, 90f, 80f, 180f, -10f)]
    // across the ±180° seam of atan2 the short way, never a 360° jump
    [InlineData(0f, 170f, -170f, 180f, 20f)]
    [InlineData(0f, -170f, 170f, 180f, -20f)]
    [InlineData(30f, 179f, -179f, 180f, 32f)]
    // exactly half a turn counts as going clockwise
    [InlineData(0f, 0f, 180f, 180f, 180f)]
    [InlineData(0f, 0f, -180f, 180f, 180f)]
    // held at the stops
    [InlineData(175f, 0f, 20f, 180f, 180f)]
    [InlineData(-175f, 20f, 0f, 180f, -180f)]
    [InlineData(80f, 0f, 30f, 90f, 90f)]
    public void A_finger_turns_the_wheel_the_short_way_within_its_stops(float wheel, float from, float to, float limit, float expected)
    {
        Assert.Equal(expected, SteeringWheelUI.Turn(wheel, from, to, limit), 3);
    }

    [Theory]
    [InlineData(90f, 1f / 60f, 5f, 82.5f)]
    [InlineData(-90f, 1f / 60f, 5f, -82.5f)]
    [InlineData(90f, 0.5f, 5f, 0f)]      // a long frame closes at most the whole angle
    [InlineData(90f, 0f, 5f, 90f)]
    public void A_released_wheel_winds_back_a_fraction_each_frame(float wheel, float dt, float speed, float expected)
    {
        Assert.Equal(expected, SteeringWheelUI.ReturnToCentre(wheel, dt, speed), 3);
    }

    /// <summary>Screen pixel on a circle round the wheel's centre, <paramref name="clockwise"/> degrees from the top.</summary>
    private static Vector2 Around(float clockwise, float r = 80f)
    {
        float a = clockwise * MathF.PI / 180f;
        return new Vector2(TestHud.WheelAt.X + r * MathF.Sin(a), TestHud.WheelAt.Y - r * MathF.Cos(a));
    }

    [Fact]
    public void A_full_clockwise_turn_stops_at_the_right_lock_and_the_wheel_steers_the_car_right()
    {
        using var t = new TestDevice(touch: true);
        var (car, _) = ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        gum.ActivateSteeringUI((int)AndroidSteerType.SteeringWheel);
        var wheel = gum.steeringWheel_UI!;

        var start = Around(0f);
        t.input.TouchBegin(3, start.X, start.Y);
        t.Tick();
        Assert.True(wheel.isDragging);
        for (float a = 10f; a <= 360f; a += 10f)
        {
            var p = Around(a);
            t.input.TouchMove(3, p.X, p.Y);
            t.Tick();
            // a quarter turn in: the wheel is at −90 and steers half right
            if (a == 90f) Assert.Equal(-90f, wheel.wheelAngle, 1);
        }
        Assert.Equal(-180f, wheel.wheelAngle, 3);
        Assert.Equal(1f, wheel.wheelInput, 3);
        Assert.Equal(-180f, NormalisedAngle(wheel.wheelTransform!.rotationZ), 1);
        Assert.Equal(1f, car.steerInput, 3);

        // let go: it winds back and the car's steering follows it to the middle
        t.input.TouchEnd(3);
        t.Tick();
        Assert.False(wheel.isDragging);
        t.Tick(120);
        Assert.True(MathF.Abs(wheel.wheelAngle) < 0.01f, $"the wheel is still at {wheel.wheelAngle}");
        Assert.True(MathF.Abs(car.steerInput) < 0.001f, $"the car still steers {car.steerInput}");
    }

    [Fact]
    public void On_a_desktop_the_wheel_turned_with_the_mouse_steers_the_car_and_a_key_asking_for_more_wins()
    {
        using var t = new TestDevice();
        var (car, icm) = ICMTests.Drivable(t);
        Assert.True(car.isNotAndroid);
        var gum = GUM.singleton!;
        gum.ActivateSteeringUI((int)AndroidSteerType.SteeringWheel);
        var wheel = gum.steeringWheel_UI!;
        t.input.Press(KeyCode.W);
        t.Tick(100);
        float yaw = car.transform.eulerAngles.Y;

        // a quarter turn clockwise with the mouse held on the wheel: half right, and the car turns right
        var start = Around(0f);
        t.input.SetMouse(start.X, start.Y);
        t.input.PressMouse(0);
        t.Tick();
        for (float a = 10f; a <= 90f; a += 10f)
        {
            var p = Around(a);
            t.input.SetMouse(p.X, p.Y);
            t.Tick();
        }
        Assert.Equal(0.5f, wheel.wheelInput, 2);
        Assert.Equal(0.5f, icm.playerInputs.steerInput, 2);
        Assert.Equal(0.5f, car.steerInput, 2);
        t.Tick(50);
        float turned = ((car.transform.eulerAngles.Y - yaw) % 360f + 540f) % 360f - 180f;
        Assert.True(turned > 10f, $"the car turned only {turned}° with the wheel half right");

        // the left key asks for full left: it wins over the wheel's half right
        t.input.Press(KeyCode.A);
        t.Tick(30);
        Assert.Equal(-1f, car.steerInput, 2);
        t.input.Release(KeyCode.A);

        // let go: the wheel winds back and the steering with it
        t.input.ReleaseMouse(0);
        t.Tick(120);
        Assert.True(MathF.Abs(car.steerInput) < 0.01f, $"the car still steers {car.steerInput}");
    }

    [Fact]
    public void One_frame_after_release_at_90_degrees_the_wheel_is_at_82_5()
    {
        using var t = new TestDevice(touch: true);
        ICMTests.Drivable(t);
        var wheel = GUM.singleton!.steeringWheel_UI!;
        GUM.singleton.ActivateSteeringUI(1);
        wheel.wheelAngle = 90f;
        t.Tick(1, 1f / 60f);
        Assert.Equal(82.5f, wheel.wheelAngle, 3);
        Assert.Equal(-82.5f / 180f, wheel.wheelInput, 4);
    }

    private static float NormalisedAngle(float a) => a > 0f ? a - 360f : a;
}
