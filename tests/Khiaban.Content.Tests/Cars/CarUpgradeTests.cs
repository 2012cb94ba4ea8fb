/*
 * Compares each car with itself, without parts and with them, by driving both on the test road, so
 * the limits are mostly ratios and not figures per model. The first test works from measured
 * performance, the second steers a slide frame by frame, and the third reads wheel torques and
 * speeds directly. Results are written out before the checks on them, so the numbers are there
 * when one fails.
 */
using Khiaban.Content.Cars;
using Khiaban.Game;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Every model stock and fully upgraded (every list's dearest part installed by saved equip
/// records), driven on the flat test road: the upgraded car is quicker, faster and stops shorter, and it
/// stays on its wheels flat out and in a handbrake turn.</summary>
public class CarUpgradeTests
{
    private readonly ITestOutputHelper _out;

    public CarUpgradeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Forwards the template tests' list, so both test classes cover the same cars.
    /// </summary>
    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Fully_upgraded_it_reaches_100_sooner_goes_faster_and_stops_shorter_on_its_wheels(string name)
    {
        var stock = CarUpgrades.Measure(name);
        var full = CarUpgrades.Measure(name, CarUpgrades.Top(name));
        _out.WriteLine($"{name}: stock 0-100 {stock.t100:F2} s, top {stock.top:F1} km/h, 100-0 {stock.brakeMetres:F1} m; " +
            $"upgraded 0-100 {full.t100:F2} s, top {full.top:F1} km/h, 100-0 {full.brakeMetres:F1} m");

        // At least 5 % better is required: a stock time of 10 s needs less than 9.5 s, and a stock
        // top of 180 km/h needs more than 189.
        Assert.True(full.t100 < stock.t100 * 0.95f, $"0-100 in {full.t100:F2} s upgraded, {stock.t100:F2} s stock");
        Assert.True(full.top > stock.top * 1.05f, $"top {full.top:F1} km/h upgraded, {stock.top:F1} stock");
        Assert.True(full.brakeMetres < stock.brakeMetres * 0.95f, $"100-0 in {full.brakeMetres:F1} m upgraded, {stock.brakeMetres:F1} m stock");
        // quicker, not absurd: a city car still
        Assert.InRange(full.t100, 3f, 12f);
        Assert.InRange(full.top, 170f, 300f);
        // An up component of 0.99 is a lean of about 8 degrees.
        Assert.True(full.minUpAtTop > 0.99f && full.minWheelsAtTop == 4, $"at the top it leans to {full.minUpAtTop:F3} on {full.minWheelsAtTop} wheels");
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Fully_upgraded_a_handbrake_turn_at_speed_slides_round_on_its_wheels(string name)
    {
        using var track = CarUpgrades.Track(name, CarUpgrades.Top(name));
        // Fails here if 60 km/h is not reached, since the turn would then start from some other
        // speed.
        Assert.NotNull(track.AccelerateTo(60f));
        float minUp = 1f, maxSlip = 0f, h0 = track.heading;
        for (int i = 0; i < 150; i++)
        {
            float slip = track.sideslip;
            // Half a second of handbrake starts the slide, then the throttle holds it while the
            // steering eases off as the tail comes round: sideslip 0 gives full steer, −15 gives
            // straight wheels, −30 or beyond full opposite steer.
            var input = i < 25 ? CarTrack.Input(steer: 1f, handbrake: 1f) : CarTrack.Input(motor: 0.6f, steer: Math.Clamp(1f + slip / 15f, -1f, 1f));
            track.Drive(input, 1);
            minUp = MathF.Min(minUp, track.car.transform.up.Y);
            maxSlip = MathF.Max(maxSlip, MathF.Abs(track.sideslip));
        }
        float turned = track.heading - h0;
        // Undoes the heading's jump at 180 degrees: a reading of −150 is a right turn of 210.
        if (turned < -60f) turned += 360f;
        _out.WriteLine($"{name}: turned {turned:F0}°, slid {maxSlip:F0}°, lowest up {minUp:F3}");
        Assert.True(minUp > 0.95f, $"it rolled to {minUp:F3}");
        Assert.True(track.wheelsDown == 4, "it ended on fewer than four wheels");
        Assert.True(turned > 60f, $"it turned only {turned:F0}°");
    }

    [Theory]
    [InlineData(CarNames.Pars)]
    [InlineData(CarNames.Kavir)]
    public void Four_wheel_drive_drives_all_four_wheels_with_the_engines_torque_shared(string name)
    {
        using var track = CarUpgrades.Track(name, CarUpgrades.Top(name, CarParts.DifferentialList));
        var p = track.physics;
        Assert.Equal(WheelMotor._4x4, p.m_WheelMotor);
        track.Drive(CarTrack.Input(motor: 1f), 50);
        var torques = p.WC.Select(w => w.motorTorque).ToArray();
        _out.WriteLine($"{name}: wheel torques {string.Join(", ", torques.Select(x => x.ToString("F0")))}, engine {p.currentTorque:F0}");
        Assert.All(torques, x => Assert.True(x > 0f));
        Assert.All(torques, x => Assert.Equal(torques[0], x, 3));
        // Four driven wheels get half of currentTorque each, while a driven rear wheel below gets
        // all of it, so the total is the same: 200 gives four times 100 or twice 200.
        Assert.Equal(p.currentTorque / 2f, torques[0], 1);
        // and the front wheels turn at road speed with the rear ones: driven, not spinning free or dragged
        var rpm = p.WC.Select(w => w.rpm).ToArray();
        Assert.All(rpm, r => Assert.InRange(r, rpm.Average() * 0.9, rpm.Average() * 1.1));

        // The comparison with the car without parts, undriven in front and driven at the rear, is
        // made for the other model only.
        if (name == CarNames.Kavir) return;
        using var rear = CarUpgrades.Track(name);
        rear.Drive(CarTrack.Input(motor: 1f), 50);
        Assert.Equal(0f, rear.physics.WC[0].motorTorque);
        Assert.Equal(rear.physics.currentTorque, rear.physics.WC[2].motorTorque, 1);
    }
}
