using Khiaban.Engine.Platform;

namespace Khiaban.Engine.Tests.Platform;

public class NativeHeapTests
{
    /// <summary>The window's frames rely on the C library keeping its heap: on Linux the settings must take (a wrong
    /// library name or signature would quietly leave the heap resizing itself every frame).</summary>
    [Fact]
    public void On_linux_the_heap_settings_take_and_a_second_call_changes_nothing()
    {
        NativeHeap.Configure();
        NativeHeap.Configure();
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.configured);
    }
}
