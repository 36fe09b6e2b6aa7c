/*
 * Runs the notification panel from request to rows with canned server answers. Each test routes
 * its answers before it opens a list with EnableNotificationPanel, because opening sends the first
 * page request, and then steps the engine so the answer can arrive and the rows be laid out.
 * Results are read from three places: the rows and panels on screen, the manager's held items, and
 * the bodies of the requests sent. The paging tests also read and set UpdateInfinteScrollVariable,
 * whose index and GetDataFlag decide which page comes next and whether one may be asked.
 */
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Notifications.NotificationHarness;

namespace Brelmont.App.Tests.Notifications;

/// <summary>The list requests, rows, read marking and badges over canned answers.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class NotificationListTests
{
    /// <summary>
    /// Compared as a sequence against the body's own property order, so moving a field in the
    /// request fails the test as surely as dropping one.
    /// </summary>
    private static readonly string[] ListFields =
        ["userid", "token", "filter", "OfflineNotificationReadIds", "version", "channel", "startindex", "numberofnotification"];

    private static string EmptyTitle(NotificationHarness h) =>
        h.Shell.NotificationPanel!.Find("NoNotificationPanel")!.GetChild(1).GetComponent<Text>()!.Content;

    private static bool Shows(NotificationHarness h, string child) => h.Shell.NotificationPanel!.Find(child)!.ActiveSelf;

    [Fact]
    public void First_page_request_carries_the_session_offline_ids_and_page_in_field_order()
    {
        using var h = new NotificationHarness();
        // Held before the panel opens, so that the first request can carry them.
        OfflineNotificationManager.Instance!.OfflineNotificationReadId_List.AddRange(["7", "9"]);
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);

        // Single also proves that one request alone went out in these three steps.
        var body = Body(h.Posts(NotificationManager.ListPath).Single());
        Assert.Equal(ListFields, body.EnumerateObject().Select(p => p.Name));
        // The user id travels enciphered; the app's own cipher must turn it back into the 42 set
        // by the harness.
        Assert.Equal("42", h.App.Services.FieldCipher.AESDecryption(body.GetProperty("userid").GetString()));
        // The panel name and the filter differ: QHSE asks for Notification, as All asks for Alert
        // in the paging tests. Numbers are sent as text.
        Assert.Equal(("Notification", "0", "10"), (body.GetProperty("filter").GetString(), body.GetProperty("startindex").GetString(), body.GetProperty("numberofnotification").GetString()));
        Assert.Equal(["7", "9"], body.GetProperty("OfflineNotificationReadIds").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Duplicate_ids_in_a_page_give_one_row_with_the_first_values()
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1", title: "first"), Item("1", title: "second"), Item("2"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);

        Assert.Equal(["1", "2"], h.Rows.Select(r => r.Name));
        Assert.Equal("first", RowText(h.Row("1"), 0));
        Assert.True(Shows(h, "NotificationListPanel"));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }

    [Fact]
    public void A_first_page_holds_the_first_copy_of_each_id_in_order_in_place_of_the_items_held_before()
    {
        using var h = new NotificationHarness();
        // Turns the read code into a JSON null, which makes the item unreadable. Item 4 must then
        // drop out alone, leaving its neighbours in the list.
        var nullRead = Item("4").Replace("\"notificationRead\":\"0\"", "\"notificationRead\":null");
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1", title: "first"), nullRead, Item("2"), Item("1", title: "second"), Item("3"))));
        // An item held before the page arrives. A first page replaces what is held instead of
        // adding to it, so this id must be gone afterwards.
        NotificationManager.Instance!.AppendItem(new NotificationItem { NotificationId = "pushed" });
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);

        var nm = NotificationManager.Instance;
        Assert.Equal(["1", "2", "3"], nm.NotificationId_List);
        // The second copy of 1 and the refused 4 take no place, so 2 sits at index 1, and -1
        // reports an id that is not held.
        Assert.Equal(("first", 1, -1), (nm.NotificationTitle_List[0], nm.IndexOfItem("2"), nm.IndexOfItem("pushed")));
        Assert.Equal(["1", "2", "3"], h.Rows.Select(r => r.Name));
    }

    [Fact]
    public void A_first_page_with_an_element_that_is_no_object_lists_it_in_its_place()
    {
        using var h = new NotificationHarness();
        // The second element is a bare string. It is listed as an item with an empty id, which
        // keeps 2 at index 2, while the repeated 1 at the end is still dropped.
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1"), "\"loose\"", Item("2"), Item("1"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);

        var nm = NotificationManager.Instance!;
        Assert.Equal(["1", "", "2"], nm.NotificationId_List);
        Assert.Equal((2, 0), (nm.IndexOfItem("2"), nm.IndexOfItem("1")));
    }

    /// <summary>
    /// A readable answer with zero items is the case for the empty panel; failures have their own
    /// data below and must not end up here.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> EmptyAnswers => new()
    {
        { "QHSE", FakeAnswer.Ok("{\"Notifications\":[]}"), "<size=60><b>Oops! No Notification Yet</b></size>" },
        { "All", FakeAnswer.Ok("{\"Notifications\":[]}"), "<size=60><b>Oops! No Alerts Yet</b></size>" },
    };

    [Theory]
    [MemberData(nameof(EmptyAnswers))]
    public void Answers_without_items_show_the_lists_empty_state(string list, FakeAnswer answer, string title)
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => answer);
        h.Shell.EnableNotificationPanel(list);
        h.App.Engine.Step(3);

        Assert.False(Shows(h, "NotificationListPanel"));
        Assert.True(Shows(h, "NoNotificationPanel"));
        Assert.Equal(title, EmptyTitle(h));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
        Assert.False(h.Shell.LoadFailureShown);
    }

    /// <summary>
    /// Each row fails at a different stage: the HTTP status, the connection, the server, the JSON
    /// text, the type of Notifications, and a status field of error whose own message is passed on.
    /// The last column is the part of the popup text that tells them apart.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> FailedFirstPages => new()
    {
        { "QHSE", FakeAnswer.Status(500, "{}"), "HTTP 500" },
        { "QHSE", FakeAnswer.ConnectionFailure(), "No Internet connection" },
        { "QHSE", FakeAnswer.ServerDown(), "The server is not answering" },
        { "All", FakeAnswer.Ok("not json"), "could not be read" },
        { "All", FakeAnswer.Ok("{\"status\":\"success\",\"Notifications\":\"none\"}"), "could not be read" },
        { "QHSE", FakeAnswer.Ok("{\"status\":\"error\",\"message\":\"Session ended\"}"), "Session ended" },
    };

    [Theory]
    [MemberData(nameof(FailedFirstPages))]
    public void A_failed_first_page_is_never_the_no_items_panel_and_try_again_loads_the_list(string list, FakeAnswer failure, string says)
    {
        using var h = new NotificationHarness();
        // The failure is served first and the good page second. The item's type follows the list,
        // 7 for QHSE and 1 for All, so that it belongs to the list being opened.
        var answers = new Queue<FakeAnswer>([failure, FakeAnswer.Ok(ListAnswer(Item("1", type: list == "QHSE" ? "7" : "1")))]);
        h.RouteList(_ => answers.Dequeue());
        h.Shell.EnableNotificationPanel(list);
        h.App.Engine.Step(3);

        Assert.False(Shows(h, "NoNotificationPanel"));
        Assert.True(h.Shell.LoadFailureShown);
        var message = h.App.Driver.TextOf("LoadFailedPopup/Card/Message");
        Assert.StartsWith(NotificationManager.ListFailedLead, message, StringComparison.Ordinal);
        Assert.Contains(says, message, StringComparison.Ordinal);
        // One failed load leaves exactly one log line.
        Assert.Single(h.App.Log.Lines, l => l.StartsWith("Vorel, notification list", StringComparison.Ordinal));
        Assert.False(startscript.Instance!.IsLoadingBarShown);

        // Repeats the failed load by itself; the panel is not opened again, so the rows must come
        // from the second queued answer.
        h.Shell.RetryFailedLoads();
        h.App.Engine.Step(3);
        Assert.True(Shows(h, "NotificationListPanel"));
        Assert.Equal(["1"], h.Rows.Select(r => r.Name));
    }

    [Fact]
    public void A_title_with_the_word_error_is_listed_like_any_other()
    {
        using var h = new NotificationHarness();
        // The word error stands inside an item's text here. Failure has to be judged from the
        // answer's structure, since a search through the raw text would refuse this good page.
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1", title: "Engine error drill"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);

        Assert.True(Shows(h, "NotificationListPanel"));
        Assert.Equal(["1"], h.Rows.Select(r => r.Name));
        Assert.False(h.Shell.LoadFailureShown);
    }


    [Fact]
    public void A_page_whose_texts_hold_error_shows_its_rows_after_the_empty_state()
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1", title: "error report"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);
        Assert.Single(h.Rows);
        Assert.True(Shows(h, "NotificationListPanel"));
    }

    /// <summary>
    /// The server's footermessage wins when it is present; without it the default depends on which
    /// list is open.
    /// </summary>
    [Theory]
    [InlineData("{\"footermessage\":\"Kept for a week.\",\"Notifications\":[]}", "QHSE", "Kept for a week.")]
    [InlineData("{\"Notifications\":[]}", "QHSE", "You can see 15 days of notification history.")]
    [InlineData("{\"Notifications\":[]}", "All", "You can see 15 days of alert history.")]
    public void Footer_is_the_servers_text_or_the_lists_default(string answer, string list, string footer)
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(answer));
        h.Shell.EnableNotificationPanel(list);
        h.App.Engine.Step(3);
        Assert.Equal(footer, h.Manager.footerText!.Content);
    }

    [Theory]
    [InlineData(3, "Alerts (Unread 3)")]
    [InlineData(0, "Alerts")]
    public void Alerts_header_shows_the_unread_count(int unread, string header)
    {
        using var h = new NotificationHarness();
        // The two counts differ so that a mix-up would show: the alerts header must use 3 or 0 and
        // never the 5. They are set before opening, because the header is checked with no engine
        // step in between.
        h.Manager.AlertUnreadHeaderCount = unread;
        h.Manager.NotificationUnreadCount = 5;
        h.Shell.EnableNotificationPanel("All");
        Assert.Equal(header, h.Manager.unReadHeaderText!.Content);
        h.Shell.EnableNotificationPanel("QHSE");
        Assert.Equal("Notifications", h.Manager.unReadHeaderText!.Content);
    }

    [Fact]
    public void Next_pages_step_by_ten_append_new_ids_and_stop_after_an_empty_page()
    {
        using var h = new NotificationHarness();
        // Answers in the order of the scrolls: ten new items, a failure, a page with one held id
        // and one new, a page of held ids, and an empty page.
        var pages = new Queue<FakeAnswer>([
            FakeAnswer.Ok(ListAnswer(Enumerable.Range(1, 10).Select(i => Item(i.ToString())).ToArray())),
            FakeAnswer.ConnectionFailure(),
            FakeAnswer.Ok(ListAnswer(Item("5"), Item("11"))),
            FakeAnswer.Ok(ListAnswer(Enumerable.Range(1, 10).Select(i => Item(i.ToString())).ToArray())),
            FakeAnswer.Ok(ListAnswer()),
        ]);
        h.RouteList(_ => pages.Dequeue());
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);
        var paging = h.Manager.NotificationScrollView!.GetComponent<UpdateInfinteScrollVariable>()!;
        var view = h.Manager.NotificationScrollView!.GetComponent<PagingScrollView>()!;

        // Position 0 is the end of the list and 1 its top. The view goes to the end to ask for a
        // page, then back to the top so that the next call arrives at the end anew; endScroll is
        // cleared by hand before each arrival.
        void ScrollDown()
        {
            view.endScroll = false;
            h.App.Driver.Scroll("NotificationScrollView", 0);
            h.App.Engine.Step(3);
            h.App.Driver.Scroll("NotificationScrollView", 1);
            h.App.Engine.Step(2);
        }

        ScrollDown(); // connection failure: said, and the same page is asked again by the next scroll
        Assert.True(paging.GetDataFlag);
        Assert.True(h.Shell.LoadFailureShown);
        h.Shell.CloseLoadFailure();
        ScrollDown();
        // A page that brings nothing new is not the end of the list, so the next request still
        // moves on from 20 to 30. An empty page is what closes paging.
        ScrollDown(); // all held: no row, paging stays open
        Assert.True(paging.GetDataFlag);
        ScrollDown(); // empty: paging closes
        Assert.False(paging.GetDataFlag);

        var starts = h.Posts(NotificationManager.ListPath).Select(r => Body(r).GetProperty("startindex").GetString());
        // The failed page at 10 is asked for a second time before the start moves on. The step is
        // the page size of ten, not the count of new rows, so 20 follows although just item 11 was
        // added.
        Assert.Equal(["0", "10", "10", "20", "30"], starts);
        Assert.Equal(Enumerable.Range(1, 11).Select(i => i.ToString()), h.Manager.NotificationId_List);
        h.App.Driver.Scroll("NotificationScrollView", 0);
        Assert.Equal("11", h.Rows[^1].Name);

        h.Shell.HideNotificationPanel();
        // Closing the panel puts paging back to its start, even after an empty page had closed it.
        Assert.Equal((0, true), (paging.index, paging.GetDataFlag));
    }

    /// <summary>
    /// 500 stands for an HTTP error, 0 for a lost connection and 200 for an answer that arrives
    /// well but holds HTML instead of JSON.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    [InlineData(200)]
    public void A_next_page_that_fails_hides_its_spinner_says_so_and_try_again_asks_it_once_more(int code)
    {
        using var h = new NotificationHarness();
        var pages = new Queue<FakeAnswer>([
            FakeAnswer.Ok(ListAnswer(Item("1", type: "1"))),
            code switch { 500 => FakeAnswer.Status(500, "oops"), 0 => FakeAnswer.ConnectionFailure(), _ => FakeAnswer.Ok("<html>busy</html>") },
            FakeAnswer.Ok(ListAnswer(Item("2", type: "1"))),
        ]);
        // Requests after the three queued pages get an empty list, since Dequeue on an empty queue
        // would throw.
        h.RouteList(_ => pages.Count > 0 ? pages.Dequeue() : FakeAnswer.Ok(ListAnswer()));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.Step(3);
        var paging = h.Manager.NotificationScrollView!.GetComponent<UpdateInfinteScrollVariable>()!;
        var loading = h.App.Driver.Find("NotificationLoading");
        // Plays the scroll's part by hand: paging is shut while a page is under way, the index has
        // already moved to 10 and the spinner is on. The call below then finds the state that a
        // real scroll would leave.
        paging.GetDataFlag = false;
        paging.index = 10;
        loading.SetActive(true);
        h.Manager.CreateInfiniteAlertAPIInputData("10", "10", loading);
        h.App.Engine.Step(3);

        Assert.True(paging.GetDataFlag);
        // The failed step is taken back, 10 - 10 = 0, so the next scroll works out start 10 again
        // instead of skipping that page.
        Assert.Equal(0, paging.index);
        Assert.False(loading.ActiveSelf);
        Assert.Single(h.Rows);
        Assert.True(h.Shell.LoadFailureShown);
        Assert.Equal("Alert", Body(h.Posts(NotificationManager.ListPath)[^1]).GetProperty("filter").GetString());

        h.Shell.RetryFailedLoads();
        h.App.Engine.Step(3);
        // Take(3) looks at the first page, the failed one and its repeat, and leaves out any page
        // asked for after them.
        Assert.Equal(["0", "10", "10"], h.Posts(NotificationManager.ListPath).Take(3).Select(r => Body(r).GetProperty("startindex").GetString()));
        Assert.Equal(["1", "2"], h.Rows.Select(r => r.Name));
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void Opening_the_other_list_without_the_panels_own_close_shows_only_its_own_rows_from_the_first_page()
    {
        using var h = new NotificationHarness();
        // The answer depends on the filter in the request, so a row of the wrong list would reveal
        // a wrong request or rows left behind.
        h.RouteList(r => Body(r).GetProperty("filter").GetString() == "Notification"
            ? FakeAnswer.Ok(ListAnswer(Item("q1", title: "Hot work permit"), Item("q2")))
            : FakeAnswer.Ok(ListAnswer(Item("a1", type: "1", title: "Course assigned"))));
        h.Shell.EnableNotificationPanel("QHSE");
        h.App.Engine.Step(3);
        var paging = h.Manager.NotificationScrollView!.GetComponent<UpdateInfinteScrollVariable>()!;
        // Leaves the first list as if scrolled far and at its end. Were these values kept, the
        // alerts would go on from a later page or ask for none.
        paging.index = 20;
        paging.GetDataFlag = false;

        // Left by a road that only slides the panel away: no close, the rows and paging stay.
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.Step(3);

        Assert.Equal(["a1"], h.Rows.Select(r => r.Name));
        var alertStarts = h.Posts(NotificationManager.ListPath).Select(Body).Where(b => b.GetProperty("filter").GetString() == "Alert")
            .Select(b => b.GetProperty("startindex").GetString());
        // The alerts start at 0 and go on to 10, untouched by the index of 20 left above.
        Assert.Equal(["0", "10"], alertStarts.Take(2));
        Assert.True(Shows(h, "NotificationListPanel"));
    }

    [Fact]
    public void Reopening_soon_after_a_close_keeps_the_panel_open_and_asks_the_first_page_again()
    {
        using var h = new NotificationHarness();
        h.RouteList(_ => FakeAnswer.Ok(ListAnswer(Item("1"))));
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(0.5);
        h.Shell.HideNotificationPanel();
        // Reopens just 0.2 seconds after the close, then runs a full second, long enough for a
        // leftover step of that close to hide the panel if it were not called off.
        h.App.Engine.StepSeconds(0.2);
        h.Shell.EnableNotificationPanel("All");
        h.App.Engine.StepSeconds(1);

        Assert.True(h.Shell.NotificationPanel!.ActiveSelf);
        Assert.Single(h.Rows);
        Assert.Equal(["0", "0"], h.Posts(NotificationManager.ListPath).Select(r => Body(r).GetProperty("startindex").GetString()));
    }
}
