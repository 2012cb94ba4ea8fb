using Khiaban.Engine.Platform;

namespace Khiaban.Engine.Tests.Inputs;

public class WindowEventHandlerTests
{
    /// <summary>The window follows every press and release by wrapping GLFW's handlers inside raylib's library:
    /// a raylib package without them in its symbol table would lose quick clicks again.</summary>
    [Fact]
    public void Raylibs_library_names_the_window_event_handler_setters_and_its_exports_agree_with_the_table()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(path), $"no {path}");
        var symbols = ElfSymbols.Functions(path, "PollInputEvents", "GetKeyPressed", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.Equal(4, symbols.Count);

        nint lib = System.Runtime.InteropServices.NativeLibrary.Load(path);
        long poll = System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "PollInputEvents") - (long)symbols["PollInputEvents"];
        long queue = System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "GetKeyPressed") - (long)symbols["GetKeyPressed"];
        Assert.Equal(poll, queue);
        Assert.Empty(ElfSymbols.Functions(typeof(ElfSymbols).Assembly.Location, "PollInputEvents"));
    }
}
