using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The ride in the run report: the player's coins, and the car's speed, gear, engine speeds, position,
/// fuel and nitrous.</summary>
public static class CarReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        report.extra["coins"] = PlayerData.self is { } profile ? profile.coins : null;
        var car = PlayerData.self?.car ?? StoryGC.singleton?.car;
        var physics = car is null ? null : car.GetComponent<CarPhysics>();
        if (car is null || physics is null)
        {
            report.extra["car"] = null;
            return;
        }
        var p = car.transform.position;
        report.extra["car"] = new JsonObject
        {
            ["name"] = car.GetComponent<CarParts>()?.carName ?? car.name,
            ["speedKM"] = Math.Round(physics.speedKM, 3),
            ["gear"] = physics.gear,
            ["engineRPM"] = Math.Round(physics.engineRPM, 1),
            ["realRPM"] = Math.Round(physics.realRPM, 1),
            ["position"] = new JsonArray(Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3)),
            ["fuel"] = physics.GetFuelStatus(),
            ["nitrous"] = Math.Round(physics.nitrous.nitrous, 3),
        };
    }
}
