namespace Khiaban.Content.City;

public enum BlockKind
{
    /// <summary>Lots of buildings with a few gaps and plazas between them.</summary>
    Buildings,
    /// <summary>A park: grass and trees, no buildings.</summary>
    Park,
}
