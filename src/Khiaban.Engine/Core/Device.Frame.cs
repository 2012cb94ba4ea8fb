using System.Diagnostics;

namespace Khiaban.Engine;

public sealed partial class Device
{
    private long _lastTickTimestamp;

    /// <summary>Runs after each physics step's FixedUpdates: the physics world's step and its
    /// trigger callbacks. The physics layer adds itself here.</summary>
    public event Action<float>? physicsStep;

    /// <summary>Runs at the start of each frame, before the physics steps: the network layer reads what arrived.</summary>
    internal event Action? networkReceive;

    /// <summary>Runs after LateUpdate, before drawing: the network layer sends state and poses.</summary>
    internal event Action? networkSend;

    /// <summary>Runs once per frame after LateUpdate: the renderer draws here.</summary>
    public event Action? draw;

    /// <summary>Milliseconds the last frame spent outside drawing (physics, updates, coroutines).</summary>
    public double lastSimulationMs { get; private set; }

    /// <summary>Milliseconds the last frame spent drawing.</summary>
    public double lastDrawMs { get; private set; }

    /// <summary>Live behaviours that take part in the frame (registered and not destroyed).</summary>
    public int behaviourCount => lifecycle.behaviourCount;

    public int coroutineCount => coroutines.count;

    /// <summary>One frame on the wall clock: the time since the previous tick.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        float dt = _lastTickTimestamp == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_lastTickTimestamp, now).TotalSeconds;
        _lastTickTimestamp = now;
        Tick(dt);
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: main-thread work that arrived (web replies), the
    /// physics steps that are due (each: FixedUpdate, then the physics world step with its trigger
    /// callbacks), Update, coroutines, LateUpdate, drawing, then destroys and scene switches.
    /// </summary>
    public void Tick(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        long start = Stopwatch.GetTimestamp();

        time.BeginFrame(dt);
        input.BeginFrame(time.unscaledDeltaTime);
        while (_mainThread.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }

        RaiseNetwork(networkReceive, "reading");

        while (time.FixedStepDue())
        {
            time.AdvanceFixed(); // inside the step, the time is the step's end
            time.inFixedStep = true;
            try
            {
                lifecycle.RunStarts();
                lifecycle.RunFixedUpdate();
                RaisePhysicsStep(time.fixedDeltaTime);
            }
            finally
            {
                time.inFixedStep = false;
            }
        }

        lifecycle.RunStarts();
        lifecycle.RunUpdate();
        coroutines.Step();
        lifecycle.RunLateUpdate();
        RaiseNetwork(networkSend, "sending");

        long drawStart = Stopwatch.GetTimestamp();
        RaiseDraw();
        long drawEnd = Stopwatch.GetTimestamp();

        lifecycle.FlushDestroys();
        scenes.EndOfFrame();
        lifecycle.FlushDestroys();
        lifecycle.CompactIfNeeded();

        long end = Stopwatch.GetTimestamp();
        lastDrawMs = Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds;
        lastSimulationMs = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds - lastDrawMs;
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length.</summary>
    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    private void RaisePhysicsStep(float dt)
    {
        if (physicsStep is null) return;
        foreach (var d in physicsStep.GetInvocationList())
        {
            try { ((Action<float>)d)(dt); }
            catch (Exception e) { Log.Error($"physics step failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    private static void RaiseNetwork(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Error($"network {what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    private void RaiseDraw()
    {
        if (draw is null) return;
        foreach (var d in draw.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    internal void QueueDestroy(EngineObject obj, float delay) => lifecycle.QueueDestroy(obj, delay);

    /// <summary>Builds the named scene now (the app's first scene, a test's fixture scene).</summary>
    public void LoadSceneNow(string name)
    {
        _current = this;
        scenes.LoadNow(name);
    }

    /// <summary>Runs code that creates objects as one build: their Awake and OnEnable wait until it
    /// returns, so it can set their fields first (as a loaded scene or a template does).</summary>
    public void Build(Action build)
    {
        _current = this;
        lifecycle.BeginBuild();
        try { build(); }
        finally { lifecycle.EndBuild(); }
    }
}
