/*
 * Pins the small numeric helpers the car code uses, with hand-picked values and with round trips
 * between paired conversions.
 */
namespace Khiaban.Game.Tests.Car;

public class CalculationsTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(12f, 0f, 10f, 10f)]
    [InlineData(-3f, 0f, 10f, 0f)]
    [InlineData(5f, 8f, 2f, 8f)]     // crossed bounds: capped at max, then raised to min
    public void Limit_caps_at_max_then_raises_to_min(float value, float min, float max, float expected) =>
        Assert.Equal(expected, Calculations.Limit(value, min, max));

    [Fact]
    public void Power_and_torque_are_each_others_inverse()
    {
        // Horsepower is torque in lb-ft times rpm over 5252, so at 5252 rpm the two figures are
        // equal.
        Assert.Equal(400f, Calculations.HorsePower(5252f, 400f), 3);
        Assert.Equal(300f, Calculations.Torque(7000f, Calculations.HorsePower(7000f, 300f)), 3);
        Assert.Equal(100f, Calculations.WattToHP(Calculations.HPToWatt(100f)), 3);
        Assert.Equal(new[] { -1f, 0f, 1f }, new[] { Calculations.Sign(-2f), Calculations.Sign(0f), Calculations.Sign0(0.1f) });
        // The input is mirrored within 0 to 1: 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, Calculations.ReverseInput(0.75f));
    }
}
