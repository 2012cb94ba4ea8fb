using System.Diagnostics;

namespace Khiaban.Engine;

/// <summary>A device's game clock. Game time advances by the scaled frame time; physics runs in
/// fixed steps of <see cref="fixedDeltaTime"/>, at most <see cref="maxStepsPerFrame"/> a frame.</summary>
public sealed class Clock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public float fixedDeltaTime = 0.02f;
    public int maxStepsPerFrame = 8;
    public float timeScale = 1f;

    public double time { get; private set; }
    public double fixedTime { get; private set; }
    public double unscaledTime { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedStep { get; internal set; }

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public int stepsThisFrame { get; private set; }

    public double realtimeSinceStartup => _real.Elapsed.TotalSeconds;

    /// <summary>The longest frame the game clock follows; longer frames are cut so that game time and
    /// physics stay together (the remainder is dropped, the game runs slower rather than jumping).</summary>
    public float maximumDeltaTime => fixedDeltaTime * maxStepsPerFrame;

    internal void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = MathF.Max(0f, realDelta);
        unscaledTime += unscaledDeltaTime;
        float scale = MathF.Max(0f, timeScale);
        deltaTime = MathF.Min(unscaledDeltaTime, maximumDeltaTime) * scale;
        time += deltaTime;
        stepsThisFrame = 0;
    }

    /// <summary>True while another fixed step is due in this frame.</summary>
    internal bool FixedStepDue()
    {
        if (fixedDeltaTime <= 0f) return false;
        if (stepsThisFrame >= maxStepsPerFrame)
        {
            // Too far behind: drop the backlog rather than spiral.
            if (fixedTime + fixedDeltaTime <= time + 1e-6) fixedTime = time;
            return false;
        }
        return fixedTime + fixedDeltaTime <= time + 1e-6;
    }

    internal void AdvanceFixed()
    {
        fixedTime += fixedDeltaTime;
        stepsThisFrame++;
    }
}
