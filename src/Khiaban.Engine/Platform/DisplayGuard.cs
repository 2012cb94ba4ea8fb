using System.Runtime.InteropServices;

namespace Khiaban.Engine.Platform;

/// <summary>
/// Checks that a window can be opened before raylib tries: an X display named by DISPLAY that
/// answers, with the GLX extension that OpenGL needs. Opening a window without one kills the
/// process inside the graphics library, so the game asks first and runs without a window instead.
/// </summary>
public static class DisplayGuard
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name,
        out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(Gl)] private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>
    /// An X connection kept open while a window lives. An X server such as Xvfb starts afresh when its last client
    /// leaves, and for a moment refuses new ones: the check's own connection, closed just before the graphics
    /// library connects, could be that last client, and the window then failed to open (or the process died inside
    /// the graphics library). Holding one connection from before the window opens until after it closes keeps the
    /// server from starting afresh under the window. Opening it waits out such a fresh start (up to a second).
    /// </summary>
    internal static IntPtr Hold()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        try
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return d;
                Thread.Sleep(50);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        return IntPtr.Zero;
    }

    internal static void Release(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not, in one line.</summary>
    public static bool IsUsable(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        if (d == IntPtr.Zero)
        {
            reason = $"the X display {display} does not answer";
            return false;
        }
        try
        {
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            {
                reason = $"the X display {display} has no GLX (OpenGL) extension";
                return false;
            }
            try
            {
                if (glXQueryExtension(d, out _, out _) == 0)
                {
                    reason = $"OpenGL cannot draw on the X display {display}";
                    return false;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                reason = "the OpenGL library (libGL.so.1) is not installed";
                return false;
            }
        }
        finally
        {
            XCloseDisplay(d);
        }
        reason = "";
        return true;
    }
}
