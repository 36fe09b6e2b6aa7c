namespace Brelmont.Platform.Web;

/// <summary>
/// The bytes that all answers being read into memory may hold together. A read waits to start while the others
/// hold the budget (it takes the length its answer announced, else one buffer), then takes what arrives without
/// waiting again, so no two reads can wait on each other; a read alone always starts. Twenty large pictures
/// asked at once are so read a few at a time instead of all together.
/// </summary>
public sealed class AnswerBudget(long capacity)
{
    private readonly object _gate = new();
    private long _used;
    private TaskCompletionSource _released = NewSignal();

    public long Capacity { get; } = capacity;

    public long Used
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>Waits until <paramref name="bytes"/> fit beside what the other reads hold (or none holds any), then takes them.</summary>
    public async Task StartAsync(long bytes, CancellationToken token)
    {
        while (true)
        {
            Task wait;
            lock (_gate)
            {
                if (_used == 0 || _used + bytes <= Capacity)
                {
                    _used += bytes;
                    return;
                }
                wait = _released.Task;
            }
            await wait.WaitAsync(token).ConfigureAwait(false);
        }
    }

    /// <summary>Takes more for a read already started; it never waits.</summary>
    public void Grow(long bytes)
    {
        lock (_gate) _used += bytes;
    }

    public void Give(long bytes)
    {
        if (bytes <= 0) return;
        TaskCompletionSource released;
        lock (_gate)
        {
            _used = Math.Max(0, _used - bytes);
            released = _released;
            _released = NewSignal();
        }
        released.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
