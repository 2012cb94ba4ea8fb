namespace Khiaban.Game;

/// <summary>How a car's nitrous fires.</summary>
public enum NitrousType
{
    /// <summary>A steady boost while the nitrous key is held.</summary>
    Burn = 0,

    /// <summary>One timed boost that empties a full tank.</summary>
    Powershot = 1,
}
