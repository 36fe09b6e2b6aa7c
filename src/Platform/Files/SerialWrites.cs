namespace Brelmont.Platform.Files;

/// <summary>
/// File writes run on a worker, one after another in the order they were asked. Whoever reads or deletes the
/// files calls <see cref="Wait"/> first, so it sees every write asked before it. A failed write goes to its own
/// failure handler (on the worker) and does not stop the writes after it.
/// </summary>
public sealed class SerialWrites
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    /// <summary>Queues <paramref name="write"/> behind the writes asked before; the task ends when it has run.</summary>
    public Task Enqueue(Action write, Action<Exception> failed)
    {
        lock (_gate)
        {
            return _last = _last.ContinueWith(_ =>
            {
                try
                {
                    write();
                }
                catch (Exception e)
                {
                    failed(e);
                }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Returns once every write asked so far has run (or has failed and said so).</summary>
    public void Wait()
    {
        Task pending;
        lock (_gate) pending = _last;
        pending.Wait();
    }
}
