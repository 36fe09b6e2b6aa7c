using System.Runtime;
using System.Runtime.InteropServices;

namespace Brelmont.Platform.Media;

/// <summary>
/// Hands freed memory back to the system after a course closes. Picture buffers live on the large-object
/// heap, which is not compacted on its own, and the decoders free their native buffers into the C
/// allocator, which keeps them; without this the process stays at its largest course's size.
/// </summary>
internal static class MemoryGiveBack
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: its allocator gives memory back by itself or not at all.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
