namespace Khiaban.Engine;

/// <summary>
/// The log of one device: every line kept in memory (tests read them), counted per level, and
/// passed to the sinks the app adds (console, file). Thread-safe, although the game writes from the
/// main thread only.
/// </summary>
public sealed class DeviceLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly int[] _counts = new int[3];
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly Func<(int frame, double time)> _clock;

    /// <summary>Lines beyond this many are counted but no longer kept in memory.</summary>
    public int keepLimit = 100_000;

    public DeviceLog(Func<(int frame, double time)> clock) => _clock = clock;

    public void Write(LogLevel level, string text)
    {
        var (frame, time) = _clock();
        var entry = new LogEntry(level, text, frame, time);
        Action<LogEntry>[] sinks;
        lock (_gate)
        {
            _counts[(int)level]++;
            if (_entries.Count < keepLimit) _entries.Add(entry);
            sinks = _sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : _sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink(entry); }
            catch (Exception e) { Console.Error.WriteLine($"log sink failed: {e.Message}"); }
        }
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public IReadOnlyList<LogEntry> entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _counts[(int)level];
    }

    /// <summary>True when some line of the level contains the text.</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
            return _entries.Any(e => e.level == level && e.text.Contains(fragment, StringComparison.Ordinal));
    }
}
