namespace Brelmont.Platform.Push;

/// <summary>The outcome of the push service's start-up check.</summary>
public enum PushAvailability { Available, MissingService, Disabled, Failed }

/// <summary>One push message: its data dictionary, and whether the user opened the app from it.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, bool NotificationOpened);

/// <summary>
/// The push-messaging service: a start-up check, then a token event and a message event. The events
/// may be raised on any thread; handlers hand their work to the frame loop themselves.
/// </summary>
public interface IPushClient
{
    /// <summary>Checks the service's prerequisites; completes on a background thread.</summary>
    Task<PushAvailability> CheckDependenciesAsync();

    /// <summary>The device's push token, raised once after the first subscriber and on every change.</summary>
    event EventHandler<string>? TokenReceived;

    event EventHandler<PushMessage>? MessageReceived;

    /// <summary>Gives the service a turn on the frame loop (the desktop stand-in polls its inbox here).</summary>
    void Pump(double now);
}
