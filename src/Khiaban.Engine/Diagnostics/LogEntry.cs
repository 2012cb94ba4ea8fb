namespace Khiaban.Engine;

/// <summary>One line of a device's log, with the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel level, string text, int frame, double time)
{
    public override string ToString() => $"[{frame,6} {time,8:F2}s] {LevelWord(level)} {text}";

    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Info => "info   ",
        LogLevel.Warning => "warning",
        _ => "error  ",
    };
}
