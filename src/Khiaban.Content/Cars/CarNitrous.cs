using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// A car model's nitrous. The boosts are pushes the tank adds every frame, times the frame's length,
/// that act over the next physics step, whatever the car weighs: on average the car gains
/// boost × 0.02 m/s² (the physics step's length), so a boost of 200 adds 4 m/s², about 0.4 g.
/// </summary>
internal static class CarNitrous
{
    /// <summary>A tank that burns while the key is held: <paramref name="tank"/> units, used at
    /// <paramref name="burnRate"/> a second.</summary>
    public static void Burn(CarPhysics car, float tank, float burnRate, float boost, float refill)
    {
        var n = Fill(car, NitrousType.Burn, tank, refill);
        n.nitrousBurnRate = burnRate;
        n.nitrousBoostForce = boost;
        n.powerShotForce = boost * 2f;
    }

    /// <summary>A tank that fires whole: a full tank empties over <paramref name="duration"/> seconds
    /// with a push of <paramref name="force"/>.</summary>
    public static void PowerShot(CarPhysics car, float tank, float force, float duration, float refill)
    {
        var n = Fill(car, NitrousType.Powershot, tank, refill);
        n.powerShotForce = force;
        n.powerShotDuration = duration;
        n.nitrousBoostForce = force * 0.5f;
    }

    private static Nitrous Fill(CarPhysics car, NitrousType type, float tank, float refill)
    {
        var n = car.nitrous;
        n.type = type;
        n.maxNitrous = tank;
        n.nitrous = tank;
        n.refillRate = refill;
        return n;
    }
}
