/*
 * Checks the bulk actions of the selection header, from ticking courses in a list to the popup
 * that reports the result. Ticked builds the list, enters selection mode and taps the wanted
 * tiles; a test then clicks a header button, queues the answer and calls Confirm. The list's
 * heading decides the action: Favourites assigns, Assigned reassigns and Requested unassigns. The
 * tests compare the request body with the ticked courses and then check the store, the requested
 * row, the selection lists and the popup's text and icon.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Assignment;

/// <summary>The selection header's assign, reassign and unassign: checks, confirmation, request bodies, answers and the result popup.</summary>
[Collection(WholeAppCollection.Name)]
public class SelectionActionTests
{
    private static readonly string[] UnlockFields = ["username", "courseid", "categoryid", "token", "videostatus", "version", "channel"];
    /// <summary>
    /// Unassigning sends the user id but no category or status. As with the other two lists, the
    /// order of the keys is compared too.
    /// </summary>
    private static readonly string[] UnassignFields = ["username", "courseid", "token", "userid", "channel", "version"];
    private static readonly string[] ReassignFields = ["username", "courseid", "token", "channel", "version"];

    /// <summary>A list with a locked (L), an expired (X) and an assigned (P) course, all ticked in that order.</summary>
    private static AssignmentScene Ticked(string heading, params string[] tick)
    {
        // The three courses are always created, but only the ids given in tick are tapped. Their
        // order matters, because the request lists the courses in the order they were ticked.
        var s = new AssignmentScene(fullAccess: false);
        s.AddCourse("L", status: "0");
        s.AddCourse("X", status: "4", requested: true);
        s.AddCourse("P", status: "1", requested: true, category: "Deck and Cargo Operations Onboard", categoryId: "12");
        // Two requested courses, X and P, and a fourth total of 1 give a starting point of
        // "Requested (1/ 2)".
        s.Main.SetHomeRowTotals(new HomeRowTotals(0, 0, 2, 1, 0, 0, 0, 0));
        foreach (var id in new[] { "X", "P" }) s.Main.setHomePanelData(s.Store.IndexOfCourse(id), s.Main.RequestedVideoContent!);
        s.OpenList(heading, "L", "X", "P");
        // Selection mode has to be on before the taps, so that they tick tiles.
        s.Main.ReasignAssignVideosButtonClicked();
        foreach (var id in tick) s.Tap(s.Tile(id));
        return s;
    }

    private static Button ConfirmButton(AssignmentScene s) => s.Main.UnassignedAssignedConfirmPopup!.GetChild(1).GetChild(2).GetComponent<Button>()!;

    /// <summary>
    /// The title is the first child of the popup's card and holds the question with the number of
    /// ticked courses.
    /// </summary>
    private static string ConfirmTitle(AssignmentScene s) => AssignmentScene.Text(s.Main.UnassignedAssignedConfirmPopup!.GetChild(1).GetChild(0));

    /// <summary>
    /// The answer must be queued before this call, because the click sends the request and Settle
    /// lets it finish.
    /// </summary>
    private static void Confirm(AssignmentScene s)
    {
        s.Click("UnassignedAssignedConfirmPopup/Card/ConfirmButton");
        s.Settle();
    }

    [Theory]
    [InlineData("Favourites", "Please select atleast one course to assign")]
    [InlineData("Assigned", "Please select atleast one course to reassign")]
    [InlineData("Requested", "Please select atleast one course to unassign")]
    public void Nothing_ticked_says_so_and_sends_nothing(string heading, string text)
    {
        using var s = Ticked(heading);
        // Assign and reassign share one button, and the list's heading tells them apart. Only the
        // Requested list uses the unassign button.
        if (heading == "Requested") s.Click("SelectionHeaderBackground/UnassignedToMeButton");
        else s.Click("SelectionHeaderBackground/AssignToMeButton");
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
        Assert.Equal(text, s.ResultMessage);
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedConfirmPopup));
        s.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
        // The notice must not end selection mode, so the user can go on and tick a course.
        Assert.True(s.Main.SelectionscreenFlag);
        Assert.DoesNotContain(s.Web.Requests, r => r.Method == "POST");
    }

    [Fact]
    public void Assign_sends_every_ticked_course_and_sorts_locked_and_expired_ones()
    {
        using var s = Ticked("Favourites", "L", "X", "P");
        s.Click("SelectionHeaderBackground/AssignToMeButton");
        Assert.Equal("Assign 3 courses?", ConfirmTitle(s));
        // The failure is chosen on purpose: a successful answer empties the unlock and expire
        // lists, and their contents could then not be checked.
        s.Answer(Videodata.EnrollUserPath, FakeAnswer.Status(500));
        Confirm(s);

        var body = AssignmentScene.Body(s.Only(Videodata.EnrollUserPath));
        Assert.Equal(UnlockFields, AssignmentScene.Keys(body));
        Assert.Equal(["L", "X", "P"], AssignmentScene.Array(body, "courseid"));
        // The category ids and statuses run parallel to the course ids: P is third in each list,
        // with category 12 and status 1.
        Assert.Equal(["11", "11", "12"], AssignmentScene.Array(body, "categoryid"));
        Assert.Equal(["0", "4", "1"], AssignmentScene.Array(body, "videostatus"));
        Assert.Equal(("tomas.lead", "tok-130"), (s.Plain(body, "username"), s.Plain(body, "token")));
        // Status 0 puts L in the unlock list and status 4 puts X in the expire list. P has status
        // 1 and goes in neither, yet it is still part of the request.
        Assert.Equal(["L"], s.Main.UnLockvideoid_List);
        Assert.Equal(["X"], s.Main.ExpireVideoId_List);
        Assert.True(s.Main.MultiplereassignPopoup);
        Assert.Equal(Videodata.AssignFailedText + " The server could not answer (HTTP 500). Please try again later.", s.ResultMessage);
        Assert.Equal("icon_alert", s.ResultIcon);
        // Selection mode ends once the request has been sent, even though it failed.
        Assert.False(s.Main.SelectionscreenFlag);
    }

    [Fact]
    public void A_successful_assign_updates_the_store_and_tiles_and_the_result_popup_opens_the_first_course()
    {
        using var s = Ticked("Favourites", "L", "X");
        s.Click("SelectionHeaderBackground/AssignToMeButton");
        s.Answer(Videodata.EnrollUserPath, """
            {"status":"200","tecnicalStatus":"2 courses have been assigned to you.","data":[
             {"courseid":"L","video_startdate":"2026-03-05 09:00:00","video_expirydate":"2026-06-03","videopoints":"25"},
             {"courseid":"X","video_startdate":"2026-03-05 09:00:00","video_expirydate":"2026-06-03","videopoints":"30"}]}
            """);
        Confirm(s);

        // Both courses end in the same state although one was locked and the other expired. The
        // points differ so that swapped rows are noticed.
        foreach (var (id, points) in new[] { ("L", 25), ("X", 30) })
        {
            var row = s.Store.IndexOfCourse(id);
            Assert.Equal(("1", "true", "2026-06-03", points), (s.Store.VideoStatus_List[row], s.Store.isRequested_List[row],
                s.Store.videoExpiryDate_List[row], s.Store.VideoPoints_List[row]));
        }
        // Only the locked course counts as newly requested; it comes first in the requested row.
        Assert.Equal("Requested (1/ 3)", s.Main.horizontalRequestedBtnText);
        // The store's list takes L at its end, while the row on the home page shows it first. X
        // was in the list before and is not added again.
        Assert.Equal(["X", "P", "L"], s.Store.requestedVideoDataList);
        Assert.Equal("L", HomeRowProbe.Courses(s.Main.RequestedVideoContent!)[0]);
        Assert.Equal("2 courses have been assigned to you.", s.ResultMessage);
        Assert.Equal("icon_check", s.ResultIcon);
        // Remembers the first course of the answer; the OK button opens this one.
        Assert.Equal("L", s.Main.MultiplereassignVideoId);
        Assert.Empty(s.Main.UnLockvideoid_List);
        Assert.Empty(s.Main.ExpireVideoId_List);

        s.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        s.Settle();
        Assert.Equal("L", s.Main.CurrentVideoId);
        Assert.True(s.Main.IsCoursePageOpen);
        // The selection is empty once OK has opened the course.
        Assert.Empty(s.Main.Selected_videoID_List);
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
    }

    [Fact]
    public void A_refused_assign_shows_the_servers_text_and_changes_no_course()
    {
        using var s = Ticked("Favourites", "L");
        s.Click("SelectionHeaderBackground/AssignToMeButton");
        Assert.Equal("Assign 1 course?", ConfirmTitle(s));
        // The status is 200, but the empty data list makes this a refusal. The server's own text
        // is shown, with the alert icon.
        s.Answer(Videodata.EnrollUserPath, """{"status":"200","tecnicalStatus":"Nothing could be assigned.","data":[]}""");
        Confirm(s);

        Assert.Equal("Nothing could be assigned.", s.ResultMessage);
        Assert.Equal("icon_alert", s.ResultIcon);
        Assert.Equal("0", s.Store.VideoStatus_List[s.Store.IndexOfCourse("L")]);
        s.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        s.Settle();
        // With no course assigned, OK has nothing to open.
        Assert.False(s.Main.IsCoursePageOpen);
    }

    [Fact]
    public void An_answer_while_the_result_popup_is_open_changes_the_store_but_opens_no_second_popup()
    {
        using var s = Ticked("Favourites", "X");
        // Opens the result popup by hand and gives it a known text, so that a second popup writing
        // over it would be noticed.
        s.Main.OpenErrorPopup();
        SetMessage(s, "earlier");
        // The header button and the question are skipped here, so the test sets the flag and calls
        // the store's send method itself.
        s.Main.MultiplereassignPopoup = true;
        s.Answer(Videodata.EnrollUserPath, """
            {"status":"200","tecnicalStatus":"done","data":[{"courseid":"X","video_startdate":"","video_expirydate":"2026-06-03","videopoints":"5"}]}
            """);
        s.Store.SendRequestToAssignReassignVideo();
        s.Settle();

        // Only the popup's text stays as it was. The store and the remembered course still follow
        // the new answer.
        Assert.Equal("earlier", s.ResultMessage);
        Assert.Equal("1", s.Store.VideoStatus_List[s.Store.IndexOfCourse("X")]);
        Assert.Equal("X", s.Main.MultiplereassignVideoId);
    }

    /// <summary>
    /// Writes to the first text of the card, which is the one ResultMessage reads back.
    /// </summary>
    private static void SetMessage(AssignmentScene s, string text) =>
        s.Main.UnassignedAssignedErrorPopup!.GetChild(1).GetChild(0).GetComponent<Text>()!.Content = text;

    [Fact]
    public void Reassign_sends_every_ticked_course_and_the_popup_opens_the_first_returned_one()
    {
        using var s = Ticked("Assigned", "P", "L");
        s.Click("SelectionHeaderBackground/AssignToMeButton");
        Assert.Equal("Reassign 2 courses?", ConfirmTitle(s));
        // The server returns just one of the two requested courses, so P must change and L must
        // keep status 0.
        s.Answer(Videodata.ReassignPath, """{"status":"200","message":"1 course has been re-assigned.","data":["P"],"video_expirydate":"2026-06-03","videopoints":"40"}""");
        Confirm(s);

        var body = AssignmentScene.Body(s.Only(Videodata.ReassignPath));
        Assert.Equal(ReassignFields, AssignmentScene.Keys(body));
        Assert.Equal(["P", "L"], AssignmentScene.Array(body, "courseid"));
        var row = s.Store.IndexOfCourse("P");
        Assert.Equal(("1", "2026-06-03", 40), (s.Store.VideoStatus_List[row], s.Store.videoExpiryDate_List[row], s.Store.VideoPoints_List[row]));
        Assert.Equal("0", s.Store.VideoStatus_List[s.Store.IndexOfCourse("L")]);
        Assert.Equal("1 course has been re-assigned.", s.ResultMessage);
        Assert.Empty(s.Main.ExpireVideoId_List);

        s.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        s.Settle();
        Assert.Equal("P", s.Main.CurrentVideoId);
    }

    [Fact]
    public void Unassign_releases_the_returned_courses_from_the_requested_row_and_the_list()
    {
        using var s = Ticked("Requested", "X", "P", "L");
        // The canvas is switched on first, so finding it off at the end proves that emptying the
        // row hid it.
        s.Store.RequestedVideoCanvas!.SetActive(true);
        s.Click("SelectionHeaderBackground/UnassignedToMeButton");
        Assert.Equal("Unassign 3 courses?", ConfirmTitle(s));
        // L was sent too but is missing from the answer. Only X and P may lose their requested
        // flag and their tiles.
        s.Answer(Videodata.SelfUnassignPath, """{"status":"200","message":"2 courses have been unassigned.","data":["X","P"]}""");
        Confirm(s);

        var body = AssignmentScene.Body(s.Only(Videodata.SelfUnassignPath));
        Assert.Equal(UnassignFields, AssignmentScene.Keys(body));
        Assert.Equal(["X", "P", "L"], AssignmentScene.Array(body, "courseid"));
        Assert.Equal("130", s.Plain(body, "userid"));
        foreach (var id in new[] { "X", "P" })
        {
            var row = s.Store.IndexOfCourse(id);
            Assert.Equal("false", s.Store.isRequested_List[row]);
            Assert.DoesNotContain(s.ListTiles, t => t.Name == id);
        }
        // The status code stays; only the requested flag and the row change.
        Assert.Equal("4", s.Store.VideoStatus_List[s.Store.IndexOfCourse("X")]);
        Assert.Empty(s.Store.requestedVideoDataList);
        // The requested total falls from 2 to 0, while the first number stays at 1.
        Assert.Equal("Requested (1/ 0)", s.Main.horizontalRequestedBtnText);
        Assert.DoesNotContain(HomeRowProbe.Courses(s.Main.RequestedVideoContent!), id => id is "X" or "P");
        Assert.False(s.Store.RequestedVideoCanvas!.ActiveSelf);
        Assert.Equal("2 courses have been unassigned.", s.ResultMessage);
        Assert.Empty(s.Main.Selected_videoID_List);
    }

    /// <summary>
    /// The first case fails at HTTP level and shows the fixed text with the reason. The second is
    /// answered normally but refused in the body, and shows the server's message.
    /// </summary>
    [Theory]
    [InlineData(500, "", Videodata.UnassignFailedText + " The server could not answer (HTTP 500). Please try again later.")]
    [InlineData(200, """{"status":"403","message":"Your account cannot unassign courses.","data":[]}""", "Your account cannot unassign courses.")]
    public void A_failed_or_refused_unassign_keeps_the_selection_and_the_tiles(int code, string answer, string message)
    {
        using var s = Ticked("Requested", "X");
        s.Click("SelectionHeaderBackground/UnassignedToMeButton");
        s.Answer(Videodata.SelfUnassignPath, code == 200 ? FakeAnswer.Ok(answer) : FakeAnswer.Status(code));
        Confirm(s);

        Assert.Equal(message, s.ResultMessage);
        Assert.Equal("icon_alert", s.ResultIcon);
        // X stays ticked, so the user can try again without selecting it anew.
        Assert.Equal(["X"], s.Main.Selected_videoID_List);
        Assert.Equal("true", s.Store.isRequested_List[s.Store.IndexOfCourse("X")]);
        Assert.Contains(s.ListTiles, t => t.Name == "X");
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    [Theory]
    [InlineData("Favourites", "SelectionHeaderBackground/AssignToMeButton")]
    [InlineData("Assigned", "SelectionHeaderBackground/AssignToMeButton")]
    [InlineData("Requested", "SelectionHeaderBackground/UnassignedToMeButton")]
    public void A_confirm_whose_selection_was_emptied_meanwhile_sends_nothing(string heading, string button)
    {
        using var s = Ticked(heading, "X");
        s.Click(button);
        // The question has to be open before the lists are emptied; otherwise the header button
        // would stop at the "nothing ticked" notice.
        Assert.True(s.IsOpen(s.Main.UnassignedAssignedConfirmPopup));
        // An earlier answer cleared the ticked courses while the question stayed open.
        s.Main.Selected_videoID_List.Clear();
        // Ids, statuses and category ids are parallel lists, so the test clears all three together
        // to keep them the same length.
        s.Main.Selected_VideoStauts_List.Clear();
        s.Main.Selected_CatId_List.Clear();
        Confirm(s);

        // Confirming an empty selection still closes the question, but no request goes out.
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedConfirmPopup));
        Assert.DoesNotContain(s.Web.Requests, r => r.Method == "POST");
    }

    [Fact]
    public void Dismissing_the_question_sends_nothing_and_stays_in_selection()
    {
        using var s = Ticked("Favourites", "P");
        s.Click("SelectionHeaderBackground/AssignToMeButton");
        s.Click("UnassignedAssignedConfirmPopup/Card/CancelButton");
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedConfirmPopup));
        // Cancel goes back to the selection as it was, with P still ticked, so the action can be
        // started again.
        Assert.True(s.Main.SelectionscreenFlag);
        Assert.Equal(["P"], s.Main.Selected_videoID_List);
        Assert.DoesNotContain(s.Web.Requests, r => r.Method == "POST");
    }
}
