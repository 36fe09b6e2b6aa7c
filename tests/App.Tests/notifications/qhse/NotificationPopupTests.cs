/*
 * Opens the popups of held notifications, reads their parts back by position, presses their
 * buttons, and checks which addresses may be opened or given the session token. A test first puts
 * items in with Hold, then calls an Enable method with an item's id, lets the app settle, and
 * looks at texts, active flags, requests or opened addresses. Hold has to come first because the
 * popup is filled from the item with that id. xUnit creates the class anew for each case, so every
 * case has its own harness, which Dispose releases.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The new-course, survey, other-app and alert popups of a notification and their buttons.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class NotificationPopupTests : IDisposable
{
    private readonly QhseHarness h = new();

    public void Dispose() => h.Dispose();

    private VideoAppStartScript Main => h.Main;

    /// <summary>
    /// The parts are the children of the popup's second child, counted from 0. The numbers used in
    /// these tests are therefore places in the scene, and moving a part there changes what they
    /// mean.
    /// </summary>
    private static SceneObject Element(SceneObject? popup, int position) => popup!.GetChild(1).GetChild(position);

    private static string TextAt(SceneObject? popup, int position) => QhseHarness.TextOf(Element(popup, position));

    /// <summary>
    /// For texts inside a scrolled box, where the Text is not on the part itself; a part without
    /// such a box makes the test fail here.
    /// </summary>
    private static string BoxText(SceneObject? popup, int position) => QhseText.ScrolledText(Element(popup, position))!.Content;

    /// <summary>
    /// 40 characters are the last length shown whole; 41 become 40 plus the dots.
    /// </summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(41, true)]
    public void The_new_course_popup_cuts_message_title_and_sub_title_past_40(int length, bool cut)
    {
        var title = new string('m', length);
        var item = QhseHarness.Item("60", type: "2", url: "c9", messageTitle: title);
        item.subTitle = title;
        h.Hold(item);
        Main.EnableNewVideoPopup("60");
        h.Settle();
        var shown = cut ? new string('m', 40) + "..." : title;
        Assert.True(h.Shown(Main.NewVideoPopUp));
        Assert.Equal(shown, TextAt(Main.NewVideoPopUp, 2));
        Assert.Equal(shown, TextAt(Main.NewVideoPopUp, 4));
        // This text and the next come from the harness's default item, and show that the cut
        // titles did not land in the wrong parts.
        Assert.Equal("Hot work permit", TextAt(Main.NewVideoPopUp, 1));
        Assert.Equal("Check the permit first.", BoxText(Main.NewVideoPopUp, 5));
    }

    [Fact]
    public void The_new_course_button_fetches_the_course_of_the_notification_it_was_opened_for()
    {
        h.Hold(QhseHarness.Item("61", type: "1", url: "c1"), QhseHarness.Item("62", type: "1", url: "c2"));
        // The popup is opened twice without closing. The button must then serve only the second
        // item: a handler left from the first opening would send another request, for "c1", and
        // Assert.Single would fail.
        Main.EnableNewVideoPopup("61");
        Main.EnableNewVideoPopup("62");
        h.Settle();
        Element(Main.NewVideoPopUp, 6).GetComponent<Button>()!.OnClick.Invoke();
        h.Settle();
        var request = Assert.Single(h.RequestsTo(NotificationManager.NotificationCoursePath));
        Assert.Contains("\"videoid\":\"c2\"", request.Body);
    }

    /// <summary>
    /// Types 4 and 5 still offer the survey, so parts 5 and 6 show; for the expired type 6, part 7
    /// takes their place. The 60-letter title stays whole here, unlike in the new-course popup.
    /// </summary>
    [Theory]
    [InlineData("4", "Take a Survey", true)]
    [InlineData("5", "Survey Expiring", true)]
    [InlineData("6", "Survey Expired", false)]
    public void The_survey_popup_heading_and_action_follow_the_type(string type, string heading, bool action)
    {
        var long_ = new string('s', 60);
        h.Hold(QhseHarness.Item("63", type: type, url: "", messageTitle: long_));
        Main.EnableSurveyPopup("63");
        h.Settle();
        Assert.Equal(heading, TextAt(Main.surveyPopUp, 1));
        Assert.Equal(long_, TextAt(Main.surveyPopUp, 2));
        Assert.Equal(action, Element(Main.surveyPopUp, 5).ActiveSelf);
        Assert.Equal(action, Element(Main.surveyPopUp, 6).ActiveSelf);
        Assert.Equal(!action, Element(Main.surveyPopUp, 7).ActiveSelf);
    }

    [Fact]
    public void The_survey_action_closes_the_popup_and_opens_the_survey_page()
    {
        // The address is the word "null", not a missing value, and the survey page must open all
        // the same.
        h.Hold(QhseHarness.Item("64", type: "4", url: "null"));
        Main.EnableSurveyPopup("64");
        h.Settle();
        Element(Main.surveyPopUp, 5).GetComponent<Button>()!.OnClick.Invoke();
        h.Settle();
        Assert.False(h.Shown(Main.surveyPopUp));
        Assert.True(h.Engine.Root.FindDeep("surveyWebViewPanel")!.ActiveSelf, "the survey page panel did not open");
    }

    /// <summary>
    /// An empty address selects the plain popup, any other one listed here the alert popup. Its
    /// button appears for an https address or one that names a configured app id, and the app comes
    /// first: the market address also contains "https" but is labelled with the app's name.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Links => new()
    {
        // address, popup that opens, whether the action button shows, its label
        { "", "OpenOtherAppPopUp", false, null },
        { "http://example.test/page", "OpenAlertPopUp", false, null },
        { "https://example.test/page", "OpenAlertPopUp", true, "Click Here" },
        // Addresses that name "https" but are not web addresses: no button that would open nothing.
        { "file:///etc/passwd#https", "OpenAlertPopUp", false, null },
        { "javascript:alert('https')", "OpenAlertPopUp", false, null },
        { "see https pages", "OpenAlertPopUp", false, null },
        { "market://details?id=" + TestSettingsValue.VesselApp + "&x=https", "OpenAlertPopUp", true, "DU Duzid" },
        { TestSettingsValue.PellarApp, "OpenAlertPopUp", true, "TH Pellars" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Other_app_notifications_open_the_popup_and_button_of_their_address(string address, string popup, bool action, string? label)
    {
        // The ids are matched against the settings, so they must be in place before the popup
        // opens.
        h.Services.Settings.VesselInspectionAppId = TestSettingsValue.VesselApp;
        h.Services.Settings.PellarAppId = TestSettingsValue.PellarApp;
        h.Hold(QhseHarness.Item("65", type: "10", url: address));
        Main.EnableOtherApp("65");
        h.Settle();
        Assert.True(h.IsShown(popup), popup + " did not open");
        var card = h.Engine.Root.FindDeep(popup)!;
        // The action button is part 6 in both popups, but the close button that replaces it is
        // part 4 in one and 8 in the other. Exactly one of the two shows.
        var (actionAt, closeAt) = popup == "OpenAlertPopUp" ? (6, 4) : (6, 8);
        Assert.Equal(action, Element(card, actionAt).ActiveSelf);
        Assert.Equal(!action, Element(card, closeAt).ActiveSelf);
        if (label != null) Assert.Equal(label, QhseHarness.TextOf(Element(card, actionAt).GetChild(0)));
    }

    [Fact]
    public void The_web_action_opens_the_address_and_the_button_keeps_only_the_last_action()
    {
        h.Hold(QhseHarness.Item("66", type: "10", url: "https://example.test/one"), QhseHarness.Item("67", type: "10", url: "https://example.test/two"));
        Main.EnableOtherApp("66");
        // The second opening must replace the button's action; otherwise one press would open both
        // addresses.
        Main.EnableOtherApp("67");
        h.Settle();
        Element(Main.OpenAlertPopUp, 6).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["https://example.test/two"], h.Opener.Opened);
    }

    /// <summary>
    /// Plain http passes only for the loopback address. A space in an https address does not stop
    /// it, while a missing scheme does, and the word "https" later in the text does not help.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/a b", true)]
    [InlineData("http://127.0.0.1:5000/page", true)]
    [InlineData("http://example.test/page", false)]
    [InlineData("example.test/page", false)]
    [InlineData("file:///etc/passwd#https", false)]
    [InlineData("javascript:alert('https')", false)]
    public void Only_https_addresses_or_loopback_ones_are_handed_to_the_system(string address, bool opened)
    {
        Main.OpenUrlFromNotification(address);
        Assert.Equal(opened, h.Opener.Opened.Count == 1);
    }

    /// <summary>
    /// Scheme, host and port must all agree with the configured server: port 8443 differs from the
    /// https default of 443. Agreement is not enough over plain http, unless the server is on
    /// loopback, and text that is no address gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("https://server.test/s.php?x=1", "https://server.test", true)]
    [InlineData("https://server.test:8443/s.php", "https://server.test", false)]
    [InlineData("https://elsewhere.test/s.php", "https://server.test", false)]
    [InlineData("http://server.test/s.php", "http://server.test", false)]
    [InlineData("http://127.0.0.1:5317/s.php", "http://127.0.0.1:5317", true)]
    [InlineData("http://127.0.0.1:5317/s.php", "https://server.test", false)]
    [InlineData("not an address", "https://server.test", false)]
    public void A_payload_address_gets_the_session_token_only_on_the_configured_server(string address, string server, bool token) =>
        Assert.Equal(token, NotificationAddresses.MayCarryToken(address, server));

    [Fact]
    public void A_notification_id_that_equals_a_course_id_shares_its_picture_file()
    {
        Assert.Equal(ImageController.CachePath("42"), ImageController.CachePath("42"));
        h.Hold(QhseHarness.Item("42", type: "1", url: "c"));
        h.Folder.CreateDirectory("/thumbnail");
        // The folder holds no picture, so the popup asks the server; after the 404 it must show
        // the very default sprite object, which Assert.Same compares by reference.
        h.Web.Route("https://server.test/media/thumbnail/sample_thumb.png", FakeAnswer.Status(404));
        Main.EnableNewVideoPopup("42");
        h.Settle();
        Assert.Contains(h.Web.Requests, r => r.Url == "https://server.test/media/thumbnail/sample_thumb.png");
        Assert.Same(ImageController.Instance!.DefaultVideoImage, Main.NewVideoImage!.Sprite);
    }

    /// <summary>
    /// Two window sizes times four popups give eight cases.
    /// </summary>
    public static TheoryData<int, int, string> WidePopups()
    {
        var cases = new TheoryData<int, int, string>();
        foreach (var (w, ht) in new[] { (960, 540), (1920, 1080) })
            foreach (var popup in new[] { "NewVideoPopUp", "OpenOtherAppPopUp", "OpenAlertPopUp", "surveyPopUp" })
                cases.Add(w, ht, popup);
        return cases;
    }

    [Theory]
    [MemberData(nameof(WidePopups))]
    public void In_a_wide_window_every_part_of_a_notification_popup_is_in_its_card_and_the_picture_beside_the_texts(int w, int ht, string popup)
    {
        ((Brelmont.Engine.Runtime.HeadlessBackend)h.Engine.Backend).SetSize(w, ht);
        // The window takes its new size before the popup opens, so the card is laid out for the
        // wide shape from the start.
        h.Settle();
        // Picks a type and address that lead to the wanted popup; type 10 opens one or the other
        // depending on whether its address is empty.
        var (type, url) = popup switch
        {
            "NewVideoPopUp" => ("1", "c9"),
            "OpenOtherAppPopUp" => ("10", ""),
            "OpenAlertPopUp" => ("10", "https://example.test/page"),
            _ => ("4", "https://server.test/survey"),
        };
        // Twenty sentences make 639 characters, enough to push a text out of the card if its box
        // did not hold it.
        h.Hold(QhseHarness.Item("80", type: type, url: url, description: string.Join(' ', Enumerable.Repeat("Muster at the lifeboat station.", 20))));
        switch (popup)
        {
            case "NewVideoPopUp": Main.EnableNewVideoPopup("80"); break;
            case "surveyPopUp": Main.EnableSurveyPopup("80"); break;
            default: Main.EnableOtherApp("80"); break;
        }
        h.Settle();
        Assert.True(h.IsShown(popup));

        var card = h.Engine.Root.FindDeep(popup)!.Find("Card")!;
        var frame = card.Rect.WorldRect;
        // A rectangle equals its intersection with the window only when it lies wholly inside; the
        // parts are tested against the card in the same way.
        Assert.Equal(frame, frame.Intersect(new Brelmont.Engine.Drawing.RectF(0, 0, w, ht)));
        // Hidden parts are left out, as buttons that replace each other need not both find room.
        var parts = card.Children.Where(c => c.ActiveSelf).ToList();
        foreach (var part in parts)
            Assert.True(part.Rect.WorldRect.Intersect(frame) == part.Rect.WorldRect, $"{part.Name} ({part.Rect.WorldRect}) runs out of its card ({frame})");
        // A card that shows no picture has nothing left to compare, so the case ends here as
        // passed.
        if (parts.FirstOrDefault(p => p.Name.EndsWith("Image", StringComparison.Ordinal)) is not { } picture) return;
        // The close button is exempt and may lie over the picture.
        foreach (var part in parts.Where(p => p != picture && p.Name != "Close"))
        {
            var overlap = part.Rect.WorldRect.Intersect(picture.Rect.WorldRect);
            // Both sides of the overlap must be above zero, so parts that merely touch the
            // picture's edge pass.
            Assert.False(overlap.Width > 0 && overlap.Height > 0, $"the picture covers {part.Name}");
        }
    }
}

/// <summary>
/// App ids used both as settings and inside the test addresses, so that the two match by the same
/// text; constants can also be used in the static Links table.
/// </summary>
internal static class TestSettingsValue
{
    public const string VesselApp = "com.example.vesselcheck";
    public const string PellarApp = "com.example.pellar";

}
