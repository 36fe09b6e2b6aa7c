/*
 * Checks which stream address is chosen for a quality setting, and when the Wi-Fi question holds a
 * course back. The choice is a pure function tested with a table, while the question runs through
 * RunStreamGate on a harness. The result shows in two places: whether the popup is active and
 * which addresses the player has opened. The popup builder at the end is shared with other test
 * classes.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

public class StreamChoiceTests
{
    /// <summary>
    /// 1080p falls back to u720 and then b, while 720p tries u1080 before b. 360p starts from b and
    /// goes upwards. Best-on-Wi-Fi acts like 1080p, but only while on Wi-Fi. An unknown quality
    /// such as 480p gives an empty string even when streams exist.
    /// </summary>
    [Theory]
    [InlineData("1080p", false, false, "B", "7", "10", "10")]
    [InlineData("1080p", false, false, "B", "7", "", "7")]
    [InlineData("1080p", false, false, "B", "", "", "B")]
    [InlineData("720p", false, false, "B", "7", "10", "7")]
    [InlineData("720p", false, false, "B", "", "10", "10")]
    [InlineData("720p", false, false, "B", "", "", "B")]
    [InlineData("360p", false, false, "B", "7", "10", "B")]
    [InlineData("360p", false, false, "", "7", "10", "7")]
    [InlineData("360p", false, false, "", "", "10", "10")]
    [InlineData("", false, false, "B", "7", "10", "B")]
    [InlineData("480p", false, false, "B", "7", "10", "")]
    [InlineData("360p", true, true, "B", "7", "10", "10")]
    [InlineData("720p", true, true, "B", "7", "10", "10")]
    [InlineData("360p", true, false, "B", "7", "10", "B")]
    [InlineData("1080p", false, false, "", "", "", "")]
    public void Picks_the_stream_by_quality_and_network(string quality, bool bestOnWifi, bool onWifi,
        string b, string u720, string u1080, string expected) =>
        Assert.Equal(expected, StreamChoice.Pick(quality, bestOnWifi, () => onWifi, b, u720, u1080));

    [Fact]
    public void The_radio_is_asked_only_when_the_preference_could_raise_the_quality()
    {
        var asked = 0;
        // The quality is already the highest here, and in the next call the preference is off, so
        // the network state could not change either result.
        StreamChoice.Pick("1080p", true, () => { asked++; return true; }, "b", "7", "10");
        StreamChoice.Pick("360p", false, () => { asked++; return true; }, "b", "7", "10");
        Assert.Equal(0, asked);
    }
}

[Collection(WholeAppCollection.Name)]
public class StreamGateTests
{
    /// <summary>
    /// With both settings on, the Wi-Fi-only text wins. On Wi-Fi neither setting asks, and the
    /// course opens at once.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "You have selected to stream on WI-FI only.")]
    [InlineData(true, true, false, "You have selected to stream on WI-FI only.")]
    [InlineData(false, true, false, "You have selected to notify when using mobile data.")]
    [InlineData(true, true, true, null)]
    [InlineData(false, false, false, null)]
    public void The_wifi_question_comes_before_the_course_when_the_settings_ask(bool wifiOnly, bool notifyMobile, bool radioOn, string? message)
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        var popup = WifiPopup(h);
        h.Main.streamWiFi = wifiOnly;
        h.Main.notifiyMobileData = notifyMobile;
        h.Wifi.IsOnWifi = radioOn;
        h.Main.CurrentVideoId = "100";
        h.Main.videourl = h.Main.SetVideoUrl("100");
        h.Main.RunStreamGate();
        h.Frames(2);
        if (message == null)
        {
            Assert.False(popup.ActiveSelf);
            Assert.Single(h.Player.OpenedUrls);
        }
        else
        {
            Assert.True(popup.ActiveSelf);
            Assert.Equal(message, popup.GetChild(1).GetChild(1).GetComponent<Brelmont.Engine.Ui.Text>()!.Content);
            Assert.Empty(h.Player.OpenedUrls);
        }
    }

    [Fact]
    public void Continue_opens_the_course_and_the_question_is_not_put_again_in_the_same_visit()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.AddCourse("101");
        var popup = WifiPopup(h);
        h.Main.streamWiFi = true;
        h.Main.CurrentVideoId = "100";
        h.Main.RunStreamGate();
        Assert.True(popup.ActiveSelf);
        h.Main.ContinueFromWifiPopup();
        h.Frames(2);
        Assert.Single(h.Player.OpenedUrls);

        // The second course opens without a question although the settings are unchanged, because
        // the user's answer holds for the rest of the visit.
        h.Main.CurrentVideoId = "101";
        h.Main.RunStreamGate();
        h.Frames(2);
        Assert.Equal(2, h.Player.OpenedUrls.Count);
    }

    /// <summary>
    /// The order of the children matters: the card is child 1 of the popup and the message is child
    /// 1 of the card, which is the path the tests read. It starts hidden, so an active popup proves
    /// that something opened it. Each call replaces h.Main.WifiPopup.
    /// </summary>
    internal static Brelmont.Engine.Scene.SceneObject WifiPopup(PlayerHarness h)
    {
        var popup = new Brelmont.Engine.Scene.SceneObject("WifiPopup", h.Engine.Root);
        popup.AddComponent<Brelmont.Engine.Scene.CanvasGroup>();
        popup.AddComponent<Brelmont.Engine.Ui.Animator>();
        new Brelmont.Engine.Scene.SceneObject("Backdrop", popup);
        var card = new Brelmont.Engine.Scene.SceneObject("Card", popup);
        new Brelmont.Engine.Scene.SceneObject("Title", card);
        new Brelmont.Engine.Scene.SceneObject("Message", card).AddComponent<Brelmont.Engine.Ui.Text>();
        popup.SetActive(false);
        h.Main.WifiPopup = popup;
        return popup;
    }
}
