using System.Globalization;
using Khiaban.Engine.Rendering;

namespace Khiaban.Engine;

/// <summary>
/// The F3 display over the game: frame time, simulation against drawing time, fixed steps in the
/// frame, bodies (the live rigid bodies, unless the physics layer gives its own count as the
/// counter "bodies"), draw calls, and any counters other parts of the engine add (the network layer
/// could add bytes sent). Shown by a window; the lines can be read without one.
/// </summary>
public sealed class DebugOverlay
{
    private const string AssetKey = "Khiaban.Engine.DebugOverlay";

    private readonly Device _device;
    private readonly List<(string name, Func<string> value)> _counters = new();
    private double _frameMsSmoothed;

    /// <summary>Shown on the screen (F3 toggles it).</summary>
    public bool visible;

    private DebugOverlay(Device device) => _device = device;

    public static DebugOverlay Of(Device device) => device.GetAsset(AssetKey, () => new DebugOverlay(device));

    public static DebugOverlay current => Of(Device.Current);

    /// <summary>Adds or replaces a named line ("bodies" → the physics world's body count).</summary>
    public void SetCounter(string name, Func<string> value)
    {
        if (string.IsNullOrEmpty(name) || value is null) return;
        int i = _counters.FindIndex(c => c.name == name);
        if (i >= 0) _counters[i] = (name, value);
        else _counters.Add((name, value));
    }

    public void RemoveCounter(string name) => _counters.RemoveAll(c => c.name == name);

    /// <summary>The overlay's text, one entry per line.</summary>
    public List<string> Lines()
    {
        var ci = CultureInfo.InvariantCulture;
        var stats = RenderWorld.Of(_device).stats;
        double frameMs = stats.frameMs > 0 ? stats.frameMs : _device.time.unscaledDeltaTime * 1000.0;
        _frameMsSmoothed = _frameMsSmoothed <= 0 ? frameMs : _frameMsSmoothed + (frameMs - _frameMsSmoothed) * 0.1;
        double fps = _frameMsSmoothed > 0 ? 1000.0 / _frameMsSmoothed : 0;
        var lines = new List<string>
        {
            string.Format(ci, "frame {0:0.00} ms  ({1:0} fps)", frameMs, fps),
            string.Format(ci, "simulation {0:0.00} ms   drawing {1:0.00} ms   present {2:0.00} ms",
                _device.lastSimulationMs, stats.renderMs, stats.presentMs),
            string.Format(ci, "fixed steps this frame {0}   behaviours {1}", _device.time.stepsThisFrame, _device.behaviourCount),
        };
        string? bodies = null;
        foreach (var (name, value) in _counters)
            if (name == "bodies") bodies = Safe(value);
        // Without a count from the physics layer: the live rigid bodies of the loaded scenes.
        bodies ??= Device.CurrentOrNull == _device
            ? EngineObject.FindObjectsOfType<Physics.Rigidbody>().Length.ToString(ci)
            : "-";
        lines.Add($"bodies {bodies}");
        lines.Add(string.Format(ci, "draw calls {0}   triangles {1}   renderers {2} shown, {3} culled",
            stats.drawCalls, stats.triangles, stats.visibleRenderers, stats.culledRenderers));
        if (stats.textureViews > 0)
            lines.Add(string.Format(ci, "views into textures {0} ({1} mesh draws)", stats.textureViews, stats.textureDrawItems));
        lines.Add(string.Format(ci, "particles {0}   debug lines {1}   effects {2}", stats.particles, stats.debugLines,
            RenderWorld.Of(_device).activeEffects is { Count: > 0 } fx ? string.Join(", ", fx) : "none"));
        foreach (var (name, value) in _counters)
            if (name != "bodies") lines.Add($"{name} {Safe(value)}");
        return lines;
    }

    private static string Safe(Func<string> value)
    {
        try { return value() ?? ""; }
        catch (Exception e) { return $"({e.GetType().Name})"; }
    }
}
