using System.Collections.Concurrent;
using Khiaban.Engine.Coroutines;
using Khiaban.Engine.Scenes;
using Khiaban.Engine.Services;

namespace Khiaban.Engine;

/// <summary>
/// One device of the game: its scenes, clock, input, saved state, random numbers, log and the slots
/// behind the game's statics. The app has one; tests make several in one process and tick them in
/// turn. Whichever device is ticking (or was made or entered last on this thread) is
/// <see cref="Current"/>, and the static facades (<see cref="Time"/>, <see cref="Log"/>, the scene
/// manager, input, the store) read it.
/// </summary>
public sealed partial class Device : IDisposable
{
    [ThreadStatic] private static Device? _current;

    public static Device Current =>
        _current ?? throw new InvalidOperationException("no device is current on this thread");

    public static Device? CurrentOrNull => _current;

    public DeviceOptions options { get; }
    public Clock time { get; } = new();
    public DeviceLog log { get; }
    public Input.InputState input { get; }
    public Rng rng { get; }
    public QualityState quality { get; } = new();
    public string dataDir { get; }

    /// <summary>Set by <see cref="Application.Quit"/>; the app's loop ends after the frame.</summary>
    public bool quitRequested;

    internal SceneRegistry scenes { get; }
    internal Lifecycle lifecycle { get; }
    internal CoroutineRunner coroutines { get; }

    private readonly ConcurrentQueue<Action> _mainThread = new();
    private object?[] _slots = new object?[16];
    private readonly Dictionary<string, object> _assets = new();
    private StateStoreFile? _store;
    private bool _disposed;

    public Device(DeviceOptions? options = null)
    {
        this.options = options ?? new DeviceOptions();
        dataDir = this.options.dataDir ?? DeviceOptions.DefaultDataDir();
        log = new DeviceLog(() => (time.frameCount, time.time));
        input = new Input.InputState();
        input.touchDevice = this.options.touch;
        rng = new Rng(this.options.seed);
        lifecycle = new Lifecycle(this);
        coroutines = new CoroutineRunner(this);
        scenes = new SceneRegistry(this);
        _current = this;
    }

    /// <summary>The saved-state store, opened on first use.</summary>
    public StateStoreFile store
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_store is null)
            {
                var previous = _current;
                _current = this;
                try { _store = StateStoreFile.Open(dataDir); }
                finally { _current = previous ?? this; }
            }
            return _store;
        }
    }

    /// <summary>Makes this device current on this thread (for set-up code between ticks).</summary>
    public Device MakeCurrent()
    {
        _current = this;
        return this;
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>A shared asset (material, mesh, clip) of this device, made once by <paramref name="make"/>.</summary>
    public T GetAsset<T>(string key, Func<T> make) where T : class
    {
        if (_assets.TryGetValue(key, out var existing) && existing is T t) return t;
        var made = make();
        _assets[key] = made;
        return made;
    }

    internal object? GetSlot(int index) => index < _slots.Length ? _slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }

    /// <summary>Closes the store (its writes are durable after this) and ends the scenes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        var previous = _current;
        _current = this;
        try
        {
            scenes.UnloadAll();
            _store?.Dispose();
        }
        finally
        {
            _disposed = true;
            _current = previous == this ? null : previous;
        }
    }
}
