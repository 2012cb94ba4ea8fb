using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// A city block: the land inside a ring of kerbs. Its sidewalk is the band between <see cref="kerb"/>
/// and <see cref="inner"/>; the land inside <see cref="inner"/> lies at sidewalk height.
/// </summary>
public sealed class Block
{
    public int index;
    /// <summary>0 .. 7, west to east.</summary>
    public int column;
    /// <summary>0 .. 7, south to north.</summary>
    public int row;
    public BlockKind kind;
    /// <summary>The kerb line on the ground plane (x, z), anticlockwise on a map with +X right and +Z up;
    /// along a road these are the road's own edge points, round a corner the intersection's.</summary>
    public Vector2[] kerb = Array.Empty<Vector2>();
    /// <summary>The kerb's height above the road at each point of <see cref="kerb"/>: 0 where it is dropped
    /// for a driveway.</summary>
    public float[] kerbHeights = Array.Empty<float>();
    /// <summary>The inner edge of the sidewalk, point for point with <see cref="kerb"/>.</summary>
    public Vector2[] inner = Array.Empty<Vector2>();
    public Vector2 centre;
    /// <summary>The roads along the block's sides, in the order of its kerb.</summary>
    public int[] roads = Array.Empty<int>();
}
