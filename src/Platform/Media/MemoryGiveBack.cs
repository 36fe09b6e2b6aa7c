using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Media;

/// <summary>
/// Hands freed memory back to the system after a course closes. Picture buffers live on the large-object
/// heap, which is not compacted on its own, and the decoders free their native buffers into the C
/// allocator, which keeps them; without this the process stays at its largest course's size.
/// </summary>
internal static class MemoryGiveBack
{
    // Blocks from this size up are mapped on their own and unmapped when freed.
    private const int OwnMappingFrom = 256 * 1024;

    // mallopt's parameter numbers in the GNU C library.
    private const int MallocMmapThreshold = -3;

    public static void Now() => NativeHeap.GiveBack();

    /// <summary>
    /// Set before the decoders start. The C allocator raises its own-mapping size to the largest block
    /// freed so far, so after the first course the decoders' picture-sized blocks come from the threads'
    /// heaps, where the small blocks between them keep the pages from going back and every course leaves
    /// its pages behind; fixing the size keeps those blocks mapped on their own.
    /// </summary>
    public static void KeepLargeBlocksMapped() => NativeHeap.SetOption(MallocMmapThreshold, OwnMappingFrom);
}
