using System.Numerics;
using Khiaban.Content.City;

namespace Khiaban.Content.Tests.City;

/// <summary>Measures taken off a lane's nodes as a car following them would see them.</summary>
public static class LaneGeometry
{
    /// <summary>The nearest point of a lane's node polyline on the ground plane: its distance and the polyline's heading there.</summary>
    public static (float distance, Vector2 heading) Nearest(Lane lane, Vector2 p)
    {
        float best = float.MaxValue;
        var heading = Vector2.Zero;
        for (int i = 0; i + 1 < lane.nodes.Count; i++)
        {
            var a = CityFixture.Flat(lane.nodes[i].position);
            var b = CityFixture.Flat(lane.nodes[i + 1].position);
            var ab = b - a;
            if (ab.LengthSquared() < 1e-10f) continue;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d;
                heading = Vector2.Normalize(ab);
            }
        }
        return (best, heading);
    }

    /// <summary>Points every <paramref name="step"/> metres along the node polyline, with the heading of their stretch.</summary>
    public static IEnumerable<(Vector3 point, Vector2 heading)> Walk(Lane lane, float step)
    {
        for (int i = 0; i + 1 < lane.nodes.Count; i++)
        {
            var a = lane.nodes[i].position;
            var b = lane.nodes[i + 1].position;
            var flat = CityFixture.Flat(b - a);
            float length = flat.Length();
            if (length < 1e-5f) continue;
            int n = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (int k = 0; k < n; k++) yield return (Vector3.Lerp(a, b, (float)k / n), flat / length);
        }
        yield return (lane.nodes[^1].position, Vector2.Normalize(CityFixture.Flat(lane.nodes[^1].forward)));
    }

    public static Vector2 Right(Vector2 heading) => new(heading.Y, -heading.X);
}
