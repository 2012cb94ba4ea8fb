namespace Khiaban.Engine;

/// <summary>Waits a number of seconds of game time (scaled by the time scale), counted from the yield.</summary>
public sealed class WaitForSeconds : Coroutines.IYieldInstruction
{
    private readonly float _seconds;
    private double _until = double.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public bool keepWaiting
    {
        get
        {
            double now = Device.Current.time.time;
            if (double.IsNaN(_until)) _until = now + _seconds;
            return now + 1e-5 < _until; // frame times are floats: allow 10 µs
        }
    }

    /// <summary>Called when the coroutine yields this instruction, so the wait counts from then.</summary>
    internal void Arm(double now) => _until = now + _seconds;
}
