namespace Khiaban.Content.City;

public enum LaneKind
{
    /// <summary>A lane of a road between two intersections: what traffic is placed on.</summary>
    Road,
    /// <summary>A path through an intersection from the end of one road lane to the start of another.</summary>
    Junction,
}
