using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Khiaban.Engine.Platform;

/// <summary>
/// Every key and mouse-button press and release the window receives, remembered until the next frame takes
/// them. Raylib keeps only whether a key or button is down when its events have been read, so a click or a tap
/// whose down and up arrive between two frames would leave no trace. The window's own event handlers (GLFW's,
/// linked inside raylib's library and not exported by it) are found through the library's symbol table and
/// wrapped: ours notes the edge and hands the event on to raylib's. When that is not possible (another build of
/// the library) presses still come from raylib's key queue and a log line says quick clicks may be lost.
/// </summary>
internal static unsafe class GlfwInputEdges
{
    private const int GlfwRelease = 0, GlfwPress = 1;
    private const int KeySlots = 512, ButtonSlots = 8;

    private static readonly bool[] KeyPressed = new bool[KeySlots];
    private static readonly bool[] KeyReleased = new bool[KeySlots];
    private static readonly bool[] ButtonPressed = new bool[ButtonSlots];
    private static readonly bool[] ButtonReleased = new bool[ButtonSlots];

    private static nint _previousKey, _previousButton;
    private static bool _tried;

    /// <summary>Whether the window's handlers are wrapped (edges come from the window's own events).</summary>
    public static bool installed { get; private set; }

    /// <summary>Wraps the window's key and mouse-button handlers once, after the window is open.</summary>
    public static void Install()
    {
        if (_tried) return;
        _tried = true;
        try
        {
            if (!TryFind(out nint setKey, out nint setButton, out string why))
            {
                Log.Info($"window input: {why}; a click or tap shorter than a frame may be lost (key presses still come from raylib's queue)");
                return;
            }
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                Log.Info("window input: the window has no handle; a click shorter than a frame may be lost");
                return;
            }
            var setKeyFn = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
            var setButtonFn = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton;
            _previousKey = setKeyFn(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _previousButton = setButtonFn(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            installed = true;
        }
        catch (Exception e)
        {
            Log.Warning($"window input: could not follow the window's events ({e.GetType().Name}: {e.Message}); a click shorter than a frame may be lost");
        }
    }

    /// <summary>Whether the raylib key went down / came up since the last call for it; clears the note.</summary>
    public static (bool pressed, bool released) TakeKey(int raylibKey)
    {
        if ((uint)raylibKey >= KeySlots) return (false, false);
        var r = (KeyPressed[raylibKey], KeyReleased[raylibKey]);
        KeyPressed[raylibKey] = KeyReleased[raylibKey] = false;
        return r;
    }

    public static (bool pressed, bool released) TakeButton(int button)
    {
        if ((uint)button >= ButtonSlots) return (false, false);
        var r = (ButtonPressed[button], ButtonReleased[button]);
        ButtonPressed[button] = ButtonReleased[button] = false;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if ((uint)key < KeySlots)
        {
            if (action == GlfwPress) KeyPressed[key] = true;
            else if (action == GlfwRelease) KeyReleased[key] = true;
        }
        if (_previousKey != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < ButtonSlots)
        {
            if (action == GlfwPress) ButtonPressed[button] = true;
            else if (action == GlfwRelease) ButtonReleased[button] = true;
        }
        if (_previousButton != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previousButton)(window, button, action, mods);
    }

    /// <summary>The addresses of GLFW's two handler setters in the loaded raylib library: its file's symbol
    /// table gives their offsets, two exported functions give (and check) where the library was loaded.</summary>
    private static bool TryFind(out nint setKey, out nint setButton, out string why)
    {
        setKey = setButton = 0;
        string? path = LoadedLibraryPath("libraylib.so");
        if (path is null)
        {
            why = "raylib's library is not among the loaded ones";
            return false;
        }
        var symbols = ElfSymbols.Functions(path, "PollInputEvents", "GetKeyPressed", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
        if (symbols.Count < 4)
        {
            why = $"raylib's library {path} has no symbol table naming the window's event handlers";
            return false;
        }
        nint lib = NativeLibrary.Load(path);
        nint poll = NativeLibrary.GetExport(lib, "PollInputEvents");
        nint keyQueue = NativeLibrary.GetExport(lib, "GetKeyPressed");
        long loadBase = poll - (long)symbols["PollInputEvents"];
        if (keyQueue - (long)symbols["GetKeyPressed"] != loadBase)
        {
            why = "raylib's symbol table does not match the loaded library";
            return false;
        }
        setKey = (nint)(loadBase + (long)symbols["glfwSetKeyCallback"]);
        setButton = (nint)(loadBase + (long)symbols["glfwSetMouseButtonCallback"]);
        why = "";
        return true;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line[slash..].Trim();
                if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal) && File.Exists(path)) return path;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
