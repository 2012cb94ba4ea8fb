namespace Khiaban.Engine.UI;

/// <summary>The pieces of a colour picker that the pointer sets.</summary>
public enum ColorPickerPart
{
    /// <summary>The square: saturation left to right, value bottom to top.</summary>
    SaturationValue,

    /// <summary>The hue bar, bottom to top.</summary>
    Hue,

    /// <summary>The opacity bar, left to right.</summary>
    Alpha,
}
