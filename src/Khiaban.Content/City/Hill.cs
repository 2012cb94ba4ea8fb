using System.Numerics;

namespace Khiaban.Content.City;

/// <summary>
/// A round hill in the city's ground: a cosine bump, flat at its top and at its foot, steepest half-way
/// down, where the grade is height × π / (2 × radius).
/// </summary>
public sealed class Hill
{
    /// <summary>The top, on the ground plane (x, z).</summary>
    public Vector2 centre;
    public float height;
    public float radius;

    public Hill() { }

    public Hill(Vector2 centre, float height, float radius)
    {
        this.centre = centre;
        this.height = height;
        this.radius = radius;
    }

    /// <summary>The steepest grade anywhere on the hill (rise over run).</summary>
    public float maxGrade => height * MathF.PI / (2f * radius);

    public float HeightAt(float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), centre);
        if (d >= radius) return 0f;
        return height * 0.5f * (1f + MathF.Cos(MathF.PI * d / radius));
    }

    /// <summary>(∂height/∂x, ∂height/∂z).</summary>
    public Vector2 SlopeAt(float x, float z)
    {
        var offset = new Vector2(x, z) - centre;
        float d = offset.Length();
        if (d >= radius || d < 1e-6f) return Vector2.Zero;
        float rate = -height * 0.5f * MathF.PI / radius * MathF.Sin(MathF.PI * d / radius);
        return offset / d * rate;
    }

    /// <summary>Whether the hill reaches within <paramref name="distance"/> of a point.</summary>
    public bool Reaches(Vector2 point, float distance) => Vector2.Distance(point, centre) < radius + distance;
}
