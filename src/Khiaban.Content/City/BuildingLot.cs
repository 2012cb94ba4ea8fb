using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// A building: a box on a footprint, its foot sunk a little below the lowest ground under it, with rows of
/// windows, and sometimes a set-back upper storey on top.
/// </summary>
public sealed class BuildingLot
{
    public int block = -1;
    /// <summary>The middle of the footprint at the foot of the box.</summary>
    public Vector3 foot;
    /// <summary>Width (along the building's own x), height, depth (along its own z).</summary>
    public Vector3 size;
    /// <summary>Degrees about +Y; a positive yaw turns +Z toward +X.</summary>
    public float yaw;
    public int floors;
    /// <summary>The height of the ground floor's floor, where the rows of windows start counting.</summary>
    public float groundFloor;
    public Color wallColor;
    public Color roofColor;
    public Color windowColor;
    /// <summary>An upper storey set back by this much on every side; 0 when there is none.</summary>
    public float towerInset;
    public float towerHeight;
}
