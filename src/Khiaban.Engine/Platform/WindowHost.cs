using System.Diagnostics;
using Khiaban.Engine.Rendering;
using Raylib_cs;

namespace Khiaban.Engine.Platform;

/// <summary>
/// The game's window (raylib on OpenGL): opens after the display check, attaches the renderer to
/// the device so every frame's drawing phase ends on screen, feeds the window's input to the
/// device, and follows the device's quality settings (vertical sync, target frame rate). F11 toggles
/// full screen and F3 the debug overlay. Dispose closes the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Device _device;
    private readonly RenderWorld _world;
    private readonly RaylibRenderer _renderer;
    private IntPtr _heldDisplay;
    private int _appliedVSync = -1;
    private int _appliedFrameRate = int.MinValue;
    private bool _disposed;

    private WindowHost(Device device, RaylibRenderer renderer)
    {
        _device = device;
        _world = RenderWorld.Of(device);
        _renderer = renderer;
    }

    /// <summary>Opens the window for <paramref name="device"/>; false (and no window) when there is
    /// no usable display, with <paramref name="reason"/> saying why in one line.</summary>
    public static bool TryOpen(Device device, WindowOptions options, out WindowHost? window, out string reason)
    {
        window = null;
        // held before the check, so that the server never loses its last client between the check and the window
        var held = DisplayGuard.Hold();
        if (!DisplayGuard.IsUsable(out reason))
        {
            DisplayGuard.Release(held);
            return false;
        }

        device.MakeCurrent();
        RaylibLog.Install();
        NativeHeap.Configure();
        var flags = options.resizable ? ConfigFlags.ResizableWindow : 0;
        if (device.quality.vSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, options.width), Math.Max(64, options.height), options.title);
        if (!Raylib.IsWindowReady())
        {
            DisplayGuard.Release(held);
            reason = "the window could not be opened";
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);

        var renderer = new RaylibRenderer();
        var host = new WindowHost(device, renderer) { _heldDisplay = held };
        renderer.host = host;
        host._world.Attach(renderer);
        host._world.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host._world.dpi = 96f * MathF.Max(0.5f, Raylib.GetWindowScaleDPI().X);
        device.input.source = new RaylibInputSource(device.options.touch);
        host.ApplyPacing();
        window = host;
        Log.Info($"window opened: {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}");
        return true;
    }

    /// <summary>The player closed the window.</summary>
    public bool closeRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Once a frame, at the start of drawing: the window's size, its toggles and its pacing.</summary>
    internal void BeforeDraw()
    {
        var input = _device.input;
        if (input.GetKeyDown(KeyCode.F11)) _world.fullScreenWanted = !_world.fullScreenNow;
        if (input.GetKeyDown(KeyCode.F3))
        {
            var overlay = DebugOverlay.Of(_device);
            overlay.visible = !overlay.visible;
        }
        if (_world.fullScreenWanted != _world.fullScreenNow)
        {
            // Borderless full screen covers the monitor without changing its video mode.
            Raylib.ToggleBorderlessWindowed();
            _world.fullScreenNow = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            _world.fullScreenWanted = _world.fullScreenNow;
        }
        _world.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ApplyPacing();
    }

    /// <summary>Vertical sync on when vSyncCount is 1 or more (every n-th blank: the frame rate is
    /// capped at the monitor's rate / n); otherwise the target frame rate, or no cap for −1.</summary>
    private void ApplyPacing()
    {
        var q = _device.quality;
        int vs = Math.Clamp(q.vSyncCount, 0, 4);
        if (vs != _appliedVSync)
        {
            if (vs > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vs;
        }
        int fps;
        if (vs > 0)
        {
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            fps = vs > 1 && refresh > 0 ? refresh / vs : 0;
        }
        else fps = q.targetFrameRate > 0 ? q.targetFrameRate : 0;
        if (fps != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_world.backend == _renderer) _world.Attach(null);
        if (_device.input.source is RaylibInputSource) _device.input.source = _device.input.script;
        _renderer.Dispose();
        Raylib.CloseWindow();
        DisplayGuard.Release(_heldDisplay);
        _heldDisplay = IntPtr.Zero;
        _world.SetScreenSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }
}
