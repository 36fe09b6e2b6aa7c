/*
 * Lets a test wait for player events by pumping the dispatcher on the test's own thread, with a
 * timeout in place of a hang.
 */
using Brelmont.Platform.Media;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Media;

/// <summary>Records a stream player's events and pumps the stand-in frame loop until something happens.</summary>
public sealed class PlayerDriver
{
    private readonly ManualDispatcher _dispatcher;

    public PlayerDriver(ManualDispatcher dispatcher) => _dispatcher = dispatcher;

    public List<MediaPlayerEventKind> Events { get; } = new();
    public List<int> ErrorCodes { get; } = new();

    public void Handle(IStreamPlayer player, MediaPlayerEventKind kind, int code)
    {
        Events.Add(kind);
        if (kind == MediaPlayerEventKind.Error) ErrorCodes.Add(code);
    }

    public void PumpUntil(Func<bool> condition, int timeoutMs = 15000, string what = "")
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        // The condition is checked before the first pump, so one that already holds returns at
        // once.
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"waited {timeoutMs} ms for {what}; events so far: {string.Join(", ", Events)}");
            _dispatcher.Pump();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Looks through the whole list, so an event from an earlier step counts too; clear Events
    /// first to wait for a new one.
    /// </summary>
    public void WaitFor(MediaPlayerEventKind kind, int timeoutMs = 15000) =>
        PumpUntil(() => Events.Contains(kind), timeoutMs, kind.ToString());

    public void PumpFor(int milliseconds)
    {
        var until = Environment.TickCount64 + milliseconds;
        // The extra second keeps the timeout from striking before the wanted time is up.
        PumpUntil(() => Environment.TickCount64 >= until, milliseconds + 1000);
    }
}
