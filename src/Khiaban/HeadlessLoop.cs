using System.Diagnostics;

namespace Khiaban;

/// <summary>The main loop without a window: frames as fast as they come with --dt, else paced to the
/// target frame rate so the loop does not spin a core.</summary>
public static class HeadlessLoop
{
    public static void Run(FrameDriver frames)
    {
        var pace = Stopwatch.StartNew();
        while (frames.running)
        {
            frames.Step();
            if (frames.realTime) Pace(frames, pace);
        }
    }

    private static void Pace(FrameDriver frames, Stopwatch pace)
    {
        int fps = frames.device.quality.targetFrameRate > 0 ? frames.device.quality.targetFrameRate : 60;
        double left = 1000.0 / fps - pace.Elapsed.TotalMilliseconds;
        if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        pace.Restart();
    }
}
