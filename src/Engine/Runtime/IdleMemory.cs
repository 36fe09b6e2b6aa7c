namespace Brelmont.Engine.Runtime;

/// <summary>
/// Gives memory back to the system once the window has gone idle after a stretch of work (a screen built, its
/// pictures decoded and handed to the window): a compacting collection, the large-object heap included, and the
/// C allocator's trim. An idle loop allocates too little to start a collection, so without this the garbage of
/// loading and the pixels the window took over stay committed for as long as the screen sits there.
/// </summary>
internal sealed class IdleMemory(Action? giveBack = null, Func<long>? allocated = null)
{
    // Drawn nothing for this long: the user is reading, and a collection of some milliseconds goes unseen.
    public const double IdleSeconds = 1.0;

    // Allocated since the last give-back before another is worth its pause (an idle frame allocates a little).
    public const long WorthCollecting = 16L * 1024 * 1024;

    private readonly Action _giveBack = giveBack ?? GiveBackAndTrace;
    private readonly Func<long> _allocated = allocated ?? (() => GC.GetTotalAllocatedBytes());
    private int _renders = -1;
    private double _idleSince;
    private long _allocatedAtLast;

    private static void GiveBackAndTrace()
    {
        NativeHeap.GiveBack();
        StartupTrace.HeapAfterGiveBack();
    }

    /// <summary>Called after every frame of the loop with the frames drawn so far and the clock.</summary>
    public void AfterFrame(int renderCount, double now)
    {
        if (renderCount != _renders)
        {
            _renders = renderCount;
            _idleSince = now;
            return;
        }
        if (now - _idleSince < IdleSeconds || _allocated() - _allocatedAtLast < WorthCollecting) return;
        _giveBack();
        _allocatedAtLast = _allocated();
    }
}
