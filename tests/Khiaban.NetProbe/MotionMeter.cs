using System.Numerics;

namespace Khiaban.NetProbe;

/// <summary>How smoothly a remote object is drawn, after a warm-up: the largest step between two frames,
/// the largest drawn speed (step over the frame's time), and the largest jump: how much farther it moved in
/// one frame than its usual speed (the median of its drawn speeds) would carry it in that frame's time, with
/// the 10 % a client's pose clock may run fast to catch up. A yank forward or back shows as a jump; a slow
/// frame does not.</summary>
public sealed class MotionMeter
{
    private Vector3? _last;
    private readonly List<(double step, double dt)> _frames = new();

    public double warmUp = 1.0;
    public double watched { get; private set; }
    public int frames => _frames.Count;
    public double maxStep => _frames.Count == 0 ? 0 : _frames.Max(f => f.step);
    public double meanStep => _frames.Count == 0 ? 0 : _frames.Average(f => f.step);
    public double maxSpeed => _frames.Count == 0 ? 0 : _frames.Max(f => f.step / f.dt);

    public double usualSpeed
    {
        get
        {
            if (_frames.Count == 0) return 0;
            var speeds = _frames.Select(f => f.step / f.dt).Order().ToList();
            return speeds[speeds.Count / 2];
        }
    }

    /// <summary>How much faster than real time a client's pose clock may run.</summary>
    public double catchUp = 1.1;

    public double maxJump
    {
        get
        {
            double v = usualSpeed;
            return _frames.Count == 0 ? 0 : Math.Max(0, _frames.Max(f => f.step - catchUp * v * f.dt));
        }
    }

    public void Add(Vector3 drawn, double dt)
    {
        var last = _last;
        _last = drawn;
        watched += dt;
        if (last is null || watched < warmUp || dt <= 0) return;
        _frames.Add((Vector3.Distance(drawn, last.Value), dt));
    }
}
