using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Game;

public partial class GUM
{
    /// <summary>The needle's angle for an engine speed: 180° at rest, about 320° of sweep to 9000 rpm.</summary>
    public static float NeedleTarget(float engineRPM) => 180f - 0.035555f * engineRPM;

    /// <summary>One frame of the needle moving from <paramref name="current"/> toward <paramref name="target"/>
    /// the short way round, closing the fraction 8 × dt of the gap.</summary>
    public static float NeedleStep(float current, float target, float dt)
    {
        float d = target - current;
        d = Math.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
        if (d > 180f) d -= 360f;
        return current + d * Mathf.Clamp01(8f * dt);
    }

    private void Gauges()
    {
        if (car is null) return;
        if (rpmGauge is not null)
            rpmGauge.rotationZ = NeedleStep(rpmGauge.rotationZ, NeedleTarget(car.engineRPM), Time.deltaTime);
        // the labels are reshaped only when what they say changes
        string speed = car.speedKM.ToString("0", CultureInfo.InvariantCulture);
        if (speed_Text is not null && speed_Text.text != speed) speed_Text.text = speed;
        string gear = car.GetGear().ToString(CultureInfo.InvariantCulture);
        if (gear_Text is not null && gear_Text.text != gear) gear_Text.text = gear;
    }
}
