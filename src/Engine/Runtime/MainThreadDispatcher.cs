using System.Collections.Concurrent;

namespace Brelmont.Engine.Runtime;

/// <summary>Queue of work from other threads, drained at the start of each frame.</summary>
public sealed class MainThreadDispatcher : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public bool HasWork => !_queue.IsEmpty;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    public int Drain()
    {
        int n = _queue.Count, ran = 0;
        while (ran < n && _queue.TryDequeue(out var a))
        {
            ran++;
            try { a(); }
            catch (Exception e) { Log.Error($"posted work failed: {e}"); }
        }
        return ran;
    }
}
