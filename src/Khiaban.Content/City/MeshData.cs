using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// One piece of a triangle mesh on the CPU: per-vertex positions, normals and colours, and three indices a
/// triangle. Triangles wind so that (b − a) × (c − a) points out of the surface (up for the ground and the
/// roads). A piece never holds more than <see cref="MaxVertices"/> vertices, so 16-bit indices will do.
/// </summary>
public sealed class MeshData
{
    public const int MaxVertices = 65535;

    public Vector3[] positions = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public int[] indices = Array.Empty<int>();

    public int vertexCount => positions.Length;
    public int triangleCount => indices.Length / 3;
}
