namespace Khiaban.Content.City;

/// <summary>What a story level asks of the player.</summary>
public enum StoryLevelKind
{
    /// <summary>A race through the city against computer opponents.</summary>
    Race,
    /// <summary>A delivery from target to target against the clock.</summary>
    TimedDelivery,
    /// <summary>A long drive that runs along the ring road, against opponents.</summary>
    RingRoute,
}
