using System.Numerics;

namespace Khiaban.Game;

/// <summary>How far along a route (a polyline) a car is: its nearest point on the route, searched near where it was
/// last, so that a route that passes the same place twice is not confused.</summary>
public sealed class RouteProgress
{
    /// <summary>Where a car was last found on the route: the segment it was on.</summary>
    public struct Tracker
    {
        public int segment;
    }

    /// <summary>How many segments behind and ahead of the last one are searched.</summary>
    public const int SearchBack = 1, SearchAhead = 6;

    private readonly Vector3[] _points;
    private readonly float[] _at;

    public RouteProgress(Vector3[] points)
    {
        _points = points;
        _at = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public float length => _at.Length == 0 ? 0f : _at[^1];

    /// <summary>Metres along the route of the point nearest <paramref name="p"/> on the segments near the tracker's,
    /// which moves to the segment found.</summary>
    public float Along(ref Tracker tracker, Vector3 p)
    {
        if (_points.Length < 2) return 0f;
        int from = Math.Max(0, tracker.segment - SearchBack), to = Math.Min(_points.Length - 2, tracker.segment + SearchAhead);
        float best = float.MaxValue, along = 0f;
        int bestSegment = tracker.segment;
        for (int s = from; s <= to; s++)
        {
            var a = _points[s];
            var ab = _points[s + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(p, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestSegment = s;
                along = _at[s] + t * MathF.Sqrt(len2);
            }
        }
        tracker.segment = bestSegment;
        return along;
    }
}
