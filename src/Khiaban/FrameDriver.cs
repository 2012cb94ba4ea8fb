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

    public FrameDriver(Device device, AppOptions options, RunReport? report, Func<bool> stopRequested, SceneTrail? trail = null)
    {
        this.device = device;
        this.trail = trail;
        _options = options;
        _report = report;
        _stopRequested = stopRequested;
    }

    public Device device { get; }

    /// <summary>The longest a fixed-length frame waits for the web answers in flight.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(10);

    /// <summary>The scenes of the run and their first frames.</summary>
    public SceneTrail? trail { get; }

    /// <summary>Frames run so far.</summary>
    public int frames { get; private set; }

    /// <summary>True while another frame is due.</summary>
    public bool running => !_stopRequested() && !device.quitRequested && (_options.frames is null || frames < _options.frames);

    /// <summary>True when frames follow the wall clock (no --dt): a loop without a window paces them.</summary>
    public bool realTime => _options.dt is null;

    public void Step()
    {
        int loaded = trail?.count ?? 0;
        foreach (var (key, first, last) in _options.taps)
        {
            if (frames < first || frames > last) continue;
            var input = device.input;
            if (input.source == input.script)
            {
                if (first == last) input.script.Tap(key);
                else if (frames == first) input.script.Press(key);
                else if (frames == last) input.script.Release(key);
            }
            else
            {
                // the window's keyboard: the key rides along with it, held in each of its frames
                if (input.source is not TappedInput tapped) input.source = tapped = new TappedInput(input.source);
                tapped.Tap(key);
            }
        }
        if (_options.dt is { } dt)
        {
            // fixed-length frames come as fast as they can: a web answer still arrives in the frame
            // after its request, whatever the machine's speed (a request gives up after its time-out)
            WebRequest.WaitForAnswers(device, AnswerWait);
            device.Tick(dt);
        }
        else device.Tick();
        _report?.AddFrame(device.lastSimulationMs);
        frames++;
        trail?.AfterFrame(loaded, frames, Engine.Rendering.RenderWorld.Of(device).hasWindow);
    }
}
