namespace Khiaban.Content.City;

/// <summary>One side of a block as the generator walks it: a road between two corner intersections.</summary>
internal sealed class BlockSide
{
    public int block;
    public int road;
    /// <summary>Walked from the road's start to its end (the block lies on the road's left).</summary>
    public bool along;
    /// <summary>−1 when the block lies on the road's left, +1 on its right.</summary>
    public float sign;
    public int startJunction, endJunction;
    /// <summary>The block's corner at the start and at the end: 0 south-west, 1 south-east, 2 north-east, 3 north-west.</summary>
    public int startCorner, endCorner;
    /// <summary>The side's kerb points in the block's kerb loop, first to last.</summary>
    public int first, last;
    public float length;

    /// <summary>The road's centre-line distance for a distance <paramref name="u"/> walked along the side.</summary>
    public float S(float u) => along ? u : length - u;

    /// <summary>The road's lateral offset <paramref name="fromKerb"/> metres into the block from the kerb.</summary>
    public float Lateral(float halfWidth, float fromKerb) => sign * (halfWidth + fromKerb);
}
