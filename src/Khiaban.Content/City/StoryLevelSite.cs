using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// Where a story level is played: the entry trigger on a road, the start grid just past it (entry 0 for the
/// player's car, the rest for opponents) and the chain of targets to drive to, in order, along the lanes.
/// </summary>
public sealed class StoryLevelSite
{
    public string name = "";
    public int chapter;
    /// <summary>Where the level is entered: the middle of the trigger, facing the way in.</summary>
    public Spot start = new();
    public Vector3 triggerCentre;
    /// <summary>Across the lanes, up, along the road.</summary>
    public Vector3 triggerSize;
    public float triggerYaw;
    public Spot[] spawnPoints = Array.Empty<Spot>();
    public Spot[] targets = Array.Empty<Spot>();
    public Color color;
    public int reward;
    /// <summary>The driving distance from the player's start to the last target along the lanes.</summary>
    public float routeLength;
}
