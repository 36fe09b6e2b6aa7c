using System.Runtime.CompilerServices;

namespace Brelmont.Scripts;

/// <summary>
/// Caps the C allocator's heaps before the start-up workers and the window's rasteriser threads first allocate.
/// By default each such thread takes a heap of its own (up to eight per core) and every heap keeps the pages
/// freed into it: about a megabyte and a half each, for threads that allocate little after the first frames.
/// </summary>
internal static class AllocatorHeaps
{
    // mallopt's parameter number for the most heaps (GNU C library); it holds only while few heaps exist yet.
    private const int ArenaMax = -8;
    private const int Heaps = 2;

    // Runs as the app's assembly loads, before Main starts any thread.
    [ModuleInitializer]
    internal static void Share() => Brelmont.Engine.Runtime.NativeHeap.SetOption(ArenaMax, Heaps);
}
