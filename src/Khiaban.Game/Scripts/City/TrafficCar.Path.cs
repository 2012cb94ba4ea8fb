using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

// The path a car drives: its lane, the way through the junction at the lane's end and the next lane, as one
// line of points with the distance along it; where the car is on it, and the point it steers to.
public partial class TrafficCar
{
    private readonly List<Vector3> _path = new();
    private readonly List<float> _along = new();
    private float _progress;
    private int _segment;
    private TrafficLane? _nextLane;
    private LaneTurn _nextTurn;

    /// <summary>Distance along the path where the lane ends (the stop line) and where the next lane starts.</summary>
    private float _laneEnd;
    private float _junctionEnd;

    /// <summary>Output: metres along the current path (lane, junction, next lane) and across from it.</summary>
    public float progress => _progress;
    public float offLane;

    /// <summary>The lane taken after this one, and which way.</summary>
    public TrafficLane? nextLane => _nextLane;
    public LaneTurn nextTurn => _nextTurn;

    /// <summary>Metres from the car's centre to the end of its lane (its stop line).</summary>
    public float toLaneEnd => _laneEnd - _progress;

    /// <summary>A random one of the lane's links; straight on in the same lane three times as likely as any other
    /// (fewer cars moving over across one another in the junction).</summary>
    private int ChooseNext(TrafficLane L)
    {
        if (L.next.Count == 0) return -1;
        int total = 0;
        for (int i = 0; i < L.next.Count; i++) total += Weight(L, i);
        int pick = Device.Current.rng.Range(0, total);
        for (int i = 0; i < L.next.Count; i++)
        {
            pick -= Weight(L, i);
            if (pick < 0) return i;
        }
        return L.next.Count - 1;
    }

    private static int Weight(TrafficLane L, int i) => L.turnKinds[i] == LaneTurn.Straight && L.next[i].slot == L.slot ? 3 : 1;

    private void BuildPath(TrafficLane L, int next)
    {
        _path.Clear();
        _along.Clear();
        foreach (var p in L.points) Add(p);
        _laneEnd = _along.Count > 0 ? _along[^1] : 0f;
        _nextLane = null;
        _nextTurn = LaneTurn.Straight;
        if (next >= 0)
        {
            _nextLane = L.next[next];
            _nextTurn = L.turnKinds[next];
            if (_nextLane.points.Length != _nextLane.nodeCount) _nextLane.Initialize();
            var turn = L.turns[next];
            for (int i = 1; i < turn.Length; i++) Add(turn[i]);
            _junctionEnd = _along[^1];
            for (int i = 1; i < _nextLane.points.Length; i++) Add(_nextLane.points[i]);
        }
        else _junctionEnd = _laneEnd;
        _segment = 0;
    }

    private void Add(Vector3 p)
    {
        if (_path.Count > 0 && Vector3.DistanceSquared(_path[^1], p) < 1e-4f) return;
        _along.Add(_path.Count == 0 ? 0f : _along[^1] + Vector3.Distance(_path[^1], p));
        _path.Add(p);
    }

    /// <summary>Where along the path a point lies (nearest on the segments from..to).</summary>
    private float Project(Vector3 p, int from, int to)
    {
        float best = float.MaxValue, at = 0f;
        int bestSegment = _segment;
        for (int i = Math.Max(0, from); i < Math.Min(_path.Count - 1, to); i++)
        {
            var a = _path[i];
            var ab = _path[i + 1] - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * u, p);
            if (d < best)
            {
                best = d;
                at = _along[i] + u * (_along[i + 1] - _along[i]);
                bestSegment = i;
            }
        }
        _segment = bestSegment;
        offLane = MathF.Sqrt(best);
        return at;
    }

    /// <summary>The point of the path at a distance along it (its ends beyond them).</summary>
    public Vector3 PointAt(float s)
    {
        if (_path.Count == 0) return transform.position;
        if (s <= 0f) return _path[0];
        int i = Math.Max(0, _segment);
        while (i > 0 && _along[i] > s) i--;
        while (i < _path.Count - 2 && _along[i + 1] < s) i++;
        if (i >= _path.Count - 1) return _path[^1];
        float len = _along[i + 1] - _along[i];
        float u = len > 1e-6f ? Math.Clamp((s - _along[i]) / len, 0f, 1f) : 0f;
        return Vector3.Lerp(_path[i], _path[i + 1], u);
    }

    /// <summary>Tracks the car along the path; past the junction into the next lane, that lane becomes its own.</summary>
    private void Follow()
    {
        _progress = Project(transform.position, _segment - 1, _segment + 4);
        if (offLane > 4f) _progress = Project(transform.position, 0, _path.Count - 1);
        if (_nextLane is not null && _progress > _junctionEnd + frontOffset + 3f)
        {
            var from = lane!;
            from.cars.Remove(this);
            ReleaseJunction();
            lane = _nextLane;
            if (!lane.cars.Contains(this)) lane.cars.Add(this);
            BuildPath(lane, ChooseNext(lane));
            _progress = Project(transform.position, 0, Math.Min(_path.Count - 1, 6));
        }
    }

    /// <summary>Pure pursuit: the steering that puts the car on an arc through a point ahead on the path.</summary>
    private float SteerInput()
    {
        float look = Math.Clamp(4f + MathF.Abs(speed) * 0.55f, 5f, 22f);
        var target = PointAt(_progress + look);
        var to = target - transform.position;
        var local = Vector3.Transform(to, Quaternion.Inverse(transform.rotation));
        float alpha = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z));
        if (local.Z < 0f) alpha = MathF.Sign(local.X) * MathF.PI * 0.5f;
        const float wheelBase = 2.6f;
        float delta = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / look) * 180f / MathF.PI;
        float lockAngle = MathF.Max(1f, car!.currentMaxSteerAngle);
        return Math.Clamp(delta / lockAngle, -1f, 1f);
    }
}
