/*
 * Checks how SCORM courses, PDF documents and certificates are opened, tracked and stored, from
 * the pure address and name helpers up to the real panels. The larger tests seed a course in a
 * harness, route a fake web answer, call the script under test and step a few frames so that its
 * coroutines can finish. They then read the result from the store lists, the reports sent, the log
 * and the popups. Routes have to be in place before the call that sends the request. Classes that
 * build a harness share one xUnit collection, so they do not run in parallel with each other while
 * they use statics such as ScormPlayerScript.Instance and AppServices.Current.
 */
using System.Text.Json;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

public class ScormAddressTests
{
    [Theory]
    [InlineData("https://server.test/scorm/launch.php?course=5", "https://server.test", "a b&c", "https://server.test/scorm/launch.php?course=5&token=a%20b%26c")]
    [InlineData("https://server.test/scorm/index.html", "https://server.test", "t", "https://server.test/scorm/index.html?token=t")]
    [InlineData("http://server.test/scorm/index.html?x=1", "http://server.test", "t", "http://server.test/scorm/index.html?x=1")]
    [InlineData("https://elsewhere.test/p?x=1", "https://server.test", "t", "https://elsewhere.test/p?x=1")]
    [InlineData("http://127.0.0.1:5317/p?x=1", "http://127.0.0.1:5317", "t", "http://127.0.0.1:5317/p?x=1&token=t")]
    [InlineData("", "https://server.test", "t", "")]
    public void The_token_goes_only_to_the_configured_server_over_https(string url, string server, string token, string expected) =>
        Assert.Equal(expected, ScormPlayerScript.LaunchAddress(url, server, token));
}

[Collection(WholeAppCollection.Name)]
public class ScormProgressTests
{
    /// <summary>
    /// Builds an assigned SCORM course 200 with the given stored status, view count and completion
    /// time, plus the popups that the result may open. The script's clock is tied to the harness
    /// clock, so completion dates and timestamps can be compared exactly. The caller owns the
    /// harness and disposes it.
    /// </summary>
    private static PlayerHarness WithScorm(string status, string views = "0", string completedOn = "")
    {
        var h = new PlayerHarness();
        h.AddCourse("200", type: "2", status: status, userViews: views, completedOn: completedOn, assigned: true);
        h.Prefs.SetString("username", "anna.marsh");
        var panel = new Brelmont.Engine.Scene.SceneObject("ScormPlayer", h.Engine.Root);
        h.Engine.Root.AddComponent<Brelmont.Engine.Scene.CanvasGroup>();
        var scorm = panel.AddComponent<ScormPlayerScript>();
        scorm.ScormID = "200";
        scorm.Now = () => h.Now;
        // WifiPopup also stores what it builds in h.Main.WifiPopup, so after this method that
        // property points at the warning popup, the last one built. A test that runs the stream
        // gate on this harness would have to build its own Wi-Fi popup afterwards.
        h.Main.CongrtasPointsPanel = StreamGateTests.WifiPopup(h);
        h.Main.CongrtasPointsPanel.Name = "Congrats";
        // Child 0 is the backdrop and child 1 the card, so the button lands on the card.
        new Brelmont.Engine.Scene.SceneObject("Ok", h.Main.CongrtasPointsPanel.GetChild(1)).AddComponent<Brelmont.Engine.Ui.Button>();
        h.Main.WarningPopup = WarningPopup(h);
        return h;
    }

    // The warning popup's card with its parts named and placed as the layout has them.
    private static Brelmont.Engine.Scene.SceneObject WarningPopup(PlayerHarness h)
    {
        var popup = StreamGateTests.WifiPopup(h);
        popup.Name = "WarningPopup";
        // The old card has to go at once. With a deferred destroy, two children named "Card" would
        // exist for a while, and a lookup by name or by index could still reach the old one.
        SceneObject.DestroyImmediate(popup.Child("Card"));
        var card = new SceneObject("Card", popup);
        foreach (var part in new[] { "Icon", "Close", "Accent", "Title", "Message" })
            new SceneObject(part, card).AddComponent<Brelmont.Engine.Ui.Text>();
        return popup;
    }

    /// <summary>
    /// A hidden popup reads as an empty string, so a test that expects a message also fails when
    /// the text was set but the popup never opened.
    /// </summary>
    private static string WarningText(PlayerHarness h) =>
        h.Main.WarningPopup!.ActiveSelf ? h.Main.WarningPopup.Child("Card/Message").GetComponent<Brelmont.Engine.Ui.Text>()!.Content : "";

    /// <summary>
    /// Plays one progress exchange: route the answer, send the request, then step four frames for
    /// the reply to be handled. Kind is forced to Success whatever the code, so a 404 or 500
    /// arrives as a delivered answer with a body and the script has to judge it by its status code.
    /// </summary>
    private static void Answer(PlayerHarness h, string body, long code = 200)
    {
        h.Web.Route(PlayerHarness.Server + ScormPlayerScript.ProgressPath, FakeAnswer.Status(code, body) with { Kind = WebResultKind.Success });
        ScormPlayerScript.Instance!.CreateInputDataForScromAPI();
        h.Frames(4);
    }

    [Fact]
    public void The_progress_request_names_the_user_and_course_in_order_and_carries_the_session_token()
    {
        using var h = WithScorm("1");
        Answer(h, "{\"lesson_progress\":\"40\",\"status\":\"3\"}");
        var request = h.Web.LastTo(PlayerHarness.Server + ScormPlayerScript.ProgressPath)!;
        // EnumerateObject keeps the order of the text, so the next check fixes the order of the
        // fields as well as their names. The user name and the token travel encrypted and are
        // decrypted here for comparison, while the course id is sent in the clear.
        var body = JsonDocument.Parse(request.Body).RootElement;
        Assert.Equal(["username", "scormid", "channel", "version", "token"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("anna.marsh", h.Services.FieldCipher.AESDecryption(body.GetProperty("username").GetString()));
        Assert.Equal("200", body.GetProperty("scormid").GetString());
        Assert.Equal("tok-1", h.Services.FieldCipher.AESDecryption(body.GetProperty("token").GetString()));
    }

    [Fact]
    public void Progress_short_of_the_end_stores_the_status_without_a_completion()
    {
        using var h = WithScorm("1");
        // The values are bare JSON numbers here and quoted strings in the neighbouring tests, so
        // both forms have to be accepted. Status 3 also selects the icon at index 3.
        Answer(h, "{\"lesson_progress\":40,\"status\":3}");
        Assert.Equal("3", h.Store.VideoStatus_List[0]);
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
        Assert.Same(h.Icons[3], h.StatusButton.GetComponent<Brelmont.Engine.Ui.Image>()!.Sprite);
    }

    [Fact]
    public void A_first_completion_shows_the_label_and_the_congratulations()
    {
        // Zero stored views become one, which gives the singular "1 Time". The completion time is
        // stored as Unix seconds in text form, taken from the harness clock.
        using var h = WithScorm("3", views: "0");
        Answer(h, "{\"lesson_progress\":\"100\",\"status\":\"6\"}");
        Assert.Equal("6", h.Store.VideoStatus_List[0]);
        Assert.Contains(CompletionText.Date(h.Now) + ", 1 Time", h.CompletedText);
        Assert.True(h.Main.CongrtasPointsPanel!.ActiveSelf);
        Assert.Equal(h.Now.ToUnixTimeSeconds().ToString(), h.Store.videocompletedOn_List[0]);
    }

    [Fact]
    public void Closing_a_completed_package_again_counts_a_view_without_congratulations()
    {
        // Two stored views become three, and the label changes to the plural "Times". The
        // congratulations stay closed because the stored status was already 6 before the answer
        // came.
        using var h = WithScorm("6", views: "2", completedOn: "1700000000");
        Answer(h, "{\"lesson_progress\":\"100\",\"status\":\"6\"}");
        Assert.Equal("3", h.Store.videouserViews_List[0]);
        Assert.Contains("3 Times", h.CompletedText);
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("6", "4")]
    [InlineData("7", "4")]
    public void A_package_completed_before_opens_no_congratulations_and_leaves_the_row_count(string stored, string views)
    {
        using var h = WithScorm(stored, views: "3", completedOn: "1700000000");
        // The totals are read before the answer so that the later comparison shows a repeat
        // completion is not counted again. The first completion time, 1700000000, must survive
        // too, although the view count goes from 3 to 4.
        var rows = h.Main.RowTotals;
        Answer(h, "{\"lesson_progress\":\"100\",\"status\":\"" + stored + "\"}");
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
        Assert.Equal(rows, h.Main.RowTotals);
        Assert.Equal(views, h.Store.videouserViews_List[0]);
        Assert.Equal("1700000000", h.Store.videocompletedOn_List[0]);
    }

    /// <summary>
    /// The first case carries a body that would complete the course, yet the code 500 decides. The
    /// 404 case shows the server's own message instead of the code. The last case is JSON cut off
    /// before its closing brace, which has to end in a message, not in a partly applied result.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"lesson_progress\":\"100\",\"status\":\"6\"}", "HTTP 500")]
    [InlineData(404, "{\"status\":\"fail\",\"message\":\"Unknown learner or course.\"}", "Unknown learner or course.")]
    [InlineData(200, "<html>maintenance</html>", "could not be read")]
    [InlineData(200, "{\"lesson_progress\":\"100\"", "could not be read")]
    public void An_answer_that_fails_leaves_the_course_as_it_was_and_says_why(long code, string body, string says)
    {
        using var h = WithScorm("1");
        Answer(h, body, code);
        Assert.Equal("1", h.Store.VideoStatus_List[0]);
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
        Assert.Contains(says, WarningText(h));
    }

    [Fact]
    public void A_connection_failure_says_so_and_leaves_the_course_as_it_was()
    {
        using var h = WithScorm("3");
        // Routed directly and not through Answer, which would mark the result as a success and
        // hide the connection failure.
        h.Web.Route(PlayerHarness.Server + ScormPlayerScript.ProgressPath, FakeAnswer.ConnectionFailure());
        ScormPlayerScript.Instance!.CreateInputDataForScromAPI();
        h.Frames(4);
        Assert.Equal("3", h.Store.VideoStatus_List[0]);
        Assert.Contains("connection", WarningText(h), StringComparison.OrdinalIgnoreCase);
        Assert.Single(h.Log.Lines, l => l.Contains("SCORM progress: unreachable"));
    }
}

public class PdfTrackingTests
{
    /// <summary>
    /// The furthest page decides, not the number of pages seen: pages 1, 5 and 9 of 10 give 90, not
    /// 30. A document counts as read from its last page but one, so page 9 of 10 is enough, and so
    /// is page 1 of 2 although the percentage is still 50. A page count of zero gives "0" and no
    /// division error.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 1, 2, 3, 4 }, false, "40")]
    [InlineData(10, new[] { 1, 5, 9 }, true, "90")]
    [InlineData(1, new[] { 1 }, true, "100")]
    [InlineData(2, new[] { 1 }, true, "50")]
    [InlineData(0, new int[0], false, "0")]
    public void Pages_reached_decide_read_and_percentage(int count, int[] pages, bool read, string percentage)
    {
        var t = new PdfPageTracking();
        foreach (var p in pages) t.Report(p, count);
        Assert.Equal(read, t.PDfLastPageVisited);
        Assert.Equal(percentage, t.Percentage());
    }

    /// <summary>
    /// The name is the part between the last slash and the first underscore after it, so
    /// 123_thumb_v2.png gives 123. If either the slash or the underscore is missing, the result is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/thumbs/123_thumb_v2.png", "123")]
    [InlineData("https://cdn.test/thumbs/77_x.png", "77")]
    [InlineData("https://cdn.test/thumbs/none.png", "")]
    [InlineData("no_slash.png", "")]
    public void Local_copy_names_come_from_the_thumbnail(string url, string name) =>
        Assert.Equal(name, VideoAppStartScript.GetPdfName(url));
}

[Collection(WholeAppCollection.Name)]
public class PdfCourseTests
{
    /// <summary>
    /// Runs a whole reading visit to course 300: open it, report the pages, close it. The page
    /// reports must come before the close, because closing turns the tracker's state into the
    /// report that the tests read. Only status 6 is seeded with an earlier completion time. Every
    /// visit starts with one stored view and a course worth 12 points.
    /// </summary>
    private static PlayerHarness Reading(string status, bool quiz, int count, params int[] pages)
    {
        var h = new PlayerHarness();
        h.AddCourse("300", type: "3", status: status, quiz: quiz, points: 12, completedOn: status == "6" ? "1700000000" : "", userViews: "1");
        h.Store.categories_List.Add("Navigation");
        h.Store.categoryid_List.Add("11");
        // A starting value of 4 makes the count visible: it rises to 5 when a new document is
        // first read and stays at 4 for one already completed.
        h.Store.categories_ViewedVideo.Add("4");
        h.Main.PdfTrackingOverride = new PdfPageTracking();
        h.Main.CongrtasPointsPanel = StreamGateTests.WifiPopup(h);
        new Brelmont.Engine.Scene.SceneObject("Ok", h.Main.CongrtasPointsPanel.GetChild(1)).AddComponent<Brelmont.Engine.Ui.Button>();
        h.Main.CurrentVideoId = "300";
        h.Pv.OpenCurrentCourse("");
        foreach (var p in pages) h.Main.PdfTrackingOverride.Report(p, count);
        h.Main.DisablePDfWebViewPlayer();
        h.Frames(3);
        return h;
    }

    [Fact]
    public void A_document_read_part_way_reports_three_and_its_percentage()
    {
        // Page 4 of 10 is short of the end, so the report says 3 with 40 percent. The category
        // still gains a viewed item, because the stored status was 1.
        using var h = Reading("1", false, 10, 1, 2, 3, 4);
        var report = Assert.Single(h.Reports());
        Assert.Equal("3", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("40", PlayerHarness.S(report, "completion_percentage"));
        Assert.Equal("false", PlayerHarness.S(report, "is_endpoint"));
        Assert.Equal("5", h.Store.categories_ViewedVideo[0]);
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
    }

    [Fact]
    public void A_document_read_to_the_end_completes_with_congratulations()
    {
        // Page 9 of 10 alone would be 90 percent, but a completed document is reported as 100. The
        // one stored view becomes two.
        using var h = Reading("1", false, 10, 1, 9);
        var report = Assert.Single(h.Reports());
        Assert.Equal("6", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("100", PlayerHarness.S(report, "completion_percentage"));
        Assert.Equal("true", PlayerHarness.S(report, "is_endpoint"));
        Assert.Equal("12", PlayerHarness.S(report, "videopoints"));
        Assert.True(h.Main.CongrtasPointsPanel!.ActiveSelf);
        Assert.Contains(", 2 Times", h.CompletedText);
    }

    [Fact]
    public void With_a_quiz_the_quiz_start_opens_instead()
    {
        // The document is read to the end, but with a quiz outstanding it is reported as 5 and not
        // 6. The congratulations are held back and the quiz start opens for the same course.
        using var h = Reading("1", true, 10, 9);
        Assert.Equal("5", PlayerHarness.S(Assert.Single(h.Reports()), "videostatus"));
        Assert.Equal(["300"], h.QuizOpened);
        Assert.False(h.Main.CongrtasPointsPanel!.ActiveSelf);
    }

    // stored status, quiz, pages read of 10, reported status, points
    [Theory]
    [InlineData("1", false, new[] { 1, 2 }, "3", "0")]
    [InlineData("1", true, new[] { 1, 9 }, "5", "0")]
    [InlineData("1", false, new[] { 1, 9 }, "6", "12")]
    [InlineData("7", false, new[] { 1 }, "7", "12")]
    public void Only_a_completed_document_reports_its_points(string stored, bool quiz, int[] pages, string status, string points)
    {
        // Status 5 earns nothing yet because the quiz is still to come. A stored 7 keeps its
        // status and its 12 points even when only page 1 is read again.
        using var h = Reading(stored, quiz, 10, pages);
        var report = Assert.Single(h.Reports());
        Assert.Equal((status, points), (PlayerHarness.S(report, "videostatus"), PlayerHarness.S(report, "videopoints")));
    }

    /// <summary>
    /// Each answer fails at a different stage and needs its own wording: a PDF header with a broken
    /// body, a body that is no PDF, an HTTP error, and no connection.
    /// </summary>
    public static TheoryData<FakeAnswer, string> BrokenDocuments => new()
    {
        { FakeAnswer.Data("%PDF-1.4\n1 0 obj broken"u8.ToArray()), "damaged" },
        { FakeAnswer.Data("<html>Maintenance</html>"u8.ToArray()), "not a PDF" },
        { FakeAnswer.Status(500, "<html>Error</html>"), "answered 500" },
        { FakeAnswer.ConnectionFailure(), "no connection" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_document_that_does_not_open_says_why_over_its_page_area(FakeAnswer answer, string says)
    {
        using var h = new PlayerHarness();
        var s = h.Services;
        // Copies the harness services but makes PdfViews build a real PdfView on the fake web
        // client, so the actual loader produces the errors. This has to be in place before the
        // course is opened below.
        AppServices.Current = new AppServices
        {
            Settings = s.Settings, Preferences = h.Prefs, DataFolder = s.DataFolder, Web = h.Web, Device = s.Device,
            Reachability = s.Reachability, Launch = s.Launch, Log = h.Log, Clock = s.Clock, FieldCipher = s.FieldCipher,
            FileCipher = s.FileCipher, PdfViews = () => new Brelmont.Platform.Pdf.PdfView(h.Web, h.Engine.Dispatcher, h.Log),
        };
        h.AddCourse("300", type: "3");
        h.Web.Route(h.Main.PdfCourseAddress("300"), answer);
        var panel = new Brelmont.Engine.Scene.SceneObject("Pages", h.Engine.Root);
        panel.Rect.SizeDelta = new System.Numerics.Vector2(1080, 1600);
        var view = h.Main.PdfCourseView = panel.AddComponent<PdfCourseView>();
        view.LoadErrorText = new Brelmont.Engine.Scene.SceneObject("PdfLoadError", h.Engine.Root).AddComponent<Brelmont.Engine.Ui.Text>();
        view.LoadErrorText.SceneObject.SetActive(false);

        h.Main.EnablePDfCoursePlayer("300");
        // Loading does not end after a known number of frames, so the test runs until the error
        // text appears, up to a limit.
        h.RunUntil(() => view.LoadErrorText.SceneObject.ActiveSelf, 10);
        Assert.Contains(says, view.LoadErrorText.Content, StringComparison.Ordinal);
        Assert.Single(h.Log.Lines, l => l.StartsWith("Vorel, error the PDF did not load", StringComparison.Ordinal));

        // Closing has to hide the error text, otherwise the old reason would still be showing when
        // the next document opens.
        h.Main.PdfID = "300";
        h.Main.DisablePDfWebViewPlayer();
        Assert.False(view.LoadErrorText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_completed_document_stays_completed_and_reports_the_whole()
    {
        // Page 1 of 10 would count as 10 percent for a new document. Here the stored 6 wins, so
        // the report stays at 6 and 100 and the category count does not rise a second time.
        using var h = Reading("6", false, 10, 1);
        var report = Assert.Single(h.Reports());
        Assert.Equal("6", PlayerHarness.S(report, "videostatus"));
        Assert.Equal("100", PlayerHarness.S(report, "completion_percentage"));
        Assert.Equal("4", h.Store.categories_ViewedVideo[0]);
    }
}

public class CertificateNameTests
{
    /// <summary>
    /// Both kinds of slash count as separators and a .pdf ending is dropped, so
    /// ../../etc/passwd.pdf leaves just passwd. A name of ".." and a missing header both give an
    /// empty string, which callers have to expect.
    /// </summary>
    [Theory]
    [InlineData("attachment; filename=\"cert_5.pdf\"", "cert_5")]
    [InlineData("attachment; filename=cert_5", "cert_5")]
    [InlineData("attachment; filename=../../etc/passwd.pdf", "passwd")]
    [InlineData("attachment; filename=a\\b\\c.pdf", "c")]
    [InlineData("attachment; filename=..", "")]
    [InlineData(null, "")]
    public void Header_names_keep_only_their_last_element(string? header, string name) =>
        Assert.Equal(name, CertificateDownload.NameFromHeader(header));

    /// <summary>
    /// An ordinary name is used unchanged. In "../x" the slash becomes an underscore and a suffix
    /// follows after a tilde, so the path stays inside the user's folder.
    /// </summary>
    [Theory]
    [InlineData("anna.marsh", "cert", "/UserInfo/anna.marsh/Certificates/cert.pdf")]
    [InlineData("anna.marsh", "../x", "/UserInfo/anna.marsh/Certificates/.._x~d6b96a97d147.pdf")]
    public void Certificates_live_in_the_user_folder(string user, string name, string path) =>
        Assert.Equal(path, CertificateDownload.LocalPath(user, name));

    /// <summary>
    /// Unescaped, the "&amp;" in the token would end its value and start a new parameter, and the
    /// "+" could be read as a space. They become %26 and %2B, and the space in the course id
    /// becomes %20.
    /// </summary>
    [Fact]
    public void The_address_escapes_its_values() =>
        Assert.Equal("https://s/sarvwebservice/thvanto/v1/download_certificate.php?userid=7&tokenid=a%2Bb%26c&courseid=1%202",
            CertificateDownload.Address("https://s", "7", "a+b&c", "1 2"));
}

[Collection(WholeAppCollection.Name)]
public class CertificateDownloadTests
{
    [Fact]
    public void A_certificate_is_fetched_once_and_an_error_page_is_never_kept()
    {
        using var h = new PlayerHarness();
        var i = h.AddCourse("100", status: "6");
        h.Store.videocertificate_name_List[i] = "";
        var url = CertificateDownload.Address(PlayerHarness.Server, "7", "tok-1", "100");
        h.Web.Route(url, FakeAnswer.Status(404, "<html/>"));
        CertificateDownload.Open("100");
        h.Frames(3);
        // The folder may not exist at all after a failed download, so its existence is checked
        // before it is listed.
        Assert.False(h.Services.DataFolder.DirectoryExists("/UserInfo/anna.marsh/Certificates") &&
                     h.Services.DataFolder.ListFiles("/UserInfo/anna.marsh/Certificates").Count > 0);

        // With a known name the file path is predictable, and the same address now answers with a
        // small PDF, so this second attempt is stored.
        h.Store.videocertificate_name_List[i] = "cert_100";
        h.Web.Route(url, FakeAnswer.Data("%PDF-1.4\n%%EOF\n"u8.ToArray()));
        CertificateDownload.Open("100");
        h.Frames(3);
        Assert.True(h.Services.DataFolder.FileExists("/UserInfo/anna.marsh/Certificates/cert_100.pdf"));
        // The requests are counted before the third opening. An equal count afterwards shows that
        // the stored file was used and nothing was downloaded again.
        var asked = h.Web.Requests.Count(r => r.Url == url);
        CertificateDownload.Open("100");
        h.Frames(3);
        Assert.Equal(asked, h.Web.Requests.Count(r => r.Url == url));
    }

    /// <summary>
    /// The first column labels the case in a failed assertion. The last two cases answer 200
    /// without a PDF: a web page is reported as unreadable, while a JSON refusal shows the message
    /// it carries.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> FailedDownloads => new()
    {
        { "404", FakeAnswer.Status(404, "<html/>"), "HTTP 404" },
        { "500", FakeAnswer.Status(500, "<html/>"), "HTTP 500" },
        { "no connection", FakeAnswer.ConnectionFailure(), "No Internet connection" },
        { "server down", FakeAnswer.ServerDown(), "server is not answering" },
        { "too large", FakeAnswer.OverLimit(), "too large" },
        { "a page with 200", FakeAnswer.Ok("<html><body>Sign in to the ship's network</body></html>"), "could not be read" },
        { "a refusal with 200", FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"No certificate yet\"}"), "No certificate yet" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_stops_the_animation_and_says_what_failed(string what, FakeAnswer answer, string said)
    {
        using var h = new PlayerHarness();
        var card = new SceneObject("Card");
        h.Main.WarningPopup = new SceneObject("WarningPopup", h.Engine.Root);
        new SceneObject("Dim", h.Main.WarningPopup);
        // The card is attached after "Dim" so that it becomes child 1, the same place it has in
        // the other popups. The order of attaching decides this, not the order of creation.
        card.SetParent(h.Main.WarningPopup);
        foreach (var name in new[] { "Title", "Message" }) new SceneObject(name, card).AddComponent<Brelmont.Engine.Ui.Text>();
        // Stands for the busy animation handed to Open. It starts active and must be switched off
        // on each kind of failure, or it would run on behind the message.
        var busy = new SceneObject("Busy", h.Engine.Root);
        h.AddCourse("100", status: "6");
        h.Web.Route(CertificateDownload.Address(PlayerHarness.Server, "7", "tok-1", "100"), answer);

        CertificateDownload.Open("100", busy);
        h.Frames(3);

        Assert.False(busy.ActiveSelf, what);
        Assert.Contains(said, card.Child("Message")!.GetComponent<Brelmont.Engine.Ui.Text>()!.Content);
        Assert.Single(h.Log.Lines, l => l.Contains("certificate download"));
        Assert.Empty(h.Services.DataFolder.DirectoryExists("/UserInfo/anna.marsh/Certificates")
            ? h.Services.DataFolder.ListFiles("/UserInfo/anna.marsh/Certificates") : []);
    }
}

/// <summary>The SCORM course's page on the real panels, with a fake browser.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ScormPageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own harness,
    /// and Dispose releases it.
    /// </summary>
    private readonly Brelmont.App.Tests.Activities.QuizHarness h = new();

    public void Dispose() => h.Dispose();

    private ScormPlayerScript S => ScormPlayerScript.Instance!;

    /// <summary>
    /// Sets the course id and address before enabling the panel, since the address is loaded as
    /// part of the opening. Assert.Single both returns the fake browser view and proves that
    /// exactly one was created.
    /// </summary>
    private Brelmont.App.Tests.Activities.FakeWebView Launch()
    {
        S.ScormID = "200";
        S.ScormUrl = Brelmont.App.Tests.Activities.QuizHarness.Server + "/scorm/index.html?course=200";
        S.EnableScormPlayerPanel();
        h.Frames(3);
        return Assert.Single(h.WebPages.Views);
    }

    private string Note => h.Driver.Find("ScormAttachmentPanel/Note").GetComponent<Brelmont.Engine.Ui.Text>()!.Content;

    [Fact]
    public void The_page_opens_under_the_panels_bar_with_the_token_and_follows_the_window()
    {
        var view = Launch();
        Assert.Equal([Brelmont.App.Tests.Activities.QuizHarness.Server + "/scorm/index.html?course=200&token=tok-1"], view.Loaded);
        var bar = h.Driver.Find("ScormAttachmentPanel/Bar").Rect.WorldRect;
        // The page starts at the left edge, right below the bar, and takes the full window width
        // of 540. After the resize to 960 the frame has to follow, because the browser view is
        // placed by its own frame.
        Assert.Equal((0, (int)MathF.Round(bar.Bottom), 540), (view.Frame!.Value.X, view.Frame.Value.Y, view.Frame.Value.Width));
        h.Engine.Backend.SetSize(960, 540);
        h.Frames(3);
        Assert.Equal(960, view.Frame!.Value.Width);
        Assert.True(view.Visible);
        // The loaded address contains the token, so this guards against writing that address to
        // the log.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("tok-1"));
    }

    [Theory]
    [InlineData(true, "Chromium was not found on PATH")]
    [InlineData(false, "the server answered HTTP 404 (not found)")]
    public void A_page_that_does_not_open_is_closed_and_the_panel_says_why_once_and_still_closes(bool atStart, string reason)
    {
        // A failure at the start must be set up before Launch, because the hook runs while the
        // view is being created. A load failure needs an existing view, so it is raised
        // afterwards.
        if (atStart) h.WebPages.Starting = v => { v.IsInitialized = false; v.Failed = true; v.Error = reason; };
        var view = Launch();
        if (!atStart) view.FailLoad(reason);
        h.Frames(2);
        Assert.True(view.IsClosed);
        // Destroyed children can stay in the list until the engine removes them, so those already
        // marked are left out of the count.
        Assert.Equal(0, S.ScormPlayerCanvas!.Children.Count(c => !c.IsPendingDestroy));
        Assert.False(h.Driver.Find("ScormLoading").ActiveSelf);
        Assert.StartsWith("The course could not be opened: " + reason, Note);
        Assert.False(h.Driver.IsActive("WarningPopup"));
        Assert.Single(h.Log.Lines, l => l.Contains("course page did not open"));

        // the harness keeps the sign-in screen on top, so the bound button is pressed directly
        h.Driver.Find("ScormAttachmentPanel/Bar/Done").GetComponent<Brelmont.Engine.Ui.Button>()!.OnClick.Invoke();
        h.Frames(3);
        Assert.False(h.Driver.Find("ScormAttachmentPanel").ActiveSelf);
        // Nothing was played, so no progress is asked for and no second message follows.
        Assert.Null(h.Web.LastTo(Brelmont.App.Tests.Activities.QuizHarness.Server + ScormPlayerScript.ProgressPath));
        Assert.False(h.Driver.IsActive("WarningPopup"));

        // The next opening starts afresh.
        h.WebPages.Starting = null;
        // The id and address from Launch are still set, so enabling the panel is enough. The note
        // must show the opening text again and not the earlier reason.
        S.EnableScormPlayerPanel();
        h.Frames(3);
        Assert.Equal(ScormPlayerScript.OpeningText, Note);
    }
}
