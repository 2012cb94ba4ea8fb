namespace Khiaban.Content.City;

public enum PedestrianPathKind
{
    /// <summary>Along one side of a block, from the crossing at one corner to the crossing at the next, round the corner.</summary>
    Sidewalk,
    /// <summary>Over a zebra crossing to the next block, and round that block's corner.</summary>
    Crossing,
}
