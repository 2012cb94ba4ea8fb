using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// The fuel station: a forecourt inside a block, reached from the road over a dropped kerb, with one pump
/// under a canopy and a kiosk at the back.
/// </summary>
public sealed class FuelStation
{
    public int block = -1;
    public int road = -1;
    /// <summary>The pump, facing along the road.</summary>
    public Spot pump = new();
    /// <summary>The middle of the forecourt, on its surface (sidewalk height): a car that stops here is at the pump.</summary>
    public Vector3 pullInCentre;
    /// <summary>The forecourt across the road and along it, and the height of the space above it a trigger should
    /// fill (x across, y up, z along: its own frame, turned by <see cref="yaw"/>).</summary>
    public Vector3 pullInSize;
    public float yaw;
    public Vector3 canopyCentre;
    public Vector3 canopySize;
    /// <summary>The stretch of the road's centre line along which the kerb is dropped (flush with the road).</summary>
    public float dropStart, dropEnd;
    /// <summary>The kiosk, in the city's buildings.</summary>
    public int kiosk = -1;
}
