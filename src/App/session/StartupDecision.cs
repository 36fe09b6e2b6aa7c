using Brelmont.Platform.Preferences;

namespace Brelmont.Scripts;

/// <summary>Where start-up goes after the reachability check.</summary>
public enum StartupStep
{
    /// <summary>A sister app handed a session over; its token sign-in is under way.</summary>
    HandOver,
    ReplayStoredSession,
    LoginPanel,
    /// <summary>A session flag and token without a user name: login panel, loading bar hidden.</summary>
    LoginPanelWithoutUsername,
    /// <summary>The stored session exists but the last reachability check said offline.</summary>
    PreLoginNoInternetPanel,
    OfflineViewer,
    WarningPopup,
    NoInternetPopup,
}

/// <summary>The session check and offline entry as decisions over the preferences.</summary>
public static class StartupDecision
{
    /// <summary>Flags compare exactly: "True" is not signed in.</summary>
    public static bool IsSignedIn(IPreferences prefs) => prefs.GetString(PrefKeys.IsLogIn) == "true";

    public static StartupStep StoredSession(IPreferences prefs, bool internetAvailable)
    {
        if (!IsSignedIn(prefs) || !prefs.HasKey(PrefKeys.Token)) return StartupStep.LoginPanel;
        if (!prefs.HasKey(PrefKeys.Username)) return StartupStep.LoginPanelWithoutUsername;
        return internetAvailable ? StartupStep.ReplayStoredSession : StartupStep.PreLoginNoInternetPanel;
    }

    public static StartupStep OfflineEntry(IPreferences prefs, bool internetAccess)
    {
        if (prefs.GetString(PrefKeys.ShowOfflineNotification) == "true" && IsSignedIn(prefs))
            return StartupStep.OfflineViewer;
        return internetAccess ? StartupStep.WarningPopup : StartupStep.NoInternetPopup;
    }

    public static StartupStep Decide(bool reachable, bool handOverStarted, IPreferences prefs)
    {
        if (!reachable) return OfflineEntry(prefs, internetAccess: false);
        if (handOverStarted) return StartupStep.HandOver;
        return StoredSession(prefs, internetAvailable: true);
    }
}
