using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

/// <summary>The steering wheel in the cabin turning with the car's steering.</summary>
public class SteeringWheelAnimationTests
{
    /// <summary>
    /// The angle is -lock × input / divider: 40° at full input over 0.25 gives -160°. Flipping the
    /// axis leaves the angle alone but turns the wheel the other way.
    /// </summary>
    [Theory]
    // full lock, steering input, divider, the axis, the wheel's angle about it from rest
    [InlineData(30f, 1f, 1f, 0f, 1f, 0f, -30f)]
    [InlineData(30f, -1f, 1f, 0f, 1f, 0f, 30f)]
    [InlineData(30f, 0.5f, 1f, 0f, 1f, 0f, -15f)]
    [InlineData(40f, 1f, 0.25f, 0f, 1f, 0f, -160f)]
    [InlineData(30f, 1f, 1f, 0f, -1f, 0f, -30f)]
    [InlineData(30f, 1f, 2f, 0f, 0f, 1f, -15f)]
    [InlineData(30f, 0f, 1f, 0f, 1f, 0f, 0f)]
    public void The_wheel_turns_the_lock_times_the_input_over_the_divider_the_negative_way(
        float lockDeg, float input, float divider, float ax, float ay, float az, float expected)
    {
        using var t = new TestDevice();
        var axis = new Vector3(ax, ay, az);
        // A tilted rest pose shows whether the turn is added to the rest angles; from zero, a lost
        // rest pose would go unnoticed.
        var rest = new Vector3(20f, 0f, 0f);
        var parts = TestFittings.Car(t, edit: p =>
        {
            p.steeringWheel!.localEulerAngles = rest;
            p.steeringWheelDirAxis = axis;
            p.SteerValueDivider = divider;
            var car = p.GetComponent<CarPhysics>()!;
            car.maxSteerAngle = lockDeg;
            // Keeps the standing car far below the threshold, so that the full lock applies.
            car.highSpeedThreshold = 1000f;
        });
        var car = parts.GetComponent<CarPhysics>()!;
        // Compared as rotations, because different Euler angles can describe the same one.
        Assert.True(Quat.Angle(Quat.Euler(rest), Quat.Euler(parts.steeringWheelDefaultEulers)) < 0.01f);

        car.SetInput(new SyncedInputs { steerInput = input });
        t.Tick(3);
        var want = Quat.Euler(rest + axis * expected);
        Assert.True(Quat.Angle(want, parts.steeringWheel!.localRotation) < 0.05f,
            $"the wheel is {Quat.Angle(want, parts.steeringWheel.localRotation)}° from {expected}° about {axis}");

        // let go, it comes back to rest
        car.SetInput(new SyncedInputs());
        t.Tick();
        Assert.True(Quat.Angle(Quat.Euler(rest), parts.steeringWheel.localRotation) < 0.05f);
    }

    /// <summary>
    /// The cabin wheel is optional: without it the road wheels must still steer.
    /// </summary>
    [Fact]
    public void A_car_without_a_steering_wheel_steers_as_before()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t, edit: p => p.steeringWheel = null);
        var car = parts.GetComponent<CarPhysics>()!;
        car.SetInput(new SyncedInputs { steerInput = 1f });
        t.Tick(10);
        Assert.True(car.WC[0].steerAngle > 5f);
    }
}

/// <summary>The driver's hands put on the steering wheel through the character's interactions.</summary>
public class SteeringWheelHandsTests
{
    /// <summary>
    /// Writes each call down as text in the order it arrives, so a single list comparison checks
    /// order, effector number, target and the interrupt flag.
    /// </summary>
    private sealed class Hands : IInteractionSystem
    {
        public readonly List<string> calls = new();
        public void StopAll() => calls.Add("stop");
        public void StartInteraction(int effector, Engine.Transform target, bool interrupt) => calls.Add($"{effector} {target.name} {interrupt}");
    }

    [Fact]
    public void The_running_interactions_stop_and_each_hand_reaches_its_grip_and_may_interrupt()
    {
        using var t = new TestDevice();
        var parts = TestFittings.Car(t, edit: p =>
        {
            p.leftHandInteraction = p.steeringWheel!.gameObject.AddChild("left grip").transform;
            p.rightHandInteraction = p.steeringWheel.gameObject.AddChild("right grip").transform;
        });
        var hands = new Hands();
        parts.InteractHandsToSteeringWheel(hands);
        // The stop has to come first; after the starts it would end the new interactions as well.
        Assert.Equal(new[] { "stop", "5 left grip True", "6 right grip True" }, hands.calls);

        // a character without hand interactions: a line in the log, nothing else
        parts.InteractHandsToSteeringWheel(null);
        Assert.True(t.Logged(Engine.LogLevel.Info, "no hand interactions"));
    }
}
