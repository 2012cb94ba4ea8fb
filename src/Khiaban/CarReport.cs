/*
 * Adds the player's coins and a snapshot of the car to the run report's extra values, as they
 * stand when the run ends. Fill finds the car and writes either one JSON object or null, and
 * Upgrade builds the nested object for the car's parts and tuning.
 */
using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The ride in the run report: the player's coins, and the car's speed, gear, engine speeds, position,
/// fuel, nitrous, the numbers its installed parts and tuning give it, and its paint.</summary>
public static class CarReport
{
    public static void Fill(RunReport report, Device device)
    {
        // Done before the static lookups below, which take no device.
        device.MakeCurrent();
        // Null means there is no player profile, which keeps it apart from a profile with 0 coins.
        report.extra["coins"] = PlayerData.self is { } profile ? profile.coins : null;
        // The story's car is used when there is no profile or the profile has no car.
        var car = PlayerData.self?.car ?? StoryGC.singleton?.car;
        var physics = car is null ? null : car.GetComponent<CarPhysics>();
        // A car without physics counts as no car. The key is still written, so a reader finds
        // "car" in both cases.
        if (car is null || physics is null)
        {
            report.extra["car"] = null;
            return;
        }
        var p = car.transform.position;
        // Measured values are rounded to keep the report short: a speed of 83.33349 is written as
        // 83.333. Without CarParts the name falls back to the object's own, and upgrade and
        // material become null.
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
            ["upgrade"] = car.GetComponent<CarParts>() is { } parts ? Upgrade(parts.upgradedInfo) : null,
            ["material"] = car.GetComponent<CarParts>()?.carMaterial is { } paint
                ? MaterialString.Write(PaintFinish.Of(paint)) : null,
        };
    }

    private static JsonObject Upgrade(CarUpgradeInfo u)
    {
        // The ratios keep their order, so an index in the report matches the one in gearRatio.
        var gears = new JsonArray();
        foreach (float g in u.gearRatio) gears.Add(Math.Round(g, 4));
        // The differential is written as text, and sound and sticker only by name, with null when
        // the car has none.
        return new JsonObject
        {
            ["torque"] = Math.Round(u.torque, 3),
            ["minRPM"] = Math.Round(u.minRPM, 3),
            ["maxRPM"] = Math.Round(u.maxRPM, 3),
            ["gearRatio"] = gears,
            ["brake"] = Math.Round(u.brake, 4),
            ["downForce"] = Math.Round(u.downForce, 3),
            ["antiroll"] = Math.Round(u.antiroll, 3),
            ["maxHandelingFactor"] = Math.Round(u.maxHandelingFactor, 4),
            ["differential"] = u.differential.ToString(),
            ["frontSuspensionDistance"] = Math.Round(u.frontSuspensionDistance, 4),
            ["rareSuspensionDistance"] = Math.Round(u.rareSuspensionDistance, 4),
            ["maxDriftTendency"] = Math.Round(u.maxDriftTendency, 4),
            ["engineSound"] = u.engineSound?.name,
            ["sticker"] = u.stickerTexture?.name,
        };
    }
}
