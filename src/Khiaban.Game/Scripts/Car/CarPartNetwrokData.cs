namespace Khiaban.Game;

/// <summary>One entry of a car's installed parts as sent to other players: a list and its installed
/// part, or (list "Material") the seven fields of the car's saved paint, with no part.</summary>
public class CarPartNetwrokData
{
    public string? listName = "";
    public string? activePart = "";
    public string[]? materialData = Array.Empty<string>();
}
