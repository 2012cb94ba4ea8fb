using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The city's traffic in the run report: how many traffic cars drove, their mean speed over the run
/// (all their metres over all their seconds), how many of them averaged under 1 km/h, their touches of one
/// another, recoveries and horn soundings. None in a scene without traffic.</summary>
public static class TrafficReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        var cars = TrafficCar.all;
        if (cars.Count == 0)
        {
            report.extra["traffic"] = null;
            return;
        }
        float metres = cars.Sum(c => c.distanceDriven), seconds = cars.Sum(c => c.timeDriven);
        report.extra["traffic"] = new JsonObject
        {
            ["cars"] = cars.Count,
            ["meanSpeedKmh"] = Math.Round(seconds > 0f ? metres / seconds * 3.6 : 0.0, 2),
            ["standing"] = cars.Count(c => c.timeDriven > 0f && c.distanceDriven / c.timeDriven * 3.6f < 1f),
            ["collisions"] = cars.Sum(c => c.trafficCollisions),
            ["recoveries"] = cars.Sum(c => c.recoveries),
            ["honks"] = cars.Sum(c => c.honks),
        };
    }
}
