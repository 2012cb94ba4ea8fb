using System.Diagnostics;
using System.Numerics;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Traffic;

/// <summary>The whole city with its full traffic for three minutes of game time (the ten-minute run is the bench's
/// "traffic-run": it takes a minute here).</summary>
public class TrafficCityTests(ITestOutputHelper output)
{
    [Fact]
    public void Three_minutes_of_full_traffic_end_with_every_car_moving_on_its_wheels_in_the_city_and_few_touches()
    {
        using var t = new TestDevice();
        var run = new TrafficRun(t);
        // the player's car out of the way, above the city: a car parked on a lane holds its traffic up for good
        var body = run.player.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        TrafficRun.Park(run.player, new Vector3(0f, 300f, 0f), System.Numerics.Quaternion.Identity);
        Assert.InRange(run.cars.Count, 60, 100);

        var wall = Stopwatch.StartNew();
        var minutes = new List<float[]>();
        int touches = 0, lostEver = 0;
        for (int m = 0; m < 3; m++)
        {
            var (driven, lost, collisions, _) = run.Run(60f);
            minutes.Add(driven);
            touches += collisions;
            lostEver = Math.Max(lostEver, lost);
        }
        float km = run.cars.Sum(c => c.distanceDriven) / 1000f;
        float mean = run.cars.Sum(c => c.distanceDriven) / run.cars.Sum(c => c.timeDriven) * 3.6f;
        var lastTwo = run.cars.Select((_, i) => minutes[1][i] + minutes[2][i]).ToArray();
        output.WriteLine($"{run.cars.Count} cars, {wall.Elapsed.TotalSeconds:F0} s: mean {mean:F1} km/h, {km:F0} km driven, " +
                         $"least in the last two minutes {lastTwo.Min():F0} m, {touches} touches ({touches / km:F3} per car-km), " +
                         $"{run.cars.Sum(c => c.recoveries)} recoveries, {run.cars.Sum(c => c.honks)} honks");

        Assert.Equal(0, lostEver);
        Assert.All(run.cars, c => Assert.True(TrafficRun.InCity(c.transform.position) && c.transform.position.Y > -5f && !c.upsideDown));
        Assert.True(mean > 15f, $"the traffic averaged {mean:F1} km/h");
        Assert.True(lastTwo.Min() > 40f, $"a car drove only {lastTwo.Min():F0} m in the last two minutes");
        Assert.True(touches / km < 0.05f, $"{touches} touches between traffic cars in {km:F0} km");
    }
}
