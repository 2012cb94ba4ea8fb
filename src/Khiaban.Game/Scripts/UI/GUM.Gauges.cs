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

    // The balance the coin label shows; int.MinValue until the first frame writes it.
    private int _coinsOnLabel = int.MinValue;

    /// <summary>Every frame: the coin label follows the balance as soon as it changes (a pickup, a fare, a purchase),
    /// besides the ten-second refresh; it is reshaped only then.</summary>
    private void CoinsFollowBalance()
    {
        var profile = PlayerData.self;
        if (profile is null || profile.coins == _coinsOnLabel) return;
        _coinsOnLabel = profile.coins;
        ShowCoins();
    }

    // The car whose tank the small fuel gauge shows.
    private CarPhysics? _fuelShownFor;

    /// <summary>With the ten-second refresh: the small fuel gauge's bar as long as the tank is full (and coloured as
    /// the refresh colours it).</summary>
    private void SmallFuelLength()
    {
        _fuelShownFor = car;
        if (car is null || smallFuelStatus is null || !ReadFuelStatus(out _, out var values)) return;
        float fill = values[1] > 0f ? Math.Clamp(values[0] / values[1], 0f, 1f) : 0f;
        smallFuelStatus.fillAmount = fill;
        smallFuelStatus.color = FuelColor(fill);
    }
}
