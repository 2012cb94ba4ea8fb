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
    public StoryLevelKind kind;
    /// <summary>How many computer opponents race (the start grid has a place for each after the player's).</summary>
    public int opponents;
    /// <summary>Seconds for a timed delivery (0 for the others).</summary>
    public float deliverTime;
    /// <summary>Where the level is entered: the middle of the trigger, facing the way in.</summary>
    public Spot start = new();
    public Vector3 triggerCentre;
    /// <summary>Across the lanes, up, along the road.</summary>
    public Vector3 triggerSize;
    public float triggerYaw;
    public Spot[] spawnPoints = Array.Empty<Spot>();
    public Spot[] targets = Array.Empty<Spot>();
    /// <summary>The way along the lanes from the front of the grid through every target, in driving order, a point
    /// every few metres (every target is one of them; the last point is the last target).</summary>
    public Spot[] racingLine = Array.Empty<Spot>();
    /// <summary>Metres of the route along the ring road.</summary>
    public float ringLength;
    public Color color;
    public int reward;
    /// <summary>The driving distance from the player's start to the last target along the lanes.</summary>
    public float routeLength;
}
