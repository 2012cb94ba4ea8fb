using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Khiaban.Engine.Platform;

/// <summary>Routes raylib's own messages into the game's log (warnings and errors only), and lets
/// the renderer catch the messages of one call, such as a shader that does not compile.</summary>
internal static unsafe class RaylibLog
{
    [ThreadStatic] private static List<string>? _capture;
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Collects raylib's warnings and errors until the returned scope ends (they are also logged).</summary>
    public static Scope Capture(List<string> into)
    {
        var previous = _capture;
        _capture = into;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly List<string>? _previous;
        public Scope(List<string>? previous) => _previous = previous;
        public void Dispose() => _capture = _previous;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            _capture?.Add(message);
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        }
        catch
        {
            // Never let an exception unwind into native code.
        }
    }
}
