using System.Numerics;

namespace Khiaban.Engine.Networking;

/// <summary>
/// The last few poses the host sent for one object, and the pose to draw now: a client draws
/// <see cref="delay"/> seconds behind the newest pose, interpolating between the two snapshots around that
/// moment. When snapshots stop (a lost packet, a late one) it carries on along the last velocity for at most
/// <see cref="maxExtrapolation"/> seconds, then holds. Its clock runs with the frames and is steered gently
/// (at most 10 % faster or slower) toward the newest pose, so a late or early packet never yanks the object.
/// When a snapshot changes what the buffer thought the object did (a packet after a gap ends an extrapolation
/// or a hold), the difference is not drawn at once: it is kept as an offset that fades over
/// <see cref="smoothing"/> seconds, yet never faster than a fifth of the object's own speed (plus 0.5 m/s),
/// so the drawn object stays continuous and catches up by moving a little faster (one larger than
/// <see cref="snapDistance"/>, a teleport, is drawn at once).
/// </summary>
public sealed class PoseBuffer
{
    private readonly PoseSnapshot[] _ring;
    private int _count, _head;
    private double _renderTime;
    private bool _started;
    // What the last sample was (without the offset), at which moment, and the offset drawn on top of it.
    private bool _sampled;
    private double _sampledTime;
    private Vector3 _sampledPosition, _offset;
    private Quaternion _sampledRotation = Quaternion.Identity, _rotationOffset = Quaternion.Identity;

    public PoseBuffer(int capacity = 8) => _ring = new PoseSnapshot[Math.Max(2, capacity)];

    /// <summary>How far behind the newest snapshot the drawn pose is, in seconds (two 20 Hz intervals).</summary>
    public double delay = 0.1;

    /// <summary>Seconds it carries on past the newest snapshot before it holds (ten 20 Hz intervals).</summary>
    public double maxExtrapolation = 0.5;

    /// <summary>Seconds over which a correction fades (to 1/e of itself).</summary>
    public double smoothing = 0.2;

    /// <summary>A correction larger than this (metres) is drawn at once.</summary>
    public float snapDistance = 8f;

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
        if (Math.Abs(error) > 1.0) { _renderTime = target; _sampled = false; } // far off (a pause, a new stream): start again
        else _renderTime += dt * (1 + Math.Clamp(error * 2, -0.1, 0.1));
        Evaluate(_renderTime, out var p, out var q);
        if (_sampled)
        {
            // The last frame's moment as the snapshots tell it now, against what was drawn then.
            Evaluate(_sampledTime, out var pThen, out var qThen);
            _offset += _sampledPosition - pThen;
            _rotationOffset = Quaternion.Normalize(_rotationOffset * _sampledRotation * Quaternion.Conjugate(qThen));
            if (_offset.Length() > snapDistance) { _offset = Vector3.Zero; _rotationOffset = Quaternion.Identity; }
            float keep = (float)Math.Exp(-Math.Max(0, dt) / smoothing);
            float length = _offset.Length();
            if (length > 0)
            {
                float fade = Math.Min(length * (1 - keep), (float)((0.2 * Speed() + 0.5) * Math.Max(0, dt)));
                _offset *= (length - fade) / length;
            }
            _rotationOffset = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _rotationOffset, keep));
        }
        else { _offset = Vector3.Zero; _rotationOffset = Quaternion.Identity; }
        _sampled = true;
        _sampledTime = _renderTime;
        _sampledPosition = p;
        _sampledRotation = q;
        position = p + _offset;
        rotation = Quaternion.Normalize(_rotationOffset * q);
        return true;
    }

    /// <summary>The object's speed between its last two snapshots (m/s).</summary>
    private double Speed()
    {
        if (_count < 2) return 0;
        var last = At(_count - 1);
        var prev = At(_count - 2);
        return Vector3.Distance(last.position, prev.position) / (last.time - prev.time);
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
