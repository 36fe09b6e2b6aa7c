/*
 * Raises tokens and messages only when told to, running the handlers on the calling thread; Pump
 * does nothing.
 */
namespace Brelmont.Platform.Push;

/// <summary>A push service for tests: the check's outcome is set, and tokens and messages are raised by hand.</summary>
public sealed class FakePushClient : IPushClient
{
    public PushAvailability Availability { get; set; } = PushAvailability.Available;
    public Exception? CheckFailure { get; set; }
    public int Checks { get; private set; }

    public event EventHandler<string>? TokenReceived;
    public event EventHandler<PushMessage>? MessageReceived;

    public bool HasTokenSubscriber => TokenReceived != null;
    public bool HasMessageSubscriber => MessageReceived != null;

    public Task<PushAvailability> CheckDependenciesAsync()
    {
        Checks++;
        // Both properties are read when the task runs, not when the check is called. A set
        // CheckFailure wins over Availability and faults the task instead of throwing at the
        // caller.
        return Task.Run(() => CheckFailure != null ? throw CheckFailure : Availability);
    }

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, token);

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(this, message);

    public void Pump(double now) { }
}
