namespace Khiaban.Engine;

/// <summary>The game's log: information, warning and error lines on the current device's log.
/// With no current device (a worker thread, start-up) the line goes to standard error.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var device = Device.CurrentOrNull;
        if (device is not null) device.log.Write(level, text);
        else Console.Error.WriteLine($"{LogEntry.LevelWord(level)} {text}");
    }
}
