using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Khiaban.Engine;

namespace Khiaban;

/// <summary>The scenes a run went through, in order, each with its first frame: the frame number and the
/// milliseconds from the start of the process to the end of that frame (on screen, in a window).</summary>
public sealed class SceneTrail
{
    private sealed class Entry
    {
        public required string scene;
        public int? frame;
        public double? ms;
    }

    private readonly List<Entry> _entries = new();
    private readonly DateTime _processStart;

    public SceneTrail(Device device)
    {
        device.MakeCurrent();
        SceneManager.sceneLoaded += s => _entries.Add(new Entry { scene = s.name });
        try { _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _processStart = DateTime.UtcNow;
        }
    }

    public IReadOnlyList<string> scenes => _entries.Select(e => e.scene).ToArray();

    /// <summary>Scenes loaded so far (call before a frame; pass it to <see cref="AfterFrame"/>).</summary>
    public int count => _entries.Count;

    /// <summary>After frame number <paramref name="frame"/>: the scene active during it (the last one loaded
    /// before it began) has had a frame; its first one is noted.</summary>
    public void AfterFrame(int loadedBefore, int frame, bool drawn)
    {
        if (loadedBefore == 0) return;
        var e = _entries[loadedBefore - 1];
        if (e.frame is not null) return;
        e.frame = frame;
        e.ms = Math.Round((DateTime.UtcNow - _processStart).TotalMilliseconds, 1);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"first frame of scene '{e.scene}' {(drawn ? "drawn" : "run")} {e.ms:F0} ms after the process started (frame {frame})"));
    }

    public void Fill(RunReport report)
    {
        report.extra["scenes"] = new JsonArray(_entries.Select(e => (JsonNode?)JsonValue.Create(e.scene)).ToArray());
        report.extra["sceneFirstFrames"] = new JsonArray(_entries.Select(e => (JsonNode?)new JsonObject
        {
            ["scene"] = e.scene,
            ["frame"] = e.frame,
            ["msFromProcessStart"] = e.ms,
        }).ToArray());
    }
}
