namespace Khiaban.Content.Cars;

/// <summary>The identifiers of the game's car models (their records' names, their templates' names and
/// the prefixes of their saved keys).</summary>
public static class CarNames
{
    /// <summary>A small five-door hatchback, the first car most players buy.</summary>
    public const string Pars = "Pars";

    /// <summary>A four-door family saloon.</summary>
    public const string Sahand = "Sahand";

    /// <summary>A double-cab four-wheel-drive pickup.</summary>
    public const string Kavir = "Kavir";

    /// <summary>A big, tall four-wheel-drive estate.</summary>
    public const string Alborz = "Alborz";

    /// <summary>The orange fastback of the demo ride.</summary>
    public const string Shahab = "Shahab";

    /// <summary>The sports saloon.</summary>
    public const string Toofan = "Toofan";
}
