using System.Runtime;
using System.Runtime.InteropServices;

namespace Brelmont.Engine.Runtime;

/// <summary>
/// Hands freed memory back to the system and tunes the C allocator. Elsewhere than the GNU C library each call
/// does nothing: other allocators give memory back by themselves or not at all, and have their own rules.
/// </summary>
public static class NativeHeap
{
    /// <summary>
    /// A compacting collection, the large-object heap included (it is not compacted on its own), then the C
    /// allocator's trim, which otherwise keeps every page freed into it.
    /// </summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Native(() => malloc_trim(0));
    }

    /// <summary>Sets one of the C allocator's parameters (mallopt's numbers).</summary>
    public static void SetOption(int parameter, int value) => Native(() => mallopt(parameter, value));

    private static void Native(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not the GNU C library
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
