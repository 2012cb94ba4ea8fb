using System.Text.Json.Nodes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban;

/// <summary>The city's pedestrians in the run report: how many exist at the end, and how many of them are walking
/// (or standing at a kerb), dead, riding in a car and waiting for one; the metres they walked in all. None in a scene
/// without pedestrians.</summary>
public static class PedestrianReport
{
    public static void Fill(RunReport report, Device device)
    {
        device.MakeCurrent();
        var people = CHNMovement.all.Where(p => p is not null && !p.isDestroyed).ToList();
        if (people.Count == 0)
        {
            report.extra["pedestrians"] = null;
            return;
        }
        report.extra["pedestrians"] = new JsonObject
        {
            ["exist"] = people.Count,
            ["walking"] = people.Count(p => p.isWalking),
            ["dead"] = people.Count(p => p.isDead),
            ["riding"] = people.Count(p => p.haveEnteredInTaxi),
            ["waiting"] = people.Count(p => p.isLookingForTaxi),
            ["metresWalked"] = Math.Round(people.Sum(p => p.distanceWalked), 1),
        };
    }
}
