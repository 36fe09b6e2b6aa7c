/*
 * Tests the survey feature on two levels. SurveyRuleTests calls the plain rules for a row's click
 * and a page's address, with no screen involved. SurveyScreenTests drives the real panels: a test
 * routes a fake answer to the list endpoint, opens the screen or picks a tab, runs some frames and
 * then reads the rows, notices, log and web views. The route must be set before the request goes
 * out, and the frames must run before anything is asserted, since answers and layout arrive
 * through the frame loop.
 */
using System.Text.Json;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Brelmont.App.Tests.Fakes;

namespace Brelmont.App.Tests.Activities;

public sealed class SurveyRuleTests
{
    /// <summary>
    /// Both texts are compared with their case. "Ended Active" still counts as ended, while "ended"
    /// does not and gets the submitted notice; "True" does not publish a result as "true" does. An
    /// active survey opens whatever the result flag says.
    /// </summary>
    [Theory]
    [InlineData("Ended", "true", SurveyRowClick.OpenPage)]
    [InlineData("Ended", "false", SurveyRowClick.NotPublishedEnded)]
    [InlineData("Ended Active", "True", SurveyRowClick.NotPublishedEnded)]
    [InlineData("Active", "false", SurveyRowClick.OpenPage)]
    [InlineData("Submitted", "true", SurveyRowClick.OpenPage)]
    [InlineData("Submitted", "false", SurveyRowClick.NotPublishedSubmitted)]
    [InlineData("Submitted", "True", SurveyRowClick.NotPublishedSubmitted)]
    [InlineData("ended", "false", SurveyRowClick.NotPublishedSubmitted)]
    public void A_row_opens_its_page_or_says_the_result_is_not_published(string status, string showResult, SurveyRowClick click) =>
        Assert.Equal(click, SurveyRules.Click(status, showResult, "https://server.test/s.php?surveyid=surveyid"));

    /// <summary>
    /// The empty address is decided ahead of the status: with "true", both of these would otherwise
    /// open a page.
    /// </summary>
    [Theory]
    [InlineData("Active")]
    [InlineData("Ended")]
    public void A_row_without_an_address_does_nothing(string status) =>
        Assert.Equal(SurveyRowClick.None, SurveyRules.Click(status, "true", ""));

    /// <summary>
    /// The words userid and surveyid inside the template are replaced by 101 and 7, and
    /// "&amp;token=tok" is appended when the address belongs to the given server. The same host
    /// over http instead of https does not count as the own server, so the token stays out of it.
    /// </summary>
    [Theory]
    [InlineData("https://server.test/s.php?u=userid&s=surveyid", "https://server.test/s.php?u=101&s=7&token=tok")]
    [InlineData("https://server.test/s.php?x=1", "https://server.test/s.php?x=1&token=tok")]
    [InlineData("http://server.test/s.php?u=userid", "http://server.test/s.php?u=101")]
    [InlineData("https://elsewhere.test/s.php?u=userid&s=surveyid", "https://elsewhere.test/s.php?u=101&s=7")]
    [InlineData("http://127.0.0.1:9/s.php?u=userid", "http://127.0.0.1:9/s.php?u=101")]
    public void The_address_gets_the_user_and_survey_and_the_token_only_for_the_own_server(string template, string address) =>
        Assert.Equal(address, SurveyRules.Address(template, "101", "7", "tok", "https://server.test"));

    /// <summary>
    /// What matters is the match with the configured server, not the scheme: the loopback address
    /// that got no token above gets it here, because it is now the server itself.
    /// </summary>
    [Fact]
    public void The_local_sandbox_over_plain_http_gets_the_token() =>
        Assert.Equal("http://127.0.0.1:9/s.php?u=101&token=tok", SurveyRules.Address("http://127.0.0.1:9/s.php?u=userid", "101", "7", "tok", "http://127.0.0.1:9"));
}

/// <summary>The survey screen on the real panels with a fake service.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class SurveyScreenTests : IDisposable
{
    private readonly QuizHarness h = new();
    private const string List = QuizHarness.Server + SurveyScript.ListPath;

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The doubled braces are filled in and the single ones stay as JSON. The escaped slashes in
    /// the start date are read back as plain ones, giving 01/12/2026. The default address carries
    /// both placeholders, so an opened page shows whether they were replaced.
    /// </summary>
    private static string Survey(int n, string status = "Active", string show = "false", string url = "https://server.test/s.php?u=userid&s=surveyid") =>
        $$"""{"id":"{{n}}","title":"Survey {{n}}","startdate":"01\/12\/2026","status":"{{status}}","enddate":"31-Jan","description":"About {{n}}","url":"{{url}}","showresulttoparticipant":"{{show}}"}""";

    /// <summary>
    /// Called without surveys it yields an empty SurveyData list, which is a valid answer and not a
    /// failure.
    /// </summary>
    private static string Answer(params string[] surveys) =>
        $$"""{"footermessage":"Thanks for taking part","SurveyData":[{{string.Join(",", surveys)}}]}""";

    private SurveyScript S => SurveyScript.Instance!;
    private List<SceneObject> Rows => S.SurveyContentPanel!.Children.ToList();
    /// <summary>
    /// Surplus rows are switched off and stay children of the panel, so tests of what the user sees
    /// must filter on ActiveSelf.
    /// </summary>
    private List<SceneObject> ShownRows => Rows.Where(r => r.ActiveSelf).ToList();
    private bool NoResult => h.Driver.Find("surveyPanel/NoResultFoundPanel").ActiveSelf;

    /// <summary>
    /// Opening the panel sends the request, hence the route comes first. The three frames let the
    /// answer arrive and the rows be laid out.
    /// </summary>
    private void Open(string answer)
    {
        h.Web.Route(List, FakeAnswer.Ok(answer));
        UImanager.Instance!.SurveyPanelComeInAnim();
        h.Frames(3);
    }

    [Fact]
    public void Opening_the_screen_asks_for_all_surveys_and_lays_out_a_row_each()
    {
        Open(Answer(Survey(1), Survey(2, "Ended", "true"), Survey(3, "Submitted")));
        var request = h.Web.LastTo(List)!;
        var body = JsonDocument.Parse(request.Body).RootElement;
        // The comparison covers the order of the fields too, so moving one in the request body
        // fails here.
        Assert.Equal(["userid", "status", "version", "channel"], body.EnumerateObject().Select(p => p.Name));
        // The user id travels encrypted, so it is decrypted before it is compared with 101.
        Assert.Equal(("All", "101"), (body.GetProperty("status").GetString(), h.Services.FieldCipher.AESDecryption(body.GetProperty("userid").GetString()!)));
        Assert.False(startscript.Instance!.IsLoadingBarShown);

        Assert.Equal(3, ShownRows.Count);
        var ended = ShownRows[1];
        Assert.Equal(("Survey 2", "Started on 01/12/2026", "Ended", "Ended on 31-Jan"), (Text(ended, 0), Text(ended, 1), Text(ended, 2), Text(ended, 3)));
        // The last text of a row depends on the status: an active survey shows its description
        // there, an ended one its end date.
        Assert.Equal("About 1", Text(ShownRows[0], 3));
        Assert.Equal(SurveyScript.EndedStatus, ended.GetChild(2).GetComponent<Text>()!.Color);
        Assert.Equal(S.surveyBGImage[1], ended.GetComponent<Image>()!.Sprite);
        Assert.Equal("Thanks for taking part", S.footerText!.Content);
        Assert.False(NoResult);
        var tabs = h.Driver.Find("surveyPanel/surveyFrontPanel/FilterSurveyButtonsBackground");
        // Opening asks for "All", so the first tab wears the selected picture and the fourth,
        // "Ended", the plain one; the click below swaps their roles.
        Assert.Equal(S.surveyFilterSpriteArr[2], tabs.GetChild(0).GetComponent<Image>()!.Sprite);
        Assert.Equal(S.surveyFilterSpriteArr[1], tabs.GetChild(3).GetComponent<Image>()!.Sprite);

        h.Driver.Click("surveyPanel/surveyFrontPanel/FilterSurveyButtonsBackground/Ended");
        h.Frames(3);
        Assert.Equal("Ended", JsonDocument.Parse(h.Web.LastTo(List)!.Body).RootElement.GetProperty("status").GetString());
        Assert.Equal(SurveyScript.SelectedTabText, tabs.GetChild(3).GetChild(0).GetComponent<Text>()!.Color);
        Assert.Equal(SurveyScript.TabText, tabs.GetChild(0).GetChild(0).GetComponent<Text>()!.Color);
    }

    private static string Text(SceneObject row, int child) => row.GetChild(child).GetComponent<Text>()!.Content;

    [Fact]
    public void An_active_row_opens_its_page_in_a_web_view_with_the_token_and_closing_it_brings_the_list_back()
    {
        Open(Answer(Survey(7)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        var view = Assert.Single(h.WebPages.Views);
        Assert.Equal(["https://server.test/s.php?u=101&s=7&token=tok-1"], view.Loaded);
        Assert.True(h.Driver.IsActive("surveyWebViewPanel"));
        Assert.False(h.Driver.Find("surveyFrontPanel").ActiveSelf);
        Assert.True(S.SurveyLoading!.ActiveSelf);
        // The spinner goes away by itself as time passes, without a signal from the fake view; 4.2
        // seconds is enough for that.
        h.Seconds(4.2);
        Assert.False(S.SurveyLoading.ActiveSelf);
        // The page's address contains the token, so logging the whole address would fail here.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("tok-1"));

        S.RestWebView();
        // The closed page's object is removed by the frame loop, so the child count is read after
        // frames have run.
        h.Frames(2);
        Assert.True(view.IsClosed);
        Assert.Equal(0, h.Driver.Find("surveyWebViewPanel").ChildCount);
        Assert.True(h.Driver.Find("surveyFrontPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("Submitted", SurveyScript.SubmittedMessage)]
    [InlineData("Ended", SurveyScript.EndedMessage)]
    public void A_finished_survey_without_published_results_says_so(string status, string message)
    {
        Open(Answer(Survey(1, status)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        // The notice panel needs more frames than a list does before it counts as active.
        h.Frames(20);
        Assert.True(h.Driver.IsActive("SurveyParticipantPanel"));
        Assert.Equal(message, S.surveyPopUpText!.Content);
        Assert.Empty(h.WebPages.Views);
    }

    [Fact]
    public void A_row_without_an_address_has_no_click()
    {
        Open(Answer(Survey(1, url: "")));
        // The row gets no listener at all, instead of one that decides at the tap to do nothing.
        Assert.Equal(0, ShownRows[0].GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("""{"footermessage":"Nothing yet","SurveyData":[]}""", "Nothing yet")]
    [InlineData("""{"footermessage":"No list today"}""", "No list today")]
    public void An_empty_or_missing_list_shows_the_empty_notice_with_the_footer(string answer, string footer)
    {
        // Two rows are shown first, so that an empty list has something to clear away.
        Open(Answer(Survey(1), Survey(2)));
        h.Web.Route(List, FakeAnswer.Ok(answer));
        S.SetSurveyFilterData(1);
        h.Frames(3);
        Assert.True(NoResult);
        Assert.Empty(ShownRows);
        Assert.Equal(footer, S.footerText!.Content);
    }

    /// <summary>
    /// A failure status hides the rows but leaves the stored ids alone: after the failed answer
    /// surveyIDList still holds 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("Failed")]
    [InlineData("error")]
    public void An_answer_with_a_failure_status_hides_the_rows_and_keeps_the_lists(string status)
    {
        Open(Answer(Survey(1), Survey(2)));
        h.Web.Route(List, FakeAnswer.Ok("{\"status\":\"" + status + "\",\"message\":\"No surveys today\"}"));
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.True(NoResult);
        Assert.Empty(ShownRows);
        Assert.Equal(["1", "2"], S.surveyIDList);
        Assert.False(startscript.Instance!.IsLoadingBarShown);
    }

    /// <summary>
    /// Guards against finding failures by searching the whole answer for words: here "Error" is in
    /// a title and "Fail" in a description, while the status says success.
    /// </summary>
    [Fact]
    public void A_survey_whose_texts_say_error_or_Fail_is_listed_like_any_other()
    {
        Open(Answer(Survey(1)));
        // Cutting the first character drops the opening brace of the inner answer, so its fields
        // continue the object that begins with the status.
        h.Web.Route(List, FakeAnswer.Ok("{\"status\":\"success\"," + Answer(Survey(2).Replace("Survey 2", "Error reporting"),
            Survey(3).Replace("About 3", "Fail safe drills"))[1..]));
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.False(NoResult);
        Assert.Equal(["Error reporting", "Survey 3"], ShownRows.Select(r => r.GetChild(0).GetComponent<Text>()!.Content));
        Assert.Equal("Fail safe drills", ShownRows[1].GetChild(3).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void An_answer_to_an_earlier_tab_choice_is_dropped()
    {
        Open(Answer(Survey(1)));
        S.SetSurveyFilterData(1);
        // Read right after the choice, the counter is the number of that request. The next choice
        // raises it, which is how a late answer is told from the current one.
        var earlier = S.ListRequestsSent;
        h.Web.Route(List, FakeAnswer.Ok(Answer(Survey(4, status: "Submitted"))));
        S.SetSurveyFilterData(2);
        h.Frames(3);
        // The late answer is completed by hand and delivered with the old number, so the test does
        // not depend on how the fake client orders its answers. Accepting it would replace survey
        // 4 with 8 and 9.
        var late = new WebRequestOperation(List, "POST");
        var stale = Answer(Survey(8), Survey(9));
        late.Complete(WebResultKind.Success, 200, System.Text.Encoding.UTF8.GetBytes(stale), stale, "");
        S.OnSurveyAnswer(late, earlier);
        Assert.Equal(["4"], S.surveyIDList);
        Assert.Equal(["Survey 4"], ShownRows.Select(r => r.GetChild(0).GetComponent<Text>()!.Content));
    }

    [Fact]
    public void A_second_survey_page_closes_the_window_of_the_first()
    {
        Open(Answer(Survey(1), Survey(2)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        // The second page is opened directly, since the list with its rows is hidden while the
        // first page is up.
        S.OpenSurveyUrlwithPanel(S.urlToOpen("https://server.test/s.php?u=userid&s=surveyid", "2"));
        h.Frames(3);
        Assert.Equal(2, h.WebPages.Views.Count);
        Assert.True(h.WebPages.Views[0].IsClosed);
        Assert.False(h.WebPages.Views[1].IsClosed);
        // A destroyed object can stay among the children for a while, so those waiting for removal
        // are left out of the count.
        Assert.Single(S.SurveyWebViewPanel!.Children, c => !c.IsPendingDestroy);
    }

    // An answer without any SurveyData is the server's way of saying there are none; every other bad answer is a failure.
    public static TheoryData<string, FakeAnswer> FailedLists()
    {
        // Builds on the shared bad answers but leaves out "wrong types" and "nulls", which are not
        // expected to end in the failure notice. A number in place of the list is added, because a
        // SurveyData that is present but unreadable must not pass for an empty one.
        var data = new TheoryData<string, FakeAnswer>();
        foreach (var row in BadAnswers.All(Answer(Survey(5))))
            if ((string)row[0] is not ("wrong types" or "nulls")) data.Add((string)row[0], (FakeAnswer)row[1]);
        data.Add("a list that is not a list", FakeAnswer.Ok("""{"footermessage":"x","SurveyData":7}"""));
        return data;
    }

    [Theory]
    [MemberData(nameof(FailedLists))]
    public void A_list_that_fails_to_load_says_so_in_place_of_the_rows_and_ends_the_loading_bar(string what, FakeAnswer answer)
    {
        // A good list is loaded first, so the test can tell that a failure hides its rows and yet
        // keeps ids 1 and 2.
        Open(Answer(Survey(1), Survey(2)));
        h.Web.Route(List, answer);
        S.SetSurveyFilterData(1);
        h.Frames(3);
        Assert.False(startscript.Instance!.IsLoadingBarShown, what);
        Assert.True(NoResult, what);
        Assert.Empty(ShownRows);
        Assert.StartsWith("The surveys could not be loaded.", S.NoticeText);
        // The user must be able to tell "could not be loaded" from "there are none", so the two
        // notices may not be the same text.
        Assert.NotEqual(SurveyScript.EmptyText, S.NoticeText);
        Assert.Single(h.Log.Lines, l => l.Contains("survey list"));
        Assert.Equal(["1", "2"], S.surveyIDList);

        // A good answer after the failure has to replace the notice; otherwise the old error would
        // stay on an empty list.
        h.Web.Route(List, FakeAnswer.Ok(Answer()));
        S.SetSurveyFilterData(1);
        h.Frames(3);
        Assert.Equal(SurveyScript.EmptyText, S.NoticeText);
    }

    [Fact]
    public void The_notice_tells_a_dropped_connection_from_a_server_error()
    {
        Open(Answer(Survey(1)));
        h.Web.Route(List, FakeAnswer.ConnectionFailure());
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.Contains("connection", S.NoticeText, StringComparison.OrdinalIgnoreCase);
        h.Web.Route(List, FakeAnswer.Status(500, "oops"));
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.Contains("HTTP 500", S.NoticeText);
    }

    /// <summary>
    /// The action changes the fake view as it starts, which stands for a browser that fails at
    /// once. Null lets the view start normally, and the test then fails the page load itself.
    /// </summary>
    public static TheoryData<string, Action<FakeWebView>?> PagesThatDoNotOpen() => new()
    {
        { "the browser did not start", v => { v.IsInitialized = false; v.Failed = true; v.Error = "Chromium was not found on PATH"; } },
        { "the page is not on the server", null },
    };

    [Theory]
    [MemberData(nameof(PagesThatDoNotOpen))]
    public void A_survey_page_that_does_not_open_leaves_no_spinner_and_says_why(string what, Action<FakeWebView>? atStart)
    {
        Open(Answer(Survey(7)));
        // Must be set before the row is tapped, since the view is created by that tap.
        h.WebPages.Starting = atStart;
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        var view = Assert.Single(h.WebPages.Views);
        if (atStart == null) view.FailLoad("the server answered HTTP 404 (not found)");
        h.Frames(2);
        Assert.False(S.SurveyLoading!.ActiveSelf, what);
        Assert.True(view.IsClosed);
        var page = S.SurveyWebViewPanel!.GetChild(0).GetComponent<SurveyWebPage>()!;
        // The reason is shown on the page object in the web view panel, which therefore has to
        // outlive the closed view.
        Assert.StartsWith("The survey could not be opened: ", page.Note);
        Assert.Contains(atStart == null ? "HTTP 404" : "Chromium", page.Note);
        Assert.Single(h.Log.Lines, l => l.Contains("survey page did not open"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("tok-1"));
        // One back step must still lead to the list after a failed page, or the user would be
        // stuck on the note.
        UImanager.Instance!.SurveyPanelOutAnim();
        Assert.True(h.Driver.Find("surveyFrontPanel").ActiveSelf);
    }

    [Fact]
    public void The_survey_page_sits_under_the_header_and_follows_the_window_and_the_panel()
    {
        Open(Answer(Survey(7)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        var view = Assert.Single(h.WebPages.Views);
        var header = h.Driver.Find("surveyPanel/Header").Rect.WorldRect;
        var (x, y, w, hgt) = view.Frame!.Value;
        // The page is a window of its own laid over the scene, so its frame is in whole pixels:
        // its top is the header's rounded bottom edge and its width the header's rounded width.
        Assert.Equal(((int)MathF.Round(header.Bottom), (int)MathF.Round(header.Width)), (y, w));
        Assert.Equal(0, x);
        // The page has to end inside the window's height of 960 and still be tall enough to use.
        Assert.True(y + hgt <= 960 && hgt > 400, $"{y}+{hgt}");

        h.Engine.Backend.SetSize(960, 540);
        h.Frames(3);
        Assert.Equal(960, view.Frame!.Value.Width);

        // Switching the panel off must hide the view as well. No frames run in between, so the
        // view has to follow at once.
        h.Driver.Find("surveyWebViewPanel").SetActive(false);
        Assert.False(view.Visible);
        h.Driver.Find("surveyWebViewPanel").SetActive(true);
        Assert.True(view.Visible);
    }

    [Fact]
    public void Rows_are_reused_by_position_and_made_only_when_missing()
    {
        // Goes from 8 surveys to 3 and then to 10. The 8 rows stay in place with 5 switched off,
        // and the last answer adds just 2 new ones behind them.
        Open(Answer(Enumerable.Range(1, 8).Select(n => Survey(n)).ToArray()));
        var first = Rows.ToList();
        h.Web.Route(List, FakeAnswer.Ok(Answer(Survey(1), Survey(2), Survey(3))));
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.Equal(8, Rows.Count);
        Assert.Equal(first.Take(3), ShownRows);
        h.Web.Route(List, FakeAnswer.Ok(Answer(Enumerable.Range(1, 10).Select(n => Survey(n)).ToArray())));
        S.SetSurveyFilterData(0);
        h.Frames(3);
        Assert.Equal(10, Rows.Count);
        Assert.Equal(first, Rows.Take(8));
    }

    [Fact]
    public void An_empty_filter_sends_nothing()
    {
        // The screen is not opened here, so no earlier request to the list can hide one sent by
        // this call.
        S.GetSurveyData("");
        h.Frames(2);
        Assert.Null(h.Web.LastTo(List));
    }

    [Fact]
    public void The_screens_back_control_closes_the_page_first_and_the_screen_next()
    {
        Open(Answer(Survey(7)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        // The same button has two meanings: with a page open it returns to the list, and from the
        // list it leaves the screen.
        h.Driver.Click("surveyPanel/Header/Back");
        h.Frames(2);
        Assert.True(h.WebPages.Views[0].IsClosed);
        Assert.True(h.Driver.IsActive("surveyFrontPanel"));
        h.Driver.Click("surveyPanel/Header/Back");
        Assert.False(h.Driver.Find("surveyPanel").ActiveSelf);
    }

    [Fact]
    public void The_back_step_goes_from_the_page_to_the_list_and_then_off_the_screen()
    {
        Open(Answer(Survey(7)));
        ShownRows[0].GetComponent<Button>()!.OnClick.Invoke();
        h.Frames(3);
        // Calls the step directly instead of through the header button, with the same order
        // expected: first the page, then the screen.
        UImanager.Instance!.SurveyPanelOutAnim();
        Assert.True(h.Driver.Find("surveyFrontPanel").ActiveSelf);
        Assert.True(h.Driver.Find("surveyPanel").ActiveSelf);
        UImanager.Instance.SurveyPanelOutAnim();
        Assert.False(h.Driver.Find("surveyPanel").ActiveSelf);
    }
}
