using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Installs parts the way the garage does, by the car model's saved equip records, and the
/// measures the upgrade tests drive the cars by on the flat test road.</summary>
internal static class CarUpgrades
{
    /// <summary>Every list's part at a position from the end (0 = the last, the dearest), by list name.</summary>
    public static Dictionary<string, string> Top(string carName, params string[] lists)
    {
        var model = CarCatalog.Model(carName)!;
        var chosen = new Dictionary<string, string>();
        foreach (var l in model.catalogue!)
            if (lists.Length == 0 || lists.Contains(l.list))
                if (l.list != CarParts.SelfList) chosen[l.list!] = l.parts![^1].name!;
        return chosen;
    }

    /// <summary>Writes the equip records (for a <see cref="CarTrack"/>'s saved state).</summary>
    public static Action Install(string carName, IReadOnlyDictionary<string, string> parts) => () =>
    {
        foreach (var (list, part) in parts) SavedStateStore.SetString(SaveKeys.Equip(carName, list), part);
    };

    public static CarTrack Track(string carName, IReadOnlyDictionary<string, string>? parts = null)
    {
        var track = new CarTrack(CarCatalog.Find(carName)!, parts is null ? null : Install(carName, parts));
        track.Drive(CarTrack.Input(), 25); // settle on the springs
        return track;
    }

    /// <summary>What one run measures.</summary>
    public readonly record struct Run(float t100, float top, float minUpAtTop, int minWheelsAtTop, float brakeMetres);

    /// <summary>Full throttle from rest for 40 s (0-100 time, top speed, how it sits at the top), and a
    /// second car braking from 100 km/h to a stop.</summary>
    public static Run Measure(string carName, IReadOnlyDictionary<string, string>? parts = null)
    {
        float t100 = float.NaN, top = 0f, minUp = 1f;
        int minWheels = 4;
        using (var track = Track(carName, parts))
        {
            float start = track.time;
            track.Drive(CarTrack.Input(motor: 1f), 2000, () =>
            {
                float kmh = track.physics.speedKM;
                if (float.IsNaN(t100) && kmh >= 100f) t100 = track.time - start;
                top = MathF.Max(top, kmh);
                if (track.time - start > 30f)
                {
                    minUp = MathF.Min(minUp, track.car.transform.up.Y);
                    minWheels = Math.Min(minWheels, track.wheelsDown);
                }
            });
        }
        return new Run(t100, top, minUp, minWheels, BrakingMetres(carName, parts));
    }

    /// <summary>Metres from 100 km/h to a stop, braking flat out; NaN when it never got to 100 or never stopped.</summary>
    public static float BrakingMetres(string carName, IReadOnlyDictionary<string, string>? parts = null)
    {
        using var track = Track(carName, parts);
        if (track.AccelerateTo(100f) is null) return float.NaN;
        float z0 = track.car.transform.position.Z;
        bool stopped = track.DriveUntil(CarTrack.Input(motor: -1f), () => track.forwardKmh <= 0.5f, 600);
        return stopped ? track.car.transform.position.Z - z0 : float.NaN;
    }
}
