namespace Khiaban.Game;

/// <summary>Unit helpers of the car's engine model.</summary>
public static class Calculations
{
    public const float Gear2Engine = 5.252f;
    public const float HP2Watt = 745.6999f;
    public const float MPH = 2.3693628f;

    public static float Abs(float value) => MathF.Abs(value);

    /// <summary>Caps at max first, then raises to min (so min wins when min &gt; max).</summary>
    public static float Limit(float value, float min, float max)
    {
        if (value > max) value = max;
        if (value < min) value = min;
        return value;
    }

    public static float HorsePower(float RPM, float Torque) => RPM * Torque / 5252f;

    public static float Torque(float RPM, float HorsePower) => HorsePower * 5252f / RPM;

    public static float HPToWatt(float HorsePower) => HorsePower * HP2Watt;

    public static float WattToHP(float Watt) => Watt / HP2Watt;

    public static float Sign(float value) => value > 0f ? 1f : value < 0f ? -1f : 0f;

    public static float Sign0(float value) => Sign(value);

    public static float ReverseInput(float Input) => 1f - Input;
}
