using System.Runtime.InteropServices;

namespace Khiaban.Engine.Platform;

/// <summary>
/// Keeps the C library's heap from handing memory back to the system after every frame. The software GL driver
/// allocates and frees large blocks while it draws; when such a block sits at the top of the heap, the C library's
/// default (give back anything past 128 KB free at the top) shrinks the heap on each free and grows it again on the
/// next allocation, and every page of the regrown heap is faulted in and zeroed by the kernel again. With the
/// city's traffic that was dozens of heap resizes a frame and about 10 ms of the frame. A generous trim threshold
/// and top padding keep those pages. Linux with glibc only; elsewhere, or when the call is missing, nothing changes.
/// </summary>
public static class NativeHeap
{
    /// <summary>Bytes of free memory the heap may keep at its top before it gives any back.</summary>
    public const int TrimThreshold = 256 * 1024 * 1024;

    /// <summary>Bytes added to every growth of the heap, so growing takes fewer system calls.</summary>
    public const int TopPad = 16 * 1024 * 1024;

    private const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2;
    private static bool _done;

    /// <summary>Whether the heap settings took (false off glibc, or before <see cref="Configure"/>).</summary>
    public static bool configured { get; private set; }

    public static void Configure()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            configured = mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1 & mallopt(M_TOP_PAD, TopPad) == 1;
            if (!configured) Log.Warning("the C library refused the heap settings; large frames may spend time resizing its heap");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"heap settings left as they are: {e.Message}");
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
