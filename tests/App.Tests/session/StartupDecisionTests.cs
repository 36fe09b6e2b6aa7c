using Brelmont.App.Tests.Fakes;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

public class StartupDecisionTests
{
    // reachable, hand-over, IsLogIn, token, username, ShowOfflineNotification (null = key absent)
    [Theory]
    [InlineData(true, false, "false", null, null, null, StartupStep.LoginPanel)]
    [InlineData(true, false, "true", "tok", "alice", null, StartupStep.ReplayStoredSession)]
    [InlineData(true, false, "True", "tok", "alice", null, StartupStep.LoginPanel)]
    [InlineData(true, false, "true", null, "alice", null, StartupStep.LoginPanel)]
    [InlineData(true, false, "true", "tok", null, null, StartupStep.LoginPanelWithoutUsername)]
    [InlineData(true, true, "true", "tok", "alice", null, StartupStep.HandOver)]
    [InlineData(false, false, "true", "tok", "alice", "true", StartupStep.OfflineViewer)]
    [InlineData(false, false, "true", "tok", "alice", "false", StartupStep.NoInternetPopup)]
    [InlineData(false, false, "false", null, null, "true", StartupStep.NoInternetPopup)]
    [InlineData(false, true, "true", "tok", "alice", "true", StartupStep.OfflineViewer)]
    public void Start_up_goes_where_the_stored_session_says(bool reachable, bool handOver, string isLogIn,
        string? token, string? username, string? showOffline, StartupStep expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.IsLogIn, isLogIn);
        if (token != null) prefs.SetString(PrefKeys.Token, token);
        if (username != null) prefs.SetString(PrefKeys.Username, username);
        if (showOffline != null) prefs.SetString(PrefKeys.ShowOfflineNotification, showOffline);

        Assert.Equal(expected, StartupDecision.Decide(reachable, handOver, prefs));
    }

    [Fact]
    public void A_stored_session_without_a_network_shows_the_pre_login_panel()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.IsLogIn, "true");
        prefs.SetString(PrefKeys.Token, "tok");
        prefs.SetString(PrefKeys.Username, "alice");
        Assert.Equal(StartupStep.PreLoginNoInternetPanel, StartupDecision.StoredSession(prefs, internetAvailable: false));
    }

    [Fact]
    public void Offline_entry_with_access_but_no_viewer_warns()
    {
        Assert.Equal(StartupStep.WarningPopup, StartupDecision.OfflineEntry(new MemoryPreferences(), internetAccess: true));
    }
}

public class FirstRunDefaultsTests
{
    [Fact]
    public void A_fresh_store_gets_the_seven_defaults()
    {
        var prefs = new MemoryPreferences();
        new PLayerRecordKeys().WriteDefaults(prefs);

        Assert.Equal(7, prefs.Keys.Count);
        Assert.Equal("false", prefs.GetString("isCewIdVerified"));
        Assert.Equal("", prefs.GetString("CrewId"));
        Assert.Equal("false", prefs.GetString("IsLogIn"));
        Assert.Equal("", prefs.GetString("AppVersion"));
        Assert.Equal("false", prefs.GetString("diagnostic_flag"));
        Assert.Equal("false", prefs.GetString("cancel_account_deletion"));
        Assert.Equal("", prefs.GetString("cancel_account_deletion_otp"));
        Assert.True(prefs.HasKey("cancel_account_deletion_otp"));
        Assert.Equal(1, prefs.Saves);
    }

    [Fact]
    public void Existing_values_are_never_overwritten()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("IsLogIn", "true");
        prefs.SetString("cancel_account_deletion", "true");
        new PLayerRecordKeys { CrewId = "C-9" }.WriteDefaults(prefs);

        Assert.Equal("true", prefs.GetString("IsLogIn"));
        Assert.Equal("true", prefs.GetString("cancel_account_deletion"));
        Assert.Equal("C-9", prefs.GetString("CrewId"));
    }
}
