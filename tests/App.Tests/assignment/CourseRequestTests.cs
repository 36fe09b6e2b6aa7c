/*
 * Drives the main screen against a fake web server to check how a locked course (status 0) is
 * requested and an expired one (status 4) is reassigned. A typical test adds courses to a fresh
 * AssignmentScene, builds home tiles with HomeTile, queues an answer, opens the popup and sends
 * the request. Settle must run before the outcome is read from the popups, tiles, store and
 * loading bar. The store keeps its course fields in parallel lists, so a course is read at the row
 * that IndexOfCourse returns. The later tests change those lists by hand and call
 * UpdateReassignedVideoData directly to check the status button of an open course page.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Assignment;

/// <summary>The unlock popup of a locked course and the reassign popup of an expired one, their requests and the tile updates.</summary>
[Collection(WholeAppCollection.Name)]
public class CourseRequestTests
{
    /// <summary>
    /// Compared as a sequence with the keys of the enroll request's body, so a missing, extra or
    /// reordered key fails the test.
    /// </summary>
    private static readonly string[] UnlockFields = ["username", "courseid", "categoryid", "token", "videostatus", "version", "channel"];

    /// <summary>
    /// The dialog is the popup's child at index 1. Its Name carries the course id while the popup
    /// is open and ClosedDialogName after closing. A null popup throws here instead of failing an
    /// assertion.
    /// </summary>
    private static SceneObject Dialog(SceneObject? popup) => popup!.GetChild(1);

    /// <summary>
    /// Text is found by position: in the unlock dialog child 3 is the course title, 4 the category
    /// and 7 the points note. Reordering the dialog's children breaks these checks.
    /// </summary>
    private static string DialogText(SceneObject? popup, int child) => AssignmentScene.Text(Dialog(popup).GetChild(child));

    /// <summary>
    /// The course must already be in the store, because its row number is what setHomePanelData
    /// gets. Calls made one after another for the same container also set up the tile order that
    /// the row checks rely on.
    /// </summary>
    private static SceneObject HomeTile(AssignmentScene s, SceneObject container, string id)
    {
        s.Main.setHomePanelData(s.Store.IndexOfCourse(id), container);
        return HomeRowProbe.Tile(container, id);
    }

    /// <summary>
    /// Reads the sprite from the first child of the tile's plain bar. The result is null when the
    /// image has no sprite, but a missing Image component throws.
    /// </summary>
    private static Sprite? Badge(SceneObject tile) =>
        tile.GetChild(VideoAppStartScript.TileChild.PlainBar).GetChild(0).GetComponent<Image>()!.Sprite;

    /// <summary>
    /// The long category is cut to its first 20 characters plus three dots, "Deck and Cargo
    /// Opera...", while names of 10 and 12 characters stay whole. The under-review category is the
    /// case with an empty points note.
    /// </summary>
    [Theory]
    [InlineData("Navigation", "11", "Navigation", "Note: You will earn 15 Points on requested courses")]
    [InlineData("Deck and Cargo Operations Onboard", "12", "Deck and Cargo Opera...", "Note: You will earn 15 Points on requested courses")]
    [InlineData("Under Review", AssignmentScene.UnderReviewCategory, "Under Review", "")]
    public void The_unlock_popup_names_the_course_its_category_and_the_points(string category, string categoryId, string shown, string note)
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: "0", category: category, categoryId: categoryId);
        s.Main.EnableUnlockVideoPopup("L");
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UnlockVideoPopup));
        Assert.Equal("L", Dialog(s.Main.UnlockVideoPopup).Name);
        Assert.Equal(("Course L", shown, note), (DialogText(s.Main.UnlockVideoPopup, 3), DialogText(s.Main.UnlockVideoPopup, 4),
            DialogText(s.Main.UnlockVideoPopup, 7)));

        // Closing must only reset the dialog: its name goes back to ClosedDialogName and nothing
        // is posted. The last check filters on POST, so reads made by the scene do not count.
        s.Click("UnlockVideoPopup/Close");
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UnlockVideoPopup));
        Assert.Equal(VideoAppStartScript.ClosedDialogName, Dialog(s.Main.UnlockVideoPopup).Name);
        Assert.DoesNotContain(s.Web.Requests, r => r.Method == "POST");
    }

    /// <summary>
    /// Answers with two courses although the test asks only for L, which shows that the updates
    /// follow the answer and not the request. Expiry dates and points differ between the two, so
    /// values stored in the wrong row would be noticed for L.
    /// </summary>
    private const string TwoUnlocked = """
        {"data":[{"courseid":"L","video_startdate":"2026-03-05 09:00:00","video_expirydate":"2026-06-03","videopoints":"25"},
                 {"courseid":"M","video_startdate":"2026-03-05 09:00:00","video_expirydate":"2026-06-04","videopoints":"20"}]}
        """;

    [Fact]
    public void An_unlock_makes_every_tile_playable_puts_it_first_in_the_requested_row_and_opens_the_course()
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: "0");
        s.AddCourse("M", status: "0");
        s.AddCourse("R", status: "1", requested: true);
        // The third total is the requested count. It starts at 1 for R, and the two unlocked
        // courses bring it to the 3 in "Requested (0/ 3)".
        s.Main.SetHomeRowTotals(new HomeRowTotals(0, 0, 1, 0, 0, 0, 0, 0));
        // R needs a tile before the request, otherwise the row could not show that the unlocked
        // courses are put in front of an existing one.
        HomeTile(s, s.Main.RequestedVideoContent!, "R");
        var trending = HomeTile(s, s.Main.TrendingVideoContent!, "L");
        // Confirms that the tile starts out locked, so the later check for a hidden overlay proves
        // a change.
        Assert.True(trending.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        s.Main.EnableUnlockVideoPopup("L");
        s.Settle();
        // The answer has to be queued before the click that sends the request.
        s.Answer(Videodata.EnrollUserPath, TwoUnlocked);

        s.Click("UnlockVideoPopup/RequestButton");
        s.Settle();

        var body = AssignmentScene.Body(s.Only(Videodata.EnrollUserPath));
        Assert.Equal(UnlockFields, AssignmentScene.Keys(body));
        Assert.Equal(["L"], AssignmentScene.Array(body, "courseid"));
        Assert.Equal(["11"], AssignmentScene.Array(body, "categoryid"));
        Assert.Equal(["0"], AssignmentScene.Array(body, "videostatus"));
        Assert.False(s.IsOpen(s.Main.UnlockVideoPopup));

        var row = s.Store.IndexOfCourse("L");
        // The row takes status 1, the requested flag and the answer's dates. The points arrive as
        // the string "25" and are stored as the number 25.
        Assert.Equal(("1", "true", "2026-03-05 09:00:00", "2026-06-03", 25), (s.Store.VideoStatus_List[row], s.Store.isRequested_List[row],
            s.Store.AssignedOn_List[row], s.Store.videoExpiryDate_List[row], s.Store.VideoPoints_List[row]));
        // Each returned course is put at the front in turn: R becomes L, R and then M, L, R. The
        // store's list grows at its end instead and reads R, L, M, so the two orders differ on
        // purpose.
        Assert.Equal(["M", "L", "R"], HomeRowProbe.Courses(s.Main.RequestedVideoContent!));
        Assert.Equal(["R", "L", "M"], s.Store.requestedVideoDataList);
        Assert.Equal("Requested (0/ 3)", s.Main.horizontalRequestedBtnText);
        Assert.True(s.Store.RequestedVideoCanvas!.ActiveSelf);

        // Looking the tile up again by id keeps the check valid whether the update changed the old
        // object or replaced it.
        trending = HomeRowProbe.Tile(s.Main.TrendingVideoContent!, "L");
        Assert.False(trending.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.True(trending.GetChild(VideoAppStartScript.TileChild.Progress).ActiveSelf);
        // Sprite 7 is the badge expected on a freshly unlocked tile; the reassign test below
        // expects the same one.
        Assert.Same(s.Main.VideoStatusSprite[7], Badge(trending));
        Assert.Equal("L", s.Main.CurrentVideoId);
        Assert.True(s.Main.IsCoursePageOpen);
        // Only the last loading bar call is checked here, so further show and hide pairs from
        // opening the course page are allowed.
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    [Fact]
    public void A_locked_course_already_in_the_requested_row_moves_to_its_front_once_and_is_counted_once()
    {
        using var s = new AssignmentScene();
        s.AddCourse("R", status: "1", requested: true);
        s.AddCourse("L", status: "0", requested: true);
        // Both courses count as requested from the start, so the total must still be 2 after the
        // unlock and not 3.
        s.Main.SetHomeRowTotals(new HomeRowTotals(0, 0, 2, 0, 0, 0, 0, 0));
        HomeTile(s, s.Main.RequestedVideoContent!, "R");
        HomeTile(s, s.Main.RequestedVideoContent!, "L");
        // An empty start date is accepted and does not stop the rest of the course's update.
        s.Answer(Videodata.EnrollUserPath, """{"data":[{"courseid":"L","video_startdate":"","video_expirydate":"2026-06-03","videopoints":"5"}]}""");
        s.Main.EnableUnlockVideoPopup("L");
        // Sends the request without clicking the button. The popup must be opened first, because a
        // closed one sends nothing.
        s.Main.RequestToUnlockVideo();
        s.Settle();

        // L already had a tile behind R, so it is moved and not added a second time. The store's
        // list keeps its old order R, L because L was in it before.
        Assert.Equal(["L", "R"], HomeRowProbe.Courses(s.Main.RequestedVideoContent!));
        Assert.False(HomeRowProbe.Tile(s.Main.RequestedVideoContent!, "L").GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.Equal(["R", "L"], s.Store.requestedVideoDataList);
        Assert.Equal("Requested (0/ 2)", s.Main.horizontalRequestedBtnText);
    }

    [Fact]
    public void An_under_review_course_gets_no_requested_tile_and_the_next_tile_goes_to_the_end_of_its_row()
    {
        using var s = new AssignmentScene();
        s.AddCourse("U", status: "0", category: "Under Review", categoryId: AssignmentScene.UnderReviewCategory);
        s.AddCourse("R", status: "1", requested: true);
        // Gives the row one tile, so that "at the end" can be told from "at the front" in the last
        // check.
        HomeTile(s, s.Main.RequestedVideoContent!, "R");
        s.Answer(Videodata.EnrollUserPath, """{"data":[{"courseid":"U","video_startdate":"","video_expirydate":"2026-06-03","videopoints":"5"}]}""");
        s.Main.EnableUnlockVideoPopup("U");
        s.Main.RequestToUnlockVideo();
        s.Settle();

        Assert.DoesNotContain("U", HomeRowProbe.Courses(s.Main.RequestedVideoContent!));
        // The flag must be down again even though no tile was added for U. The next HomeTile call
        // checks the effect: U lands behind R and not in front of it.
        Assert.False(s.Main.isUpdatingRequestPanel);
        HomeTile(s, s.Main.RequestedVideoContent!, "U");
        Assert.Equal("U", HomeRowProbe.Courses(s.Main.RequestedVideoContent!).Last());
    }

    /// <summary>
    /// Each case holds the course status, the server's answer and the start of the expected
    /// message. Status 0 goes through the unlock popup and 4 through the reassign popup. An empty
    /// data list shows the server's tecnicalStatus or message, or "Something went wrong" when it
    /// has neither. Unreadable answers and failed exchanges show the fixed failure text followed by
    /// the reason.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> RefusedSingleCourseRequests => new()
    {
        { "0", FakeAnswer.Ok("""{"data":[],"tecnicalStatus":"This course is not offered to your rank."}"""), "This course is not offered to your rank." },
        { "0", FakeAnswer.Ok("""{"data":[],"message":"Requests are closed."}"""), "Requests are closed." },
        { "0", FakeAnswer.Ok("""{"data":[]}"""), "Something went wrong" },
        { "0", FakeAnswer.Ok("not json"), Videodata.UnlockFailedText + " The server's answer could not be read." },
        { "0", FakeAnswer.Status(500), Videodata.UnlockFailedText + " The server could not answer (HTTP 500)." },
        { "0", FakeAnswer.ConnectionFailure(), Videodata.UnlockFailedText + " No Internet connection." },
        { "0", FakeAnswer.ServerDown(), Videodata.UnlockFailedText + " The server is not answering." },
        { "0", FakeAnswer.OverLimit(), Videodata.UnlockFailedText + " The server's answer was too large to read." },
        { "4", FakeAnswer.Ok("""{"status":"403","message":"No reassign after the course closed.","data":[]}"""), "No reassign after the course closed." },
        { "4", FakeAnswer.Ok("""{"status":"403","data":[]}"""), "Something went wrong" },
        { "4", FakeAnswer.Status(500), Videodata.ReassignFailedText + " The server could not answer (HTTP 500)." },
        { "4", FakeAnswer.ConnectionFailure(), Videodata.ReassignFailedText + " No Internet connection." },
    };

    [Theory]
    [MemberData(nameof(RefusedSingleCourseRequests))]
    public void A_refused_or_failed_unlock_or_reassign_says_why_and_the_tiles_keep_their_state(string status, FakeAnswer answer, string message)
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: status);
        var trending = HomeTile(s, s.Main.TrendingVideoContent!, "L");
        // Kept from before the request, so that the same sprite object can be required afterwards.
        var badge = Badge(trending);
        s.Answer(status == "0" ? Videodata.EnrollUserPath : Videodata.ReassignPath, answer);
        if (status == "0")
        {
            s.Main.EnableUnlockVideoPopup("L");
            s.Main.RequestToUnlockVideo();
        }
        else
        {
            s.Main.EnableExpireVideoPopup("L");
            s.Main.RequestToReassignExpireVideo();
        }
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
        // Only the start is compared, because a failure message can go on after the reason, for
        // example with "Please try again later."
        Assert.StartsWith(message, s.ResultMessage);
        Assert.Equal("icon_alert", s.ResultIcon);
        Assert.Equal(status, s.Store.VideoStatus_List[s.Store.IndexOfCourse("L")]);
        // The course was added without the requested flag, so the list is empty from the start and
        // a failed request must not add to it.
        Assert.Empty(s.Store.requestedVideoDataList);
        Assert.False(s.Main.IsCoursePageOpen);
        Assert.True(trending.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.Same(badge, Badge(trending));
        // The exact sequence requires one show and one hide for refusals and failures alike, so a
        // failed request cannot leave the loading bar up.
        Assert.Equal(["show", "hide"], s.LoadingBar);

        // OK after a failure just closes the popup; it must not open the course page.
        s.Click("UnassignedAssignedErrorPopup/Card/OkButton");
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
        Assert.False(s.Main.IsCoursePageOpen);
    }

    /// <summary>
    /// In these cases the points are an empty string, the word "null" in quotes or plain text, so
    /// no number can be read from them. The request still counts as accepted.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("0", "null")]
    [InlineData("0", "many")]
    [InlineData("4", "")]
    [InlineData("4", "null")]
    public void An_accepted_unlock_or_reassign_without_points_still_unlocks_the_tiles_and_opens_the_course(string status, string points)
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: status);
        // Without readable points the course must keep this value and not drop to zero.
        var before = s.Store.VideoPoints_List[s.Store.IndexOfCourse("L")];
        var trending = HomeTile(s, s.Main.TrendingVideoContent!, "L");
        if (status == "0")
        {
            // With two dollar signs only double braces insert a value, so the single braces stay
            // part of the JSON.
            s.Answer(Videodata.EnrollUserPath, $$"""{"data":[{"courseid":"L","video_startdate":"2026-03-05","video_expirydate":"2026-06-03","videopoints":"{{points}}"}]}""");
            s.Main.EnableUnlockVideoPopup("L");
            s.Main.RequestToUnlockVideo();
        }
        else
        {
            // A reassign answer lists bare course ids and gives one expiry date and one points
            // value for all of them, while an unlock answer has an object per course.
            s.Answer(Videodata.ReassignPath, $$"""{"status":"200","message":"done","data":["L"],"video_expirydate":"2026-06-03","videopoints":"{{points}}"}""");
            s.Main.EnableExpireVideoPopup("L");
            s.Main.RequestToReassignExpireVideo();
        }
        s.Settle();

        var row = s.Store.IndexOfCourse("L");
        Assert.Equal(("1", before), (s.Store.VideoStatus_List[row], s.Store.VideoPoints_List[row]));
        Assert.False(trending.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.True(s.Main.IsCoursePageOpen);
        Assert.Equal("L", s.Main.CurrentVideoId);
        Assert.Equal("hide", s.LoadingBar[^1]);
    }

    [Fact]
    public void A_locked_course_of_a_category_the_library_does_not_list_is_requested_with_its_own_category_id()
    {
        using var s = new AssignmentScene();
        // Category 77 is not in the library's list, so the id can only come from the course's own
        // data.
        s.AddCourse("L", status: "0", category: "Unlisted", categoryId: "77");
        s.Main.EnableUnlockVideoPopup("L");
        // No answer is queued, because the test looks at nothing but the body that was sent.
        s.Main.RequestToUnlockVideo();
        s.Settle();

        Assert.Equal(["77"], AssignmentScene.Array(AssignmentScene.Body(s.Only(Videodata.EnrollUserPath)), "categoryid"));
    }

    [Fact]
    public void A_closed_popup_sends_no_request()
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: "0");
        // EnableUnlockVideoPopup was not called, so there is no course to request. The attempt
        // must end in a log line and not in a POST.
        s.Main.RequestToUnlockVideo();
        s.Settle();
        Assert.DoesNotContain(s.Web.Requests, r => r.Method == "POST");
        Assert.Contains(s.App.Log.Lines, l => l.StartsWith("Vorel, error"));
    }

    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "L" })]
    public void An_unlock_while_the_search_results_show_drops_the_course_from_the_locked_search_list(bool resultsShown, string[] left)
    {
        using var s = new AssignmentScene();
        s.AddCourse("L", status: "0");
        // Uses the search panel if the UI manager already has one and otherwise creates it under
        // the root; the results object is handled the same way. The panel is active in both cases,
        // so only the visibility of the results decides whether L is dropped.
        var search = UImanager.Instance?.SearchPanel ?? new SceneObject("SearchPanel", s.App.Engine.Root);
        search.SetActive(true);
        (search.Find("SearchResults") ?? new SceneObject("SearchResults", search)).SetActive(resultsShown);
        s.Store.newsearchVideoID_List.Add("L");
        s.Answer(Videodata.EnrollUserPath, """{"data":[{"courseid":"L","video_startdate":"","video_expirydate":"2026-06-03","videopoints":"5"}]}""");
        s.Main.EnableUnlockVideoPopup("L");
        s.Main.RequestToUnlockVideo();
        s.Settle();
        Assert.Equal(left, s.Store.newsearchVideoID_List);
    }

    [Fact]
    public void An_expired_course_reassigned_from_its_popup_opens_its_page_without_a_result_popup()
    {
        using var s = new AssignmentScene();
        s.AddCourse("X", status: "4", requested: true);
        // The tile object is kept and checked after the request, so the update has to change this
        // tile in place.
        var assigned = HomeTile(s, s.Main.MyAssaignedVideoContent!, "X");
        s.Main.EnableExpireVideoPopup("X");
        s.Settle();
        // The reassign popup words its points note differently from the unlock popup, though both
        // keep it at child 7.
        Assert.Equal("Note: You will earn 15 Points now on assigned courses", DialogText(s.Main.ExpireVideoPopup, 7));
        s.Answer(Videodata.ReassignPath, """{"status":"200","message":"done","data":["X"],"video_expirydate":"2026-06-03","videopoints":"40"}""");

        s.Click("ExpireVideoPopup/ReassignButton");
        s.Settle();

        var body = AssignmentScene.Body(s.Only(Videodata.ReassignPath));
        Assert.Equal(["X"], AssignmentScene.Array(body, "courseid"));
        Assert.False(s.IsOpen(s.Main.ExpireVideoPopup));
        // A successful single reassign goes straight to the course page. The result popup is for
        // refusals and failures.
        Assert.False(s.IsOpen(s.Main.UnassignedAssignedErrorPopup));
        Assert.Equal("X", s.Main.CurrentVideoId);
        Assert.True(s.Main.IsCoursePageOpen);
        Assert.False(assigned.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        Assert.Same(s.Main.VideoStatusSprite[7], Badge(assigned));
        Assert.Empty(s.Main.ExpireVideoId_List);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(200)]
    public void A_failed_single_reassign_keeps_the_list_only_after_a_failed_exchange(int code)
    {
        using var s = new AssignmentScene();
        s.AddCourse("X", status: "4");
        // With 200 the exchange itself works and the refusal is the 403 inside the body; with 500
        // the exchange fails. That difference decides whether the list is kept.
        s.Answer(Videodata.ReassignPath, code == 200 ? FakeAnswer.Ok("""{"status":"403","message":"No.","data":[]}""") : FakeAnswer.Status(code));
        s.Main.EnableExpireVideoPopup("X");
        s.Main.RequestToReassignExpireVideo();
        s.Settle();

        // After a connection or HTTP failure the list keeps the course; a refusal clears it.
        Assert.Equal(code == 200 ? [] : ["X"], s.Main.ExpireVideoId_List);
    }

    /// <summary>
    /// The cases cover a running course with days left, a learning pathway course shown as
    /// "Lifetime" whatever its expiry, one already past its expiry with an empty text, and a
    /// completed one. Only the completed course uses the button's second child.
    /// </summary>
    [Theory]
    [InlineData("1", "2026-03-08", false, "Expires in <b>3</b> days", true)]
    [InlineData("1", "2026-03-08", true, "Lifetime", true)]
    [InlineData("1", "2026-03-01", false, "", true)]
    [InlineData("6", "2026-03-08", false, "Completed\n<Size='22'>(, 3 Times)</size>", false)]
    public void The_open_course_page_shows_the_reassigned_courses_days_or_completion(string status, string expiry, bool pathway,
        string text, bool daysShown)
    {
        using var s = new AssignmentScene();
        s.AddCourse("X", status: "4", expiry: "2026-02-01", learningPathway: pathway);
        var row = s.Store.IndexOfCourse("X");
        // Supplies the 3 in "3 Times" for the completed case.
        s.Store.videouserViews_List[row] = "3";
        // The page is opened while the course is still expired. The store is changed afterwards,
        // so the button can only show the new state if UpdateReassignedVideoData refreshes it.
        s.Main.poulateOtherVideoList("X");
        s.Settle();
        var button = s.Main.DesStatusButton!;
        s.Store.VideoStatus_List[row] = status;
        s.Store.videoExpiryDate_List[row] = expiry;

        s.Main.UpdateReassignedVideoData("X");

        Assert.Equal(daysShown, button.GetChild(0).ActiveSelf);
        Assert.Equal(text, AssignmentScene.Text(button.GetChild(daysShown ? 0 : 1)));
        // The sprite index equals the status number, so 1 gives sprite 1 and 6 gives sprite 6. A
        // past expiry date overrides this and gives the expired sprite 4 although the status is 1.
        var icon = expiry == "2026-03-01" ? 4 : int.Parse(status);
        Assert.Same(s.Main.VideoStatusSprite[icon], button.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Reassigning_other_courses_leaves_the_open_pages_status_alone()
    {
        using var s = new AssignmentScene();
        // P expires far in the future, so its button shows a day count. X is completed and Y is
        // past its expiry, so either of them would visibly change the text or icon if its state
        // reached P's page.
        s.AddCourse("P", status: "1", expiry: "30-06-2099");
        s.AddCourse("X", status: "6", expiry: "2026-03-08");
        s.AddCourse("Y", status: "1", expiry: "2026-03-01");
        s.Main.poulateOtherVideoList("P");
        s.Settle();
        var button = s.Main.DesStatusButton!;
        var days = AssignmentScene.Text(button.GetChild(0));
        var icon = button.GetComponent<Image>()!.Sprite;

        s.Main.UpdateReassignedVideoData("X");
        s.Main.UpdateReassignedVideoData("Y");

        Assert.True(button.GetChild(0).ActiveSelf);
        Assert.False(button.GetChild(1).ActiveSelf);
        Assert.Equal(days, AssignmentScene.Text(button.GetChild(0)));
        // Makes sure the remembered text was a real day count; two empty texts would also have
        // compared equal.
        Assert.StartsWith("Expires in <b>", days);
        Assert.Same(icon, button.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void An_unreadable_expiry_of_a_course_the_page_does_not_show_still_makes_its_tiles_playable()
    {
        using var s = new AssignmentScene();
        s.AddCourse("P", status: "1");
        // The expiry "soon" is not a date. Since the page shows P, this must not stop the update
        // of X's tiles.
        s.AddCourse("X", status: "4", expiry: "soon");
        var assigned = HomeTile(s, s.Main.MyAssaignedVideoContent!, "X");
        s.Main.poulateOtherVideoList("P");
        s.Settle();
        // Puts the course in its reassigned state by hand, because no request is sent here.
        s.Store.VideoStatus_List[s.Store.IndexOfCourse("X")] = "1";

        s.Main.UpdateReassignedVideoData("X");

        Assert.False(assigned.GetChild(VideoAppStartScript.TileChild.Overlay).ActiveSelf);
        // The panel's first child is named after the shown course, so this proves that the page
        // stayed on P.
        Assert.Equal("P", s.Main.VideoDescriptionPanel!.GetChild(0).Name);
    }
}
