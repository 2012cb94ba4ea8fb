namespace Khiaban.Game;

/// <summary>One section of a car's parts (engine, brake...): its parts, the first being the stock part,
/// and the one installed now.</summary>
public class PartList
{
    public string listName = "";

    /// <summary>The name of the installed part.</summary>
    public string activePart = "";

    public PartSectionType sectionType;

    public List<PartSection> list = new();
}
