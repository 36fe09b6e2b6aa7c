namespace Brelmont.Scripts;

/// <summary>What the timed server probe tells the user, if anything.</summary>
public sealed record ServerProbeVerdict(string Title, string Message)
{
    public const long SlowThresholdMs = 11000;

    public const string NoInternetTitle = "No Internet Connection";
    public const string NoInternetMessage = "Please check your internet connection and try again.";
    public const string SlowTitle = "Slow Internet Connection";
    public const string SlowCourseMessage =
        "Switch to good internet connection to play the course. And recommended to play the course with Steaming Quality 'Good'";
    public const string SlowOtherMessage = "Slow or no Internet connection. \nPlease check your internet settings.";

    public const string ServerDownTitle = "Server Not Answering";
    public const string ServerDownMessage = "The server is not answering. Please try again later.";

    /// <summary>Null when the server answered in time: nothing is shown.</summary>
    /// <param name="serverDown">The machine was reached but nothing answered: the server is down, not the connection.</param>
    public static ServerProbeVerdict? For(bool reachable, long elapsedMs, string caller, bool serverDown = false)
    {
        if (!reachable) return serverDown ? new(ServerDownTitle, ServerDownMessage) : new(NoInternetTitle, NoInternetMessage);
        if (elapsedMs < SlowThresholdMs) return null;
        return new(SlowTitle, caller == "callMe" ? SlowCourseMessage : SlowOtherMessage);
    }
}
