using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>A corner of a 2-D triangle: a screen position in pixels (top-left origin, y down), a
/// texture coordinate (0 .. 1, v down) and a colour.</summary>
public struct Vertex2D
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public Vertex2D(Vector2 position, Vector2 uv, Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}
