using System.Globalization;
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// Lays out a level's way: a chain of road waypoints chosen at random, each between
/// <c>distanceBetweenTwoPoints.X</c> and <c>.Y</c> metres from the one before, as new points named
/// "LevelWay_0", "LevelWay_1", ... under <see cref="levelWayParent"/>. Run while a scene is prepared.
/// </summary>
public class DWC : Behaviour
{
    /// <summary>Rejected draws allowed in one run; one more stops it.</summary>
    public const int MaximumTryouts = 101;

    public Transform[] allWapoints = Array.Empty<Transform>();
    public Transform? levelWayParent;
    public float levelWaysCount;
    /// <summary>x: the least, y: the most metres between two points of the chain.</summary>
    public Vector2 distanceBetweenTwoPoints;

    /// <summary>Every active object tagged "Waypoint", in scene order.</summary>
    public void CollectAllWaypoints() =>
        allWapoints = GameObject.FindGameObjectsWithTag(Tags.Waypoint).Select(g => g.transform).ToArray();

    public void CollectLevelWays()
    {
        if (levelWayParent is null || levelWayParent.isDestroyed)
        {
            Log.Warning($"DWC on '{name}': there is no parent for the level's way; nothing is laid out");
            return;
        }
        if (allWapoints.Length == 0)
        {
            Log.Warning($"DWC on '{name}': there are no road waypoints to choose from; nothing is laid out");
            return;
        }
        int rejected = 0;
        for (int i = 0; i < levelWaysCount; i++)
        {
            var point = new GameObject("LevelWay_" + i.ToString(CultureInfo.InvariantCulture));
            while (true)
            {
                point.transform.position = allWapoints[Rng.current.Range(0, allWapoints.Length)].position;
                if (i == 0) break;
                float d = Vector3.Distance(levelWayParent.GetChild(i - 1).position, point.transform.position);
                if (distanceBetweenTwoPoints.X <= d && d <= distanceBetweenTwoPoints.Y) break;
                if (++rejected > MaximumTryouts)
                {
                    Log.Error("Tryout Reaches!");
                    Destroy(point);
                    return;
                }
                Log.Info(d.ToString(CultureInfo.CurrentCulture));
            }
            point.transform.SetParent(levelWayParent);
        }
    }
}
