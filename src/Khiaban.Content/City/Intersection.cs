using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// Where roads meet. The paved area is the square where the crossing carriageways overlap, grown by
/// <see cref="cornerRadius"/> along every arm, its corners between two arms rounded with that radius.
/// </summary>
public sealed class Intersection
{
    public int index;
    public string name = "";
    /// <summary>On the road surface.</summary>
    public Vector3 centre;
    /// <summary>Half the width of the road that crosses along Z (so the square spans centre.x ± this).</summary>
    public float halfWidthX;
    /// <summary>Half the width of the road that crosses along X.</summary>
    public float halfWidthZ;
    public float cornerRadius;
    /// <summary>The road on each arm (0 +X, 1 +Z, 2 −X, 3 −Z), −1 where there is none.</summary>
    public int[] arms = { -1, -1, -1, -1 };
    /// <summary>The block in each quarter (0 between arms +X and +Z, 1 between +Z and −X, 2 between −X and −Z,
    /// 3 between −Z and +X), −1 where there is none.</summary>
    public int[] blocks = { -1, -1, -1, -1 };
    /// <summary>A junction on the ring road.</summary>
    public bool onRing;
    /// <summary>The edge of the paved area on the ground plane (x, z), anticlockwise seen on a map with +X right
    /// and +Z up; where an arm meets its road the points are that road's own edge points.</summary>
    public Vector2[] outline = Array.Empty<Vector2>();

    /// <summary>How far the paved area reaches from the centre along an arm, to where the arm's road begins.</summary>
    public float Reach(int arm) => ((arm & 1) == 0 ? halfWidthX : halfWidthZ) + cornerRadius;

    public int armCount
    {
        get
        {
            int n = 0;
            foreach (int road in arms)
                if (road >= 0) n++;
            return n;
        }
    }
}
