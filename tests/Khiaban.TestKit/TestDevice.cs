using Khiaban.Engine;
using Xunit;

namespace Khiaban.TestKit;

/// <summary>
/// A headless device for a test: a fresh temporary data folder, a fixed seed, frames of a fixed
/// length. Disposing it fails the test if an error was logged that the test did not expect, and
/// deletes the folder it made.
/// </summary>
public sealed class TestDevice : IDisposable
{
    private readonly bool _ownsDir;
    private readonly List<string> _expectedErrors = new();

    public Device device { get; }
    public string dataDir { get; }

    public TestDevice(string? dataDir = null, int seed = 1, bool touch = false, string name = "test")
    {
        _ownsDir = dataDir is null;
        this.dataDir = dataDir ?? TempDir.Make("khiaban-test");
        device = new Device(new DeviceOptions { dataDir = this.dataDir, seed = seed, touch = touch, name = name });
    }

    /// <summary>The device's scripted input (keys, mouse, touches, axis overrides).</summary>
    public ScriptedInput input => device.input.script;

    public IReadOnlyList<LogEntry> log => device.log.entries;

    public void Tick(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) device.Tick(dt);
    }

    /// <summary>Ticks until the condition holds; false if it never did within the frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1000, float dt = 0.02f)
    {
        device.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            device.Tick(dt);
        }
        return condition();
    }

    /// <summary>Registers a scene and builds it at once.</summary>
    public Scene Load(string sceneName, Action<Scene> build)
    {
        device.MakeCurrent();
        SceneManager.Register(sceneName, build);
        device.LoadSceneNow(sceneName);
        return SceneManager.GetActiveScene();
    }

    /// <summary>An error line containing this text is part of the test, not a failure.</summary>
    public void ExpectError(string fragment) => _expectedErrors.Add(fragment);

    public bool Logged(LogLevel level, string fragment) => device.log.Contains(level, fragment);

    public void Dispose()
    {
        device.Dispose();
        var unexpected = device.log.entries
            .Where(e => e.level == LogLevel.Error && !_expectedErrors.Any(f => e.text.Contains(f, StringComparison.Ordinal)))
            .ToList();
        if (_ownsDir) TempDir.Delete(dataDir);
        if (unexpected.Count > 0)
            Assert.Fail("unexpected errors logged:\n" + string.Join("\n", unexpected.Select(e => e.ToString())));
    }
}
