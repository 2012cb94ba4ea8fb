using Khiaban.Content.Cars;
using Khiaban.Game;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Each list's dearest part, installed alone on a stock car, is felt on the road where it should
/// be: the engine parts, crankshaft and gearbox in the sprint to 100 km/h, the brakes in the stop from
/// 100, the transmission in picking up again after slowing, the anti-roll bars in how far the body
/// leans in a bend, the tyres and the aero kit in how sharply the car turns at speed.</summary>
public class CarPartEffectTests
{
    private readonly ITestOutputHelper _out;

    public CarPartEffectTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string, string> ModelsAndLists
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var car in CarTemplateTests.Every)
                foreach (var list in new[] { "Engine", "Candle", "Fuel Injection", "Air Filter", "Crankshaft", "Gearbox", "Brake",
                             "Automatic Transmission", "Suspension System", "Aero Dynamic", "Tire" })
                    data.Add(car.name, list);
            return data;
        }
    }

    /// <summary>A measure where less is better: seconds, metres, degrees of lean (turning is negated).</summary>
    private static float Measure(string name, string list, IReadOnlyDictionary<string, string>? parts) => list switch
    {
        "Brake" => CarUpgrades.BrakingMetres(name, parts),
        "Automatic Transmission" => PickUp(name, parts),
        "Suspension System" => Lean(name, parts),
        "Aero Dynamic" => -Turned(name, parts, 130f),
        "Tire" => -Turned(name, parts, 80f),
        _ => Sprint(name, parts),
    };

    [Theory]
    [MemberData(nameof(ModelsAndLists))]
    public void The_dearest_part_of_a_list_alone_is_felt_on_the_road(string name, string list)
    {
        float stock = Measure(name, list, null);
        float upgraded = Measure(name, list, CarUpgrades.Top(name, list));
        _out.WriteLine($"{name} {list}: stock {stock:F3}, upgraded {upgraded:F3} ({(upgraded / stock - 1f) * 100f:F1} %)");
        Assert.True(float.IsFinite(stock) && float.IsFinite(upgraded), "a drive did not finish");
        Assert.True(upgraded < stock - 0.02f * MathF.Abs(stock), $"{list}: {upgraded:F3} upgraded against {stock:F3} stock");
    }

    public static TheoryData<string> RearDriven => new(CarTemplateTests.Every.Select(t => t.name)
        .Where(n => CarCatalog.Model(n)!.List(CarParts.DifferentialList)!.parts![0].value == "0"));

    /// <summary>Four-wheel drive shares the engine's torque out, so on its own it adds grip, not power: it
    /// is felt once the brakes are strong enough to lock two wheels, and it takes nothing from the sprint.</summary>
    [Theory]
    [MemberData(nameof(RearDriven))]
    public void Four_wheel_drive_lets_an_upgraded_car_stop_shorter(string name)
    {
        var full = CarUpgrades.Top(name);
        var rear = new Dictionary<string, string>(full) { [CarParts.DifferentialList] = CarCatalog.Model(name)!.List(CarParts.DifferentialList)!.parts![0].name! };
        float stop4 = CarUpgrades.BrakingMetres(name, full), stop2 = CarUpgrades.BrakingMetres(name, rear);
        float sprint4 = Sprint(name, full), sprint2 = Sprint(name, rear);
        _out.WriteLine($"{name} upgraded: 100-0 {stop4:F1} m with four-wheel drive, {stop2:F1} m rear-driven; 0-100 {sprint4:F2} s and {sprint2:F2} s");
        Assert.True(stop4 < stop2 * 0.9f, $"{stop4:F1} m against {stop2:F1} m");
        Assert.True(sprint4 < sprint2 * 1.03f, $"{sprint4:F2} s against {sprint2:F2} s");
    }

    /// <summary>Seconds from rest to 100 km/h, flat out.</summary>
    private static float Sprint(string name, IReadOnlyDictionary<string, string>? parts)
    {
        using var track = CarUpgrades.Track(name, parts);
        return track.AccelerateTo(100f) ?? float.NaN;
    }

    /// <summary>Seconds from 50 back to 100 km/h, flat out, after braking down from 120 to 50.</summary>
    private static float PickUp(string name, IReadOnlyDictionary<string, string>? parts)
    {
        using var track = CarUpgrades.Track(name, parts);
        if (track.AccelerateTo(120f) is null) return float.NaN;
        if (!track.DriveUntil(CarTrack.Input(motor: -0.4f), () => track.physics.speedKM <= 50f, 500)) return float.NaN;
        return track.AccelerateTo(100f) ?? float.NaN;
    }

    /// <summary>Degrees the body leans in a steady bend at 60 km/h (the most over three seconds at a quarter lock).</summary>
    private static float Lean(string name, IReadOnlyDictionary<string, string>? parts)
    {
        using var track = CarUpgrades.Track(name, parts);
        if (track.AccelerateTo(60f) is null) return float.NaN;
        float lean = 0f;
        track.Drive(CarTrack.Input(motor: 0.3f, steer: 0.5f), 150, () =>
        {
            var right = track.car.transform.right;
            lean = MathF.Max(lean, MathF.Abs(MathF.Asin(Math.Clamp(right.Y, -1f, 1f))) * 57.29578f);
        });
        return lean;
    }

    /// <summary>Degrees turned in three seconds at full lock from a speed, holding the throttle.</summary>
    private static float Turned(string name, IReadOnlyDictionary<string, string>? parts, float kmh)
    {
        using var track = CarUpgrades.Track(name, parts);
        if (track.AccelerateTo(kmh) is null) return float.NaN;
        float h0 = track.heading;
        for (int i = 0; i < 150; i++) track.Drive(CarTrack.Input(motor: 1f, steer: MathF.Min(1f, i / 15f)), 1);
        float d = track.heading - h0;
        return d < -60f ? d + 360f : d;
    }
}
