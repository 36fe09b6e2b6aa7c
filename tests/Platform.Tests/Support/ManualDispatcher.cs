using System.Collections.Concurrent;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Tests.Support;

/// <summary>Stands in for the frame loop: posted work runs only when the test pumps, on the test's thread.</summary>
public sealed class ManualDispatcher : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int PostedCount;

    public void Post(Action action)
    {
        Interlocked.Increment(ref PostedCount);
        _queue.Enqueue(action);
    }

    public int Pump()
    {
        var ran = 0;
        while (_queue.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }

    public void PumpUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("condition not met in time");
            Pump();
            Thread.Sleep(2);
        }
    }
}
