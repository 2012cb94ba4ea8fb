using System.Numerics;

namespace Khiaban.Engine.Networking;

/// <summary>
/// The last few poses the host sent for one object, and the pose to draw now: a client draws
/// <see cref="delay"/> seconds behind the newest pose, interpolating between the two snapshots around that
/// moment. When snapshots stop (a lost packet, a late one) it carries on along the last velocity for at most
/// <see cref="maxExtrapolation"/> seconds, then holds. Its clock runs with the frames and is steered gently
/// (at most 10 % faster or slower) toward the newest pose, so a late or early packet never yanks the object.
/// </summary>
public sealed class PoseBuffer
{
    private readonly PoseSnapshot[] _ring;
    private int _count, _head;
    private double _renderTime;
    private bool _started;

    public PoseBuffer(int capacity = 8) => _ring = new PoseSnapshot[Math.Max(2, capacity)];

    /// <summary>How far behind the newest snapshot the drawn pose is, in seconds (two 20 Hz intervals).</summary>
    public double delay = 0.1;

    public double maxExtrapolation = 0.25;

    public int count => _count;

    public double renderTime => _renderTime;

    public PoseSnapshot latest => _ring[(_head + _count - 1) % _ring.Length];

    private PoseSnapshot At(int i) => _ring[(_head + i) % _ring.Length];

    /// <summary>Adds a snapshot; one not newer than the newest is ignored.</summary>
    public void Add(PoseSnapshot s)
    {
        if (_count > 0 && s.time <= latest.time) return;
        if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
        _ring[(_head + _count) % _ring.Length] = s;
        _count++;
        if (!_started) { _renderTime = s.time - delay; _started = true; }
    }

    /// <summary>Advances the buffer's clock by a frame and gives the pose to draw; false before any snapshot.</summary>
    public bool Sample(double dt, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_count == 0) return false;
        double target = latest.time - delay;
        double error = target - _renderTime;
        if (Math.Abs(error) > 1.0) _renderTime = target; // far off (a pause, a new stream): start again
        else _renderTime += dt * (1 + Math.Clamp(error * 2, -0.1, 0.1));
        Evaluate(_renderTime, out position, out rotation);
        return true;
    }

    /// <summary>The pose at a host time from the snapshots (interpolated, or extrapolated past the newest).</summary>
    public void Evaluate(double t, out Vector3 position, out Quaternion rotation)
    {
        var first = At(0);
        if (_count == 1 || t <= first.time) { position = first.position; rotation = first.rotation; return; }
        for (int i = 1; i < _count; i++)
        {
            var b = At(i);
            if (t > b.time) continue;
            var a = At(i - 1);
            float u = (float)((t - a.time) / (b.time - a.time));
            position = Vector3.Lerp(a.position, b.position, u);
            rotation = Quaternion.Slerp(a.rotation, b.rotation, u);
            return;
        }
        var last = At(_count - 1);
        var prev = At(_count - 2);
        double span = last.time - prev.time;
        double ahead = Math.Min(t - last.time, maxExtrapolation);
        float k = (float)(ahead / span);
        position = last.position + (last.position - prev.position) * k;
        var step = Quaternion.Normalize(last.rotation * Quaternion.Conjugate(prev.rotation));
        // turn on at the last rate for at most one more interval, so a lost packet never spins the object
        rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, step, Math.Min(k, 1f)) * last.rotation);
    }
}
