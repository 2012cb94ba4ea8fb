using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// The drawing side of one device: its cameras, renderers, lights, post-processing volumes,
/// effects and debug lines, the screen's size, and the 2-D overlays drawn over the finished
/// picture. Once a frame, in the device's drawing phase, it moves the effects on, works out what
/// the camera sees, and, when a window is open, has the window's renderer draw it. Without a window
/// everything but the drawing still happens, so tests can step frames and look.
/// </summary>
public sealed partial class RenderWorld
{
    private const string AssetKey = "Khiaban.Engine.Rendering.RenderWorld";

    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<PostProcessVolume> volumes = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<Skidmarks> skidmarks = new();
    private readonly List<DebugLine> _lines = new();
    private bool _linesWarned;
    private readonly FrameList _frame = new();
    private readonly List<FrameList> _texturePool = new();
    private readonly List<FrameList> _textureFrames = new();
    private IRenderBackend? _backend;
    private string? _screenshot;

    public Device device { get; }

    /// <summary>Ambient light, sun and fog.</summary>
    public readonly RenderEnvironment environment = new();

    /// <summary>Drawn in list order over the finished 3-D picture each frame a window shows (the UI
    /// adds its canvas here); they are not called without a window.</summary>
    public readonly List<Action<IPainter2D>> overlays = new();

    public readonly RenderStats stats = new();

    /// <summary>The screen in pixels: the window's size, 1280 × 720 without one.</summary>
    public int screenWidth { get; internal set; } = 1280;
    public int screenHeight { get; internal set; } = 720;

    /// <summary>Dots per inch of the screen (96 without a window).</summary>
    public float dpi { get; internal set; } = 96f;

    /// <summary>Asked for by <see cref="Screen.fullScreen"/>; the window follows it.</summary>
    internal bool fullScreenWanted;
    internal bool fullScreenNow;

    private RenderWorld(Device device)
    {
        this.device = device;
        device.draw += OnDraw;
        // Lighting and fog belong to a scene: the next one starts from the defaults and sets its own.
        device.scenes.sceneUnloaded += _ => environment.Reset();
    }

    /// <summary>The drawing side of a device (made on first use).</summary>
    public static RenderWorld Of(Device device) => device.GetAsset(AssetKey, () => new RenderWorld(device));

    public static RenderWorld current => Of(Device.Current);

    /// <summary>A window's renderer is attached and draws every frame.</summary>
    public bool hasWindow => _backend is not null;

    internal IRenderBackend? backend => _backend;

    /// <summary>The draw list of the last frame (null when there was no camera).</summary>
    internal FrameList? lastFrame { get; private set; }

    /// <summary>This frame's views of the cameras that draw into textures, in depth order; drawn before the screen.</summary>
    internal IReadOnlyList<FrameList> textureFrames => _textureFrames;

    internal void Attach(IRenderBackend? backend) => _backend = backend;

    /// <summary>Work out the draw lists (what each camera sees, <see cref="Renderer.isVisible"/>, the counts in
    /// <see cref="stats"/>) without a window too. Off, a device without a window skips them: nothing would draw
    /// them. Tests that look at what would be drawn turn it on.</summary>
    public bool drawListsWithoutWindow;

    /// <summary>The window's renderer waits for the GPU at the end of each phase of the frame and times the phases
    /// (<see cref="RenderStats.sceneMs"/> and the others); for benchmarks, as the waits cost frame rate.</summary>
    public bool measurePhases;

    /// <summary>This frame's draw lists are worked out: a window draws them, or they were asked for.</summary>
    internal bool buildsDrawLists => _backend is not null || drawListsWithoutWindow;

    /// <summary>Sets the screen size (the window does this when it opens or is resized).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1) return;
        screenWidth = width;
        screenHeight = height;
    }

    /// <summary>Sets the screen's dots per inch (the window does this when it opens; tests may, to stand for a
    /// phone's screen). A value that is not a positive number is logged and the dpi stays as it was.</summary>
    public void SetDpi(float dotsPerInch)
    {
        if (!float.IsFinite(dotsPerInch) || dotsPerInch <= 0f)
        {
            Log.Warning($"screen: {dotsPerInch} dots per inch is not possible; it stays {dpi}");
            return;
        }
        dpi = dotsPerInch;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? mainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.isDrawable && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The camera the screen is drawn through: the main camera, else the enabled camera of the lowest
    /// depth; cameras that draw into a texture never draw the screen.</summary>
    public Camera? drawCamera
    {
        get
        {
            var main = mainCamera;
            if (main is not null && main.targetTexture is null) return main;
            Camera? best = null;
            foreach (var c in cameras)
                if (c.isDrawable && c.targetTexture is null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>The sun: <see cref="RenderEnvironment.sun"/> when it is lit, else the first enabled light.</summary>
    public Light? sun
    {
        get
        {
            if (environment.sun is { } s && s.isLit) return s;
            foreach (var l in lights)
                if (l.isLit) return l;
            return null;
        }
    }

    /// <summary>Writes a PNG of the whole window, UI included, at the end of this frame's drawing.
    /// Without a window it logs a warning and writes nothing.</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("screenshot: no file name given; nothing is written");
            return;
        }
        _screenshot = path;
    }

    internal string? TakeScreenshotRequest()
    {
        var s = _screenshot;
        _screenshot = null;
        return s;
    }

    // ---- registration ----

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(PostProcessVolume v) { if (!volumes.Contains(v)) volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => volumes.Remove(v);
    internal void Add(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);
    internal void Add(Skidmarks s) { if (!skidmarks.Contains(s)) skidmarks.Add(s); }
    internal void Remove(Skidmarks s) => skidmarks.Remove(s);

    // ---- debug lines ----

    internal void AddLine(Vector3 a, Vector3 b, Color color, float duration, bool depthTest)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return;
        if (_lines.Count >= DebugDraw.MaxLines)
        {
            if (!_linesWarned) Log.Warning($"debug lines: more than {DebugDraw.MaxLines} at once; further lines are dropped");
            _linesWarned = true;
            return;
        }
        double until = device.time.time + (float.IsFinite(duration) ? Math.Max(0f, duration) : 0f);
        _lines.Add(new DebugLine { start = a, end = b, color = color, until = until, depthTest = depthTest });
    }

    internal int debugLineCount => _lines.Count;

    internal List<DebugLine> debugLines => _lines;

    internal void ClearLines() => _lines.Clear();

    // ---- the frame ----

    /// <summary>The views of the cameras with a target texture that are due this frame (before the screen's,
    /// so the screen's view has the last word on which renderers are visible).</summary>
    private void BuildTextureFrames()
    {
        _textureFrames.Clear();
        int frameCount = device.time.frameCount;
        int slowdown = Math.Max(1, device.quality.rendering.textureViewSlowdown);
        foreach (var c in cameras)
        {
            if (!c.isDrawable || c.targetTexture is null || frameCount % (c.renderInterval * slowdown) != 0) continue;
            if (_textureFrames.Count == _texturePool.Count) _texturePool.Add(new FrameList());
            var f = _texturePool[_textureFrames.Count];
            BuildFrame(c, f, toTexture: true);
            c.targetTexture.renderCount++;
            _textureFrames.Add(f);
        }
        if (_textureFrames.Count > 1) _textureFrames.Sort(static (a, b) => a.camera.depth.CompareTo(b.camera.depth));
        stats.textureViews = _textureFrames.Count;
    }

    /// <summary>The frame's drawing phase.</summary>
    private void OnDraw()
    {
        float dt = device.time.deltaTime;
        for (int i = particleSystems.Count - 1; i >= 0; i--)
        {
            var ps = particleSystems[i];
            if (ps.isDestroyed) { particleSystems.RemoveAt(i); continue; }
            if (ps.gameObject.activeInHierarchy) ps.Simulate(dt);
        }

        stats.BeginFrame();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_backend is not null)
        {
            try { _backend.BeginFrame(this); }
            catch (Exception e) { Log.Error($"the window failed this frame: {e.GetType().Name}: {e.Message}"); }
        }
        long lists = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.windowEventsMs = System.Diagnostics.Stopwatch.GetElapsedTime(start, lists).TotalMilliseconds;
        FrameList? frame = null;
        Camera? camera = null;
        if (buildsDrawLists)
        {
            BuildTextureFrames();
            camera = drawCamera;
        }
        else _textureFrames.Clear();
        if (camera is not null)
        {
            BuildFrame(camera, _frame);
            frame = _frame;
        }
        lastFrame = frame;
        stats.listsMs = System.Diagnostics.Stopwatch.GetElapsedTime(lists).TotalMilliseconds;
        ResolveEffects();
        stats.debugLines = _lines.Count;
        foreach (var ps in particleSystems) stats.particles += ps.particleCount;

        if (_backend is not null)
        {
            try { _backend.Render(this, frame); }
            catch (Exception e) { Log.Error($"the renderer failed this frame: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        else if (TakeScreenshotRequest() is { } path)
        {
            Log.Warning($"screenshot: there is no window, so {path} was not written");
        }

        double now = device.time.time;
        _lines.RemoveAll(l => l.until <= now);
    }
}
