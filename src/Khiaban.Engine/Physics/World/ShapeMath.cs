using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>Exact ray tests and small geometry helpers. A ray is origin + λ·direction with λ ≥ 0;
/// λ is in units of the direction's length. Origins inside a solid do not hit it.</summary>
internal static class ShapeMath
{
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        var m = o - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false; // inside
        float a = Vector3.Dot(d, d);
        if (a < 1e-30f) return false;
        float b = Vector3.Dot(m, d);
        if (b >= 0f) return false; // pointing away
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        if (lambda < 0f) return false;
        normal = Vector3.Normalize(o + lambda * d - center);
        return true;
    }

    /// <summary>Ray against the capsule around segment p–q.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p, Vector3 q, float radius, out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        var axis = q - p;
        float len2 = axis.LengthSquared();
        if (len2 < 1e-12f) return RaySphere(o, d, p, radius, out normal, out lambda);
        // inside test
        if (DistanceSquaredToSegment(o, p, q, out _) <= radius * radius) return false;

        float best = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.Zero;
        // the cylinder side: |(x - p) - ((x - p)·u)u| = r with x = o + t d
        var u = axis / MathF.Sqrt(len2);
        var m = o - p;
        var dp = d - Vector3.Dot(d, u) * u;
        var mp = m - Vector3.Dot(m, u) * u;
        float a = Vector3.Dot(dp, dp);
        if (a > 1e-20f)
        {
            float b = Vector3.Dot(mp, dp);
            float c = Vector3.Dot(mp, mp) - radius * radius;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f)
                {
                    var x = o + t * d;
                    float s = Vector3.Dot(x - p, u);
                    if (s >= 0f && s * s <= len2)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(x - (p + s * u));
                    }
                }
            }
        }
        if (RaySphere(o, d, p, radius, out var n0, out var t0) && t0 < best) { best = t0; bestNormal = n0; }
        if (RaySphere(o, d, q, radius, out var n1, out var t1) && t1 < best) { best = t1; bestNormal = n1; }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>One-sided ray against triangle abc whose front normal is <paramref name="n"/>.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out float lambda)
    {
        lambda = 0f;
        float dn = Vector3.Dot(d, n);
        if (dn >= -1e-20f) return false; // parallel or from behind
        float t = Vector3.Dot(a - o, n) / dn;
        if (t < 0f) return false;
        var x = o + t * d;
        if (!InsideTriangle(x, a, b, c, n, 1e-6f)) return false;
        lambda = t;
        return true;
    }

    /// <summary>Whether point x (on the plane) lies inside abc, with a small tolerance in metres.</summary>
    public static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float tolerance)
    {
        // Each edge's inward side: cross(edge, x - start) · n ≥ -tol·|edge|
        var ab = b - a; var bc = c - b; var ca = a - c;
        if (Vector3.Dot(Vector3.Cross(ab, x - a), n) < -tolerance * ab.Length()) return false;
        if (Vector3.Dot(Vector3.Cross(bc, x - b), n) < -tolerance * bc.Length()) return false;
        if (Vector3.Dot(Vector3.Cross(ca, x - c), n) < -tolerance * ca.Length()) return false;
        return true;
    }

    public static float DistanceSquaredToSegment(Vector3 x, Vector3 p, Vector3 q, out float t)
    {
        var pq = q - p;
        float l2 = pq.LengthSquared();
        t = l2 < 1e-20f ? 0f : Math.Clamp(Vector3.Dot(x - p, pq) / l2, 0f, 1f);
        return Vector3.DistanceSquared(x, p + t * pq);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
