/*
 * Turns boxes into corner loops on the ground plane, where a Vector2's Y holds the world Z, and
 * measures such loops. Overlap needs convex loops, while Area takes any loop that does not cross
 * itself.
 */
using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

/// <summary>Shapes on the ground plane for overlap tests.</summary>
public static class Footprint
{
    /// <summary>The corners of a box seen from above.</summary>
    public static Vector2[] Of(CollisionBox box) => Rectangle(CityFixture.Flat(box.centre), box.size.X, box.size.Z, box.yaw);

    public static Vector2[] Rectangle(Vector2 centre, float width, float depth, float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        // Yaw turns +Z towards +X: at 90° the point (0, 1) goes to (1, 0).
        Vector2 Turn(float x, float z) => centre + new Vector2(x * c + z * s, -x * s + z * c);
        float hx = width * 0.5f, hz = depth * 0.5f;
        return new[] { Turn(-hx, -hz), Turn(hx, -hz), Turn(hx, hz), Turn(-hx, hz) };
    }

    /// <summary>Whether two convex polygons overlap by more than <paramref name="slack"/>.</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b, float slack)
    {
        // Separating axes: convex shapes are apart exactly when the normal of some edge of either
        // one splits their projections, so the edges of both are tried.
        foreach (var (p, q) in new[] { (a, b), (b, a) })
            for (int i = 0; i < p.Count; i++)
            {
                var edge = p[(i + 1) % p.Count] - p[i];
                // A repeated corner gives no direction to normalize.
                if (edge.LengthSquared() < 1e-12f) continue;
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float minP = p.Min(v => Vector2.Dot(v, axis)), maxP = p.Max(v => Vector2.Dot(v, axis));
                float minQ = q.Min(v => Vector2.Dot(v, axis)), maxQ = q.Max(v => Vector2.Dot(v, axis));
                // Spans 0..2 and 1.9..4 share 0.1, so with a slack of 0.2 they count as apart.
                if (maxP <= minQ + slack || maxQ <= minP + slack) return false;
            }
        return true;
    }

    /// <summary>
    /// Shoelace sum; the absolute value makes the winding direction irrelevant.
    /// </summary>
    public static float Area(IReadOnlyList<Vector2> loop)
    {
        float sum = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            sum += a.X * b.Y - a.Y * b.X;
        }
        return MathF.Abs(sum) * 0.5f;
    }
}
