using Khiaban.Engine;

namespace Khiaban;

/// <summary>One frame of the game, the same in a window and without one: the device's tick (of the
/// fixed --dt, or of the wall clock), the report's frame time, the frame count, and whether the run
/// goes on (no stop asked for, the game did not quit, frames left of --frames).</summary>
public sealed class FrameDriver
{
    private readonly AppOptions _options;
    private readonly RunReport? _report;
    private readonly Func<bool> _stopRequested;

    public FrameDriver(Device device, AppOptions options, RunReport? report, Func<bool> stopRequested)
    {
        this.device = device;
        _options = options;
        _report = report;
        _stopRequested = stopRequested;
    }

    public Device device { get; }

    /// <summary>Frames run so far.</summary>
    public int frames { get; private set; }

    /// <summary>True while another frame is due.</summary>
    public bool running => !_stopRequested() && !device.quitRequested && (_options.frames is null || frames < _options.frames);

    /// <summary>True when frames follow the wall clock (no --dt): a loop without a window paces them.</summary>
    public bool realTime => _options.dt is null;

    public void Step()
    {
        if (_options.dt is { } dt) device.Tick(dt);
        else device.Tick();
        _report?.AddFrame(device.lastSimulationMs);
        frames++;
    }
}
