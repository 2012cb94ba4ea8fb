namespace Khiaban.Game;

/// <summary>What a part list holds.</summary>
public enum PartSectionType
{
    /// <summary>Mechanical parts (engine, brake, tyres...).</summary>
    Basic = 0,
    /// <summary>Stickers for the body paint.</summary>
    Sticker = 1,
    /// <summary>The car itself, sold in the car shop.</summary>
    Car = 2,
}
