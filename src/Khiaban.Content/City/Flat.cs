using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Content.City;

/// <summary>
/// Geometry on the ground plane. A <see cref="Vector2"/> here is (x, z) in world metres. "Left" and
/// "anticlockwise" are as seen on a map with +X to the right and +Z up the page, which is how a driver
/// heading +Z sees +X on the right.
/// </summary>
internal static class Flat
{
    public static Vector2 Of(Vector3 v) => new(v.X, v.Z);

    public static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>The driver's right of a heading.</summary>
    public static Vector2 Right(Vector2 heading) => new(heading.Y, -heading.X);

    public static Vector2 Left(Vector2 heading) => new(-heading.Y, heading.X);

    /// <summary>The outward direction of an intersection arm: 0 +X (east), 1 +Z (north), 2 −X (west), 3 −Z (south).</summary>
    public static Vector2 ArmDirection(int arm) => (arm & 3) switch
    {
        0 => new Vector2(1f, 0f),
        1 => new Vector2(0f, 1f),
        2 => new Vector2(-1f, 0f),
        _ => new Vector2(0f, -1f),
    };

    /// <summary>Degrees; 0 along +Z, 90 along +X (a positive yaw turns +Z toward +X).</summary>
    public static float Yaw(Vector2 heading) => MathF.Atan2(heading.X, heading.Y) * Mathf.Rad2Deg;

    /// <summary>A point given in a frame turned by <paramref name="yawDegrees"/>: x to the frame's right, y along its forward.</summary>
    public static Vector2 Rotate(Vector2 local, float yawDegrees)
    {
        float a = yawDegrees * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(local.X * c + local.Y * s, -local.X * s + local.Y * c);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    public static Vector2 Polar(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>Twice the signed area: positive for an anticlockwise loop.</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> loop)
    {
        float sum = 0f;
        for (int i = 0; i < loop.Count; i++) sum += Cross(loop[i], loop[(i + 1) % loop.Count]);
        return sum;
    }

    /// <summary>
    /// Each point of a closed loop moved <paramref name="distance"/> to the left of the loop's direction
    /// (inward for an anticlockwise loop; a negative distance moves outward), corners mitred, so point i
    /// of the result belongs to point i of the loop.
    /// </summary>
    public static Vector2[] OffsetLoop(IReadOnlyList<Vector2> loop, float distance)
    {
        int n = loop.Count;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n];
            var here = loop[i];
            var next = loop[(i + 1) % n];
            var n1 = Left(Vector2.Normalize(here - prev));
            var n2 = Left(Vector2.Normalize(next - here));
            var mid = n1 + n2;
            if (mid.LengthSquared() < 1e-8f)
            {
                result[i] = here + n1 * distance;
                continue;
            }
            mid = Vector2.Normalize(mid);
            result[i] = here + mid * (distance / Vector2.Dot(mid, n1));
        }
        return result;
    }

    /// <summary>Whether a point lies inside an anticlockwise convex loop, at least <paramref name="margin"/> from every edge.</summary>
    public static bool InsideConvex(IReadOnlyList<Vector2> loop, Vector2 p, float margin)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var a = loop[i];
            var edge = loop[(i + 1) % n] - a;
            float length = edge.Length();
            if (length < 1e-6f) continue;
            if (Cross(edge, p - a) / length < margin) return false;
        }
        return true;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Whether two convex polygons overlap by more than <paramref name="slack"/> (separating axes).</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b, float slack = 0f) =>
        !Separated(a, b, slack) && !Separated(b, a, slack);

    private static bool Separated(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b, float slack)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var edge = a[(i + 1) % a.Count] - a[i];
            if (edge.LengthSquared() < 1e-12f) continue;
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var p in a) { float d = Vector2.Dot(p, axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
            foreach (var p in b) { float d = Vector2.Dot(p, axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
            if (maxA <= minB + slack || maxB <= minA + slack) return true;
        }
        return false;
    }

    /// <summary>The corners of a rectangle turned by a yaw, anticlockwise.</summary>
    public static Vector2[] Corners(Vector2 centre, float width, float depth, float yawDegrees)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        return new[]
        {
            centre + Rotate(new Vector2(-hx, -hz), yawDegrees),
            centre + Rotate(new Vector2(hx, -hz), yawDegrees),
            centre + Rotate(new Vector2(hx, hz), yawDegrees),
            centre + Rotate(new Vector2(-hx, hz), yawDegrees),
        };
    }
}
