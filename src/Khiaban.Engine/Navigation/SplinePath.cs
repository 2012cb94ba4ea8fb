using System.Numerics;

namespace Khiaban.Engine.Navigation;

/// <summary>
/// A smooth path through control points (given in this object's frame, so the path moves with it): a centripetal
/// Catmull-Rom curve, which passes through every point without loops or overshooting cusps, measured by arc
/// length so that equal steps of distance are equal steps along the ground. <see cref="GetPointAtDistance"/>
/// gives the world point at a travelled distance, following <see cref="endOfPath"/> beyond the ends.
/// </summary>
public sealed class SplinePath : Behaviour
{
    private const int SamplesPerSegment = 48;

    private readonly List<Vector3> _points = new();
    private float[] _lengths = Array.Empty<float>(); // cumulative length at each sample
    private bool _dirty = true;
    private bool _builtClosed;

    public PathEndRule endOfPath = PathEndRule.Loop;

    /// <summary>The control points, in this object's frame.</summary>
    public IReadOnlyList<Vector3> points => _points;

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _points.Clear();
        foreach (var p in localPoints)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Log.Warning($"path '{name}': a control point {p} is not a number; left out");
                continue;
            }
            // a point on top of the last one adds nothing and would make a segment of no length
            if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1], p) < 1e-8f) continue;
            _points.Add(p);
        }
        _dirty = true;
    }

    /// <summary>The path's length in metres (closed when looping: the way back to the first point counts).</summary>
    public float length
    {
        get
        {
            Build();
            return _lengths.Length > 0 ? _lengths[^1] : 0f;
        }
    }

    /// <summary>The world point at <paramref name="distance"/> metres along the path, by its end rule.</summary>
    public Vector3 GetPointAtDistance(float distance) => GetPointAtDistance(distance, endOfPath);

    public Vector3 GetPointAtDistance(float distance, PathEndRule rule)
    {
        if (_points.Count == 0) return transform.position;
        if (_points.Count == 1) return transform.TransformPoint(_points[0]);
        Build(rule == PathEndRule.Loop);
        return transform.TransformPoint(LocalPointAt(Wrap(distance, _lengths[^1], rule)));
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/> (forward along the path, whichever way a
    /// reversing path is being run).</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        const float h = 0.05f;
        var d = GetPointAtDistance(distance + h) - GetPointAtDistance(distance - h);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : transform.forward;
    }

    /// <summary>A distance along the path of total <paramref name="total"/> metres, folded into 0 .. total by the rule.</summary>
    public static float Wrap(float distance, float total, PathEndRule rule)
    {
        if (!float.IsFinite(distance) || total <= 0f) return 0f;
        switch (rule)
        {
            case PathEndRule.Loop:
            {
                float d = distance % total;
                return d < 0f ? d + total : d;
            }
            case PathEndRule.Reverse:
            {
                float period = 2f * total;
                float d = distance % period;
                if (d < 0f) d += period;
                return d <= total ? d : period - d;
            }
            default:
                return Math.Clamp(distance, 0f, total);
        }
    }

    private void Build() => Build(endOfPath == PathEndRule.Loop);

    private void Build(bool closed)
    {
        if (!_dirty && closed == _builtClosed) return;
        _dirty = false;
        _builtClosed = closed;
        int segments = SegmentCount(closed);
        if (segments == 0)
        {
            _lengths = new float[1];
            return;
        }
        _lengths = new float[segments * SamplesPerSegment + 1];
        var last = Segment(0, 0f, closed);
        for (int s = 0; s < segments; s++)
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var p = Segment(s, (float)k / SamplesPerSegment, closed);
                int i = s * SamplesPerSegment + k;
                _lengths[i] = _lengths[i - 1] + Vector3.Distance(last, p);
                last = p;
            }
    }

    private int SegmentCount(bool closed) => _points.Count < 2 ? 0 : closed ? _points.Count : _points.Count - 1;

    private Vector3 LocalPointAt(float distance)
    {
        // the sample interval holding the distance, then the curve parameter part way through it
        int lo = Array.BinarySearch(_lengths, distance);
        if (lo >= 0) return SampleAt(lo);
        lo = ~lo - 1;
        if (lo < 0) return SampleAt(0);
        if (lo >= _lengths.Length - 1) return SampleAt(_lengths.Length - 1);
        float span = _lengths[lo + 1] - _lengths[lo];
        float f = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        float u = (lo + f) / SamplesPerSegment;
        int seg = Math.Min((int)u, SegmentCount(_builtClosed) - 1);
        return Segment(seg, u - seg, _builtClosed);
    }

    private Vector3 SampleAt(int i)
    {
        int seg = Math.Min(i / SamplesPerSegment, SegmentCount(_builtClosed) - 1);
        return Segment(seg, (float)(i - seg * SamplesPerSegment) / SamplesPerSegment, _builtClosed);
    }

    /// <summary>The point at parameter <paramref name="t"/> (0 .. 1) of segment <paramref name="s"/>, from point s to s + 1.</summary>
    private Vector3 Segment(int s, float t, bool closed)
    {
        int n = _points.Count;
        Vector3 P(int i)
        {
            if (closed) return _points[((i % n) + n) % n];
            if (i < 0) return 2f * _points[0] - _points[1]; // a mirrored point beyond each open end
            if (i >= n) return 2f * _points[n - 1] - _points[n - 2];
            return _points[i];
        }
        return CentripetalCatmullRom(P(s - 1), P(s), P(s + 1), P(s + 2), t);
    }

    private static Vector3 CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
