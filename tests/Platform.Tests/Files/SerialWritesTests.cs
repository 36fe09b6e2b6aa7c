/*
 * Checks that queued writes run in order off the calling thread, that a throwing write reaches a
 * handler without stopping the next, and that Wait returns once all have run.
 */
using Brelmont.Platform.Files;

namespace Brelmont.Platform.Tests.Files;

public sealed class SerialWritesTests
{
    [Fact]
    public void Writes_run_in_order_a_failure_goes_to_its_handler_and_wait_sees_them_all()
    {
        var writes = new SerialWrites();
        var done = new List<int>();
        var failures = new List<string>();
        using var gate = new ManualResetEventSlim();
        writes.Enqueue(() => { gate.Wait(); done.Add(1); }, e => failures.Add(e.Message));
        writes.Enqueue(() => throw new IOException("disk full"), e => failures.Add(e.Message));
        writes.Enqueue(() => done.Add(3), e => failures.Add(e.Message));
        // Had Enqueue run the first write itself, it would have hung on the closed gate.
        Assert.Empty(done);

        gate.Set();
        writes.Wait();

        Assert.Equal([1, 3], done);
        Assert.Equal(["disk full"], failures);
    }
}
