using System.Numerics;

namespace Khiaban.NetProbe;

/// <summary>How smoothly a remote object is drawn: its drawn position each frame, the largest step between
/// two frames and the largest drawn speed (step over the frame's time), after a warm-up.</summary>
public sealed class MotionMeter
{
    private Vector3? _last;
    private double _sumStep;

    public double warmUp = 1.0;
    public double watched { get; private set; }
    public int frames { get; private set; }
    public double maxStep { get; private set; }
    public double maxSpeed { get; private set; }
    public double meanStep => frames == 0 ? 0 : _sumStep / frames;

    public void Add(Vector3 drawn, double dt)
    {
        var last = _last;
        _last = drawn;
        watched += dt;
        if (last is null || watched < warmUp || dt <= 0) return;
        double step = Vector3.Distance(drawn, last.Value);
        frames++;
        _sumStep += step;
        maxStep = Math.Max(maxStep, step);
        maxSpeed = Math.Max(maxSpeed, step / dt);
    }
}
