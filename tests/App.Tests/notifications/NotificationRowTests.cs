/*
 * Runs the notification list inside a headless app: rows are built from a faked server answer,
 * tapped, turned and marked read, and the tests then look at row objects, posted requests,
 * counters and badges. Several tests start from Listed, which brings the "QHSE" list on screen;
 * those that need preset counters, another list or none build the harness themselves. State runs
 * from the answer into NotificationManager, which holds the read codes and two unread counters,
 * and from there into row colours, header and badges. Requests are answered while the engine
 * steps, so a test that sends one steps the engine before it asserts. VideoAppStartScript keeps
 * static state, and the shared xUnit collection stops its tests from running side by side.
 */
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Notifications.NotificationHarness;

namespace Brelmont.App.Tests.Notifications;

/// <summary>Rows of the list: texts, tint, tap actions, rebuilding, and read marking with its counters and badges.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class NotificationRowTests
{
    /// <summary>
    /// Constants because attribute arguments must be known at compile time; both are spliced into
    /// addresses of the tap cases below.
    /// </summary>
    private const string Qor = "com.brelmont.vesselinspection", Pellar = "com.brelmont.pellar";

    /// <summary>
    /// The route is set before the panel opens, because opening is what asks for the list. Half a
    /// second of engine time lets the answer arrive and the rows appear. The caller owns the
    /// returned harness and disposes it.
    /// </summary>
    private static NotificationHarness Listed(params string[] items)
    {
        var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(items)));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.StepSeconds(0.5);
        return h;
    }

    [Theory]
    [InlineData("1", "0", "", "", "EnableNewVideoPopup")]
    [InlineData("3", "0", "", "", "EnableNewVideoPopup")]
    [InlineData("4", "0", "", "", "EnableSurveyPopup")]
    [InlineData("6", "0", "", "", "EnableSurveyPopup")]
    [InlineData("10", "0", "", "", "EnableOtherApp")]
    [InlineData("7", "2", "market://" + Pellar, "40 MB", "EnableOtherApp")]
    [InlineData("7", "0", "open " + Qor, "", "EnableOtherApp")]
    [InlineData("7", "4", "https://cdn.test/a.pdf", "1 MB", "EnableQHSEPopup")]
    [InlineData("7", "0", "", "", "EnableQHSEPopup")]
    [InlineData("7", "2", "https://cdn.test/v.mp4", "", "EnableQHSEVideoPopup")]
    [InlineData("7", "2", "https://cdn.test/v.mp4", "40 MB", "EnableFileSizeWarningPopup")]
    [InlineData("8", "0", "", "", null)]
    [InlineData("", "0", "", "", null)]
    public void Tap_action_by_type_and_attachment_off_wifi(string type, string attachmentType, string url, string size, string? operation)
    {
        using var h = new NotificationHarness();
        var item = new NotificationItem { NotificationId = "5", notificationType = type, attachmentType = attachmentType, attachmentURL = url, attachmentsize = size };
        // The second argument answers whether the device is on wifi; here it says no, which is
        // what lets the size warning appear.
        var tap = h.Manager.TapFor(item, () => false);
        Assert.Equal(operation, tap?.Operation);
        // The warning must carry the id, the size text and the kind, in this order, since
        // arguments are passed by position.
        if (operation == "EnableFileSizeWarningPopup") Assert.Equal(["5", "40 MB", "video"], tap!.Arguments);
    }

    [Fact]
    public void A_sized_video_opens_at_once_on_wifi()
    {
        using var h = new NotificationHarness();
        // The same size leads to the warning in the cases above; only the wifi answer differs.
        var item = new NotificationItem { NotificationId = "5", notificationType = "7", attachmentType = "2", attachmentsize = "40 MB" };
        Assert.Equal("EnableQHSEVideoPopup", h.Manager.TapFor(item, () => true)!.Operation);
    }

    /// <summary>
    /// The limit counts the kept characters and not the dots: 22 pass unchanged, while 23 become 22
    /// plus "...", which is 25 long.
    /// </summary>
    [Theory]
    [InlineData("1234567890123456789012", "1234567890123456789012")]
    [InlineData("12345678901234567890123", "1234567890123456789012...")]
    [InlineData("", "")]
    public void Titles_are_cut_after_22_characters(string title, string shown) => Assert.Equal(shown, NotificationManager.Cut(title, 22));

    [Fact]
    public void Row_texts_sub_line_by_type_and_tint_by_read_code()
    {
        var longDescription = new string('d', 75);
        // One row for each rule: types 1 and 4 take their sub line from different fields, and the
        // read codes "0", "1", "2" and "UnRead" each have a tint to prove.
        using var h = Listed(
            Item("1", type: "1", read: "0", sub: "New in Fire Safety", description: "ignored"),
            Item("2", type: "4", read: "1", sub: "s-1", description: longDescription),
            Item("3", type: "7", read: "2", title: "A title that runs past twenty-two"),
            Item("4", type: "9", read: "UnRead"));

        // Type 1 shows the sub title and drops the description; type 4 does the reverse and cuts
        // the description, so 75 letters become 70 plus the dots.
        Assert.Equal("New in Fire Safety", RowText(h.Row("1"), 2));
        Assert.Equal(new string('d', 70) + "...", RowText(h.Row("2"), 2));
        Assert.Equal("A title that runs past...", RowText(h.Row("3"), 0));
        // RowText and GetChild number differently: RowText's 2 is the sub line, while the row's
        // direct child 2 holds the date.
        Assert.Equal("2026-12-20 10:00", h.Row("1").GetChild(2).GetComponent<Text>()!.Content);
        Assert.Equal(NotificationManager.UnreadColour, h.Row("1").GetComponent<Image>()!.Color);
        Assert.Equal(NotificationManager.ReadColour, h.Row("2").GetComponent<Image>()!.Color);
        // The word "UnRead" counts as unread just as "0" does.
        Assert.Equal(NotificationManager.UnreadColour, h.Row("4").GetComponent<Image>()!.Color);
        // Code "2" is given neither tint, so the row keeps the colour it has in the prefab.
        Assert.Equal(h.Manager.NotificationVideoListPanelPrefab!.GetComponent<Image>()!.Color, h.Row("3").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_title_cut_for_the_upright_row_shows_more_in_a_landscape_window_and_is_cut_again_when_it_turns_back()
    {
        const string title = "Hot work permit reminder for the engine room crew";
        using var h = Listed(Item("3", type: "7", read: "2", title: title));
        // "Hot work permit remind" is exactly 22 characters, the limit for the upright row.
        Assert.Equal("Hot work permit remind...", RowText(h.Row("3"), 0));

        ((Brelmont.Engine.Runtime.HeadlessBackend)h.App.Engine.Backend).SetSize(960, 540);
        // The resize alone does not change the texts; the rows are cut again while the engine
        // runs.
        h.App.Engine.StepSeconds(0.2);
        var wide = RowText(h.Row("3"), 0);
        // No exact length is fixed for the wide row. It must show more than the upright one and,
        // without its dots, be the start of the title, which proves that the cut is made from the
        // full title and not from the shortened text.
        Assert.True(wide.Length > "Hot work permit remind...".Length && title.StartsWith(wide.TrimEnd('.')), wide);

        ((Brelmont.Engine.Runtime.HeadlessBackend)h.App.Engine.Backend).SetSize(540, 960);
        h.App.Engine.StepSeconds(0.2);
        Assert.Equal("Hot work permit remind...", RowText(h.Row("3"), 0));
    }

    /// <summary>
    /// Only code "0" causes a request; "1" and "2" are both taken as needing none.
    /// </summary>
    [Theory]
    [InlineData("2", 0)]
    [InlineData("1", 0)]
    [InlineData("0", 1)]
    public void A_tap_sends_mark_as_read_only_for_an_unread_row(string read, int sent)
    {
        using var h = Listed(Item("3", type: "9", read: read));
        // The refused answer keeps the row's state as it was, so the test measures nothing but the
        // sending.
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"fail\"}"));
        h.App.Driver.Click("NotificationContant/3");
        h.App.Engine.Step(2);
        Assert.Equal(sent, h.Posts(NotificationManager.MarkAsReadPath).Count);
    }

    [Fact]
    public void Building_a_row_again_keeps_one_row_and_one_set_of_handlers()
    {
        using var h = Listed(Item("3", type: "9", read: "0"));
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"fail\"}"));
        // Listed has already built row 0 once, so these calls make it three builds of the same
        // item into the same parent.
        h.Manager.SetNotificationDataList(0, h.Manager.NotificationPanelCOntent!);
        h.Manager.SetNotificationDataList(0, h.Manager.NotificationPanelCOntent!);
        h.App.Engine.Step();
        Assert.Single(h.Rows);
        h.App.Driver.Click("NotificationContant/3");
        h.App.Engine.Step(2);
        // Handlers that piled up over the three builds would send three requests for this one
        // click.
        Assert.Single(h.Posts(NotificationManager.MarkAsReadPath));
    }

    [Fact]
    public void Marking_a_notification_read_turns_its_row_white_and_lowers_the_count_but_not_the_header()
    {
        using var h = Listed(Item("3", read: "0"));
        // Set after the list is open, so nothing done while opening can change the starting value.
        h.Manager.NotificationUnreadCount = 4;
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"success\"}"));
        h.App.Driver.Click("NotificationContant/3");
        h.App.Engine.Step(3);

        var body = Body(h.Posts(NotificationManager.MarkAsReadPath).Single());
        // The sequence is compared in order, so a renamed, added or moved field fails here.
        Assert.Equal(["userid", "token", "messageid", "version", "channel"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("3", body.GetProperty("messageid").GetString());
        Assert.Equal("1", h.Manager.NotificationReadStatus_List[0]);
        Assert.Equal(NotificationManager.ReadColour, h.Row("3").GetComponent<Image>()!.Color);
        Assert.Equal(3, h.Manager.NotificationUnreadCount);
        // The count went from 4 to 3, yet this list's header carries no number, unlike the header
        // of the alerts.
        Assert.Equal("Notifications", h.Manager.unReadHeaderText!.Content);
    }

    /// <summary>
    /// The bracket disappears at zero (1 to 0 gives plain "Alerts"), the count does not go below
    /// zero (0 stays 0), and a refused answer leaves both count and header at 3.
    /// </summary>
    [Theory]
    [InlineData(1, "{\"status\":\"success\"}", 0, "Alerts")]
    [InlineData(3, "{\"status\":\"success\"}", 2, "Alerts (Unread 2)")]
    [InlineData(0, "{\"status\":\"success\"}", 0, "Alerts")]
    [InlineData(3, "{\"status\":\"fail\"}", 3, "Alerts (Unread 3)")]
    public void Marking_an_alert_read_lowers_the_count_in_the_header(int unread, string answer, int after, string header)
    {
        using var h = new NotificationHarness();
        // Preset before the list opens; listing one unread alert must not replace it, as the
        // refused case shows by still having 3.
        h.Manager.AlertUnreadHeaderCount = unread;
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("8", type: "1", read: "0"))));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.Step(3);
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok(answer));
        h.Manager.SendNotificationReadStatus("8");
        h.App.Engine.Step(3);
        Assert.Equal(after, h.Manager.AlertUnreadHeaderCount);
        Assert.Equal(header, h.Manager.unReadHeaderText!.Content);
    }

    /// <summary>
    /// Success is read from the status field: "unsuccessful", a message that mentions success and
    /// an HTML page with the word in it must all leave the counts at 4 and 3. An item already read
    /// lowers nothing even when the server agrees. Type 7 takes one from the notifications (4 to
    /// 3), type 1 one from the alerts (3 to 2).
    /// </summary>
    [Theory]
    [InlineData("1", "0", "{\"status\":\"unsuccessful\",\"message\":\"Not marked: success pending\"}", 4, 3)]
    [InlineData("1", "1", "{\"status\":\"success\"}", 4, 3)]
    [InlineData("1", "0", "<html>success</html>", 4, 3)]
    [InlineData("7", "0", "{\"status\":\"success\"}", 3, 3)]
    [InlineData("1", "0", "{\"status\":\"success\"}", 4, 2)]
    public void Read_marking_lowers_the_count_of_the_items_own_kind_only_on_success_and_only_when_it_was_unread(
        string type, string read, string answer, int notifications, int alerts)
    {
        using var h = new NotificationHarness();
        h.Manager.NotificationUnreadCount = 4;
        h.Manager.AlertUnreadHeaderCount = 3;
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("8", type: type, read: read))));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.Step(3);
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok(answer));
        h.Manager.SendNotificationReadStatus("8");
        h.App.Engine.Step(3);

        // Both counters are compared together, so lowering the wrong one fails as well.
        Assert.Equal((notifications, alerts), (h.Manager.NotificationUnreadCount, h.Manager.AlertUnreadHeaderCount));
        // The prefix matches only a status that begins with "success"; "unsuccessful" and the HTML
        // page do not.
        var marked = answer.StartsWith("{\"status\":\"success");
        Assert.Equal(marked ? "1" : read, h.Manager.NotificationReadStatus_List[0]);
    }

    [Fact]
    public void A_mark_as_read_for_an_id_no_longer_listed_changes_nothing()
    {
        using var h = Listed(Item("3", read: "0"));
        h.Manager.NotificationUnreadCount = 2;
        h.Web.Route(Server + NotificationManager.MarkAsReadPath, FakeAnswer.Ok("{\"status\":\"success\"}"));
        // The server accepts the id, but no row holds it, so there is no kind whose count could be
        // lowered; an error line in the log is the only trace.
        h.Manager.SendNotificationReadStatus("77");
        h.App.Engine.Step(3);
        Assert.Equal(2, h.Manager.NotificationUnreadCount);
        Assert.Contains(h.App.Log.Lines, l => l.StartsWith("Vorel, error"));
    }

    /// <summary>
    /// Zero hides the badge but still writes its text, so no old number is left to show later. 99
    /// is the last count written out; 100 and above become "99+".
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(1, true, "1")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    [InlineData(150, true, "99+")]
    public void Badges_show_counts_up_to_99(int count, bool shown, string text)
    {
        using var h = new NotificationHarness();
        h.Manager.NotificationUnreadCount = count;
        h.Manager.AlertUnreadHeaderCount = count;
        h.Manager.TurnonBageIconforNotification();
        h.Manager.TurnonBageIconforAlert();
        Assert.Equal((shown, text), (h.Manager.Notificationbadge!.ActiveSelf, h.Manager.NotificationUnreadText!.Content));
        Assert.Equal((shown, text), (h.Manager.AlertBadge!.ActiveSelf, h.Manager.AlertUnreadText!.Content));
    }

    [Fact]
    public void Opening_one_list_hides_only_its_badge_and_keeps_the_count()
    {
        using var h = new NotificationHarness();
        h.Manager.NotificationUnreadCount = 2;
        h.Manager.AlertUnreadHeaderCount = 5;
        h.Manager.TurnonBageIconforNotification();
        h.Manager.TurnonBageIconforAlert();
        // Opening this list hides the notification badge without touching its count of 2, and the
        // alert badge stays because that list was not opened.
        h.Shell.EnableNotificationPanel("QHSE");
        Assert.False(h.Manager.Notificationbadge!.ActiveSelf);
        Assert.True(h.Manager.AlertBadge!.ActiveSelf);
        Assert.Equal(2, h.Manager.NotificationUnreadCount);
        // While the panel is open the back key must not be set to quit the app.
        Assert.False(VideoAppStartScript.AppQuitBool);
        Assert.True(h.Shell.notificationButtonClicked && !h.Shell.AlertButtonClicked);
    }

    [Fact]
    public void Attachment_opened_request_changes_nothing_whatever_the_answer()
    {
        using var h = Listed(Item("3", read: "0"));
        h.Web.Route(Server + NotificationManager.AttachmentReadPath, FakeAnswer.Ok("{\"status\":\"success\"}"));
        // Unlike mark-as-read, a successful answer here only writes a log line; the read code
        // stays "0".
        h.Manager.SendAttachmentReadStatus("3");
        h.App.Engine.Step(3);
        Assert.Equal("0", h.Manager.NotificationReadStatus_List[0]);
        Assert.Contains("Mark read successfully", h.App.Log.DebugLines);
        Assert.Equal(["userid", "token", "messageid", "version", "channel"],
            Body(h.Posts(NotificationManager.AttachmentReadPath).Single()).EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Closing_the_panel_destroys_the_rows_and_keeps_the_items()
    {
        using var h = Listed(Item("1"), Item("2"));
        h.Shell.HomePanel!.SetActive(true);
        h.Shell.HideNotificationPanel();
        // The rows are looked for after one more step, while the items behind them must outlive
        // the panel.
        h.App.Engine.Step();
        Assert.Empty(h.RowObjects);
        Assert.Equal(2, h.Manager.ItemCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_panel_leaves_the_back_key_to_the_screen_it_covered(bool overHome)
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1"))));
        // The covered screen is opened first and given time to settle, because closing the panel
        // has to restore the back key's meaning for that screen.
        if (overHome) h.Shell.EnableHomePanel();
        else h.Shell.EnablevideoCategoryPanel();
        h.App.Engine.StepSeconds(0.5);
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.StepSeconds(0.5);
        h.Shell.HideNotificationPanel();
        h.App.Engine.StepSeconds(1);

        // The flag is true again over Home and stays false over the video library, where the key
        // press below leads back to Home.
        Assert.Equal(overHome, VideoAppStartScript.AppQuitBool);
        h.App.Driver.Key(Brelmont.Engine.Input.Key.Escape);
        h.App.Engine.StepSeconds(0.5);
        // Only Home asks before quitting; the library goes back to Home.
        Assert.Equal(overHome, h.App.IsActive("AppExitPanel"));
        if (!overHome) Assert.True(h.App.IsActive("HomePanel"));
    }

    [Theory]
    [InlineData("1", "0", "", "NewVideoPopUp")]
    [InlineData("7", "0", "", "QhseOnlyTextNotificationPopUp")]
    [InlineData("7", "2", "40 MB", "FileSizeWarningPopup")]
    public void A_tap_opens_the_popup_of_its_item(string type, string attachmentType, string size, string popup)
    {
        // The item is already read, so the tap sends no mark-as-read and only opens its popup. All
        // cases share one video address, which shows that the address alone makes no video: type 7
        // with attachment type "0" still opens the text popup.
        using var h = Listed(Item("6", type: type, read: "1", attachmentType: attachmentType, url: "https://cdn.test/v.mp4", size: size));
        h.App.Driver.Click("NotificationContant/6");
        h.App.Engine.StepSeconds(0.5);
        Assert.True(h.App.IsActive(popup));
    }
}
