/*
 * Exercises the store that keeps progress reports and quiz submissions until the server has taken
 * them. A test starts an app through Start, makes sends fail or be refused by changing routes on
 * the FakeWebClient, and then triggers resends by a direct call, a restart or the harness clock.
 * Results are read from two sides: the requests the fake server saw, and the entries in the store
 * file. The key in the request header ties the two together, since an entry must keep the same key
 * over all its sends.
 */
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

/// <summary>The store of kept requests: keys, resends, refusals and pauses.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class KeptRequestTests : IDisposable
{
    private const string Server = "https://server.test";
    private const string Viewed = Server + Videodata.ViewedVideoPath;
    private const string Quiz = Server + QuizControllerScript.SubmissionPath;
    private const string StorePath = "/PendingReports/anna.marsh.txt";
    /// <summary>
    /// Acceptance needs the success status in the body; the refusal cases show that HTTP 200 alone
    /// is not enough.
    /// </summary>
    private static readonly FakeAnswer Took = FakeAnswer.Ok("{\"status\":\"success\"}");

    /// <summary>
    /// A restart test starts two harnesses, so Start collects them here and Dispose releases them
    /// together.
    /// </summary>
    private readonly List<StoreHarness> harnesses = new();

    public void Dispose()
    {
        foreach (var h in harnesses) h.Dispose();
    }

    /// <summary>A started app whose home load got through; <paramref name="onDisk"/> is the store file an earlier run left.</summary>
    private StoreHarness Start(FakeWebClient web, string? onDisk = null)
    {
        var h = new StoreHarness(web);
        harnesses.Add(h);
        h.Session.userId = "7";
        // The file has to be in place before the home load below, because a load that gets through
        // also resends what is kept.
        if (onDisk != null) h.Folder.WriteAllText(StorePath, onDisk);
        web.Route(Server + Videodata.EnrolledCoursesPath, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c1")])))));
        web.Route(Server + Videodata.SuggestedCoursesPath, FakeAnswer.Ok(Suggested("[]")));
        h.Store.GetHomeApiDataForHomePageInitially();
        h.Frames();
        return h;
    }

    /// <summary>
    /// Sends a progress report for course c1. Apart from the status the values are fixed, so
    /// repeated calls make reports of equal content that only their keys tell apart.
    /// </summary>
    private static void Report(StoreHarness h, string status = "3") =>
        h.Store.SubmitvideoData("c1", status, false, "26/12/2026 10:00", "95", "26-12-2026 10:02", "120", "0", "40", false, "Off", "");

    /// <summary>
    /// Submits through the store's coroutine and steps the frames, so the first answer has been
    /// handled on return.
    /// </summary>
    private static void SubmitQuiz(StoreHarness h)
    {
        var body = "{\"noofquestioncorrect\":\"1\",\"userid\":\"" + h.Enc("7") + "\",\"tokenid\":\"" + h.Enc("tok-1") +
                   "\",\"courseid\":\"c1\",\"questions\":[]}";
        h.Store.StartCoroutine(h.Store.SendQuizSubmission(body));
        h.Frames();
    }

    /// <summary>
    /// Opens a second PendingRequests on the same file, so the result is what reached the disk and
    /// not what the running store holds in memory. Entries set aside are included.
    /// </summary>
    private static IReadOnlyList<PendingRequest> KeptOn(StoreHarness h) =>
        new PendingRequests(h.Folder, h.Services.FileCipher, StorePath).All;

    private static string KeyOf(FakeRequest r) => r.Headers[KeptRequestQueue.KeyHeader];

    [Theory]
    [InlineData(Viewed)]
    [InlineData(Quiz)]
    public void Every_send_of_a_kept_request_carries_its_entry_key_and_the_same_body(string url)
    {
        var web = new FakeWebClient();
        var h = Start(web);
        // The failed first send is what leaves an entry in the store; the route is changed later
        // so that the resend succeeds.
        web.Route(url, FakeAnswer.ConnectionFailure());
        if (url == Viewed) Report(h);
        else SubmitQuiz(h);
        var entry = Assert.Single(KeptOn(h));

        web.Route(url, Took);
        h.Store.SendPendingProgressReports();

        var sends = web.Requests.Where(r => r.Url == url).ToList();
        Assert.Equal(2, sends.Count);
        // Key and body must both match across the sends, so that a server can recognise a repeat.
        // An accepted resend then removes the entry.
        Assert.All(sends, r => Assert.Equal(entry.Id, KeyOf(r)));
        Assert.Equal(sends[0].Body, sends[1].Body);
        Assert.Equal("application/json", sends[1].Headers["Content-Type"]);
        Assert.Empty(KeptOn(h));
    }

    [Fact]
    public void A_request_the_server_took_before_a_kill_goes_again_after_the_restart_with_its_first_key()
    {
        var web = new FakeWebClient();
        var first = Start(web);
        // The server takes it; the app is killed before the answer is read.
        var taken = new List<string>();
        web.Route(Viewed, r =>
        {
            // The key is noted before the failure is returned, which models a server that has the
            // request while the app never learns of it.
            taken.Add(KeyOf(r));
            return FakeAnswer.ConnectionFailure("the app was killed");
        });
        Report(first);
        // The raw file text is carried over to the second harness, which stands for the app after
        // its restart.
        var onDisk = first.Folder.ReadAllText(StorePath);

        var web2 = new FakeWebClient().Route(Viewed, Took);
        var second = Start(web2, onDisk);

        // No resend is asked for here: the home load inside Start must trigger it.
        var resent = Assert.Single(web2.Requests, r => r.Url == Viewed);
        Assert.Equal(Assert.Single(taken), KeyOf(resent));
        Assert.Empty(KeptOn(second));
    }

    /// <summary>
    /// Answers that count as a refusal, as opposed to a failed connection or a 5xx status. The last
    /// case is refused by its body alone, although the status is 200.
    /// </summary>
    public static TheoryData<string, FakeAnswer> Refusals => new()
    {
        { "HTTP 403", FakeAnswer.Status(403, "{\"status\":\"fail\"}") },
        { "HTTP 401", FakeAnswer.Status(401, "<html>Unauthorized</html>") },
        { "HTTP 409", FakeAnswer.Status(409, "{\"status\":\"fail\",\"message\":\"The answers do not match the quiz's questions.\"}") },
        { "a fail status with 200", FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"No.\"}") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_quiz_submission_is_set_aside_after_bounded_tries_and_never_holds_back_the_report_behind_it(
        string what, FakeAnswer refusal)
    {
        var web = new FakeWebClient();
        var h = Start(web);
        var quizSends = 0;
        web.Route(Quiz, _ =>
        {
            quizSends++;
            return refusal;
        });
        SubmitQuiz(h);
        // The quiz has been refused once by now and stays kept. The report is then kept behind it
        // through a connection failure, which gives the order the test needs.
        web.Route(Viewed, FakeAnswer.ConnectionFailure());
        Report(h);
        Assert.Equal(2, KeptOn(h).Count);

        var reports = 0;
        web.Route(Viewed, _ =>
        {
            reports++;
            return Took;
        });
        // The first send already counts towards MaxRefusals, so the loop runs past the limit, and
        // the passes after it must not send the quiz again.
        for (var pass = 0; pass < PendingRequests.MaxRefusals + 3; pass++) h.Store.SendPendingProgressReports();

        Assert.Equal(1, reports);
        Assert.Equal(PendingRequests.MaxRefusals, quizSends);
        // Setting aside does not delete: the entry stays in the file, marked. The user is warned
        // once and the log names its id once.
        var aside = Assert.Single(KeptOn(h));
        Assert.True(aside.SetAside, what);
        Assert.Equal(QuizControllerScript.SubmissionPath, aside.RequestPath);
        Assert.Single(h.Shell.Calls, c => c == nameof(IHomeShell.ShowWarningPoup));
        Assert.Single(h.Log.Lines, l => l.Contains("set aside") && l.Contains(aside.Id));
    }

    [Fact]
    public void A_refused_request_is_tried_again_after_pauses_until_it_is_set_aside_without_other_traffic()
    {
        var web = new FakeWebClient();
        var h = Start(web);
        var sends = 0;
        web.Route(Quiz, _ =>
        {
            sends++;
            return FakeAnswer.Status(403);
        });
        SubmitQuiz(h);
        // Twenty minutes pass on the harness clock in steps of 60 seconds. Nothing calls for a
        // resend, so each further send has to come from the store's own timer.
        for (var minute = 0; minute < 20; minute++)
        {
            h.Now += 60;
            h.Frames();
        }
        Assert.Equal(PendingRequests.MaxRefusals, sends);
        Assert.True(Assert.Single(KeptOn(h)).SetAside);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(0)]
    public void A_server_failure_is_sent_again_after_a_pause_that_grows(int code)
    {
        var web = new FakeWebClient();
        var h = Start(web);
        var sends = 0;
        web.Route(Viewed, _ =>
        {
            sends++;
            // 0 is this test's marker for a server that is down; the other values are HTTP
            // statuses.
            return code == 0 ? FakeAnswer.ServerDown() : FakeAnswer.Status(code);
        });
        Report(h);
        Assert.Equal(1, sends);

        var first = KeptRequestQueue.FirstBackoff.TotalSeconds;
        // Half a second before the first pause ends nothing may go out; just after it the second
        // send is due.
        h.Now = first - 0.5;
        h.Frames();
        Assert.Equal(1, sends);
        h.Now = first + 0.1;
        h.Frames();
        Assert.Equal(2, sends);
        // The second pause is twice the first.
        h.Now += first * 2 - 0.5;
        h.Frames();
        Assert.Equal(2, sends);
        // The clock stood half a second short of the doubled pause, so one more second carries it
        // past the end and the third send goes out.
        h.Now += 1;
        h.Frames();
        Assert.Equal(3, sends);
        // Three failed sends leave the entry kept, since server failures are retried and not
        // treated as a final answer.
        Assert.Single(KeptOn(h));

        // Another request got through: the server is back, so the pause ends early.
        web.Route(Viewed, Took);
        h.Store.SendPendingProgressReports();
        Assert.Empty(KeptOn(h));
    }

    [Fact]
    public void Resend_passes_asked_for_while_one_runs_send_each_entry_once_and_never_beside_its_first_send()
    {
        FakeWebClient? web = null;
        // This client is built from the argument the harness passes in, so that answers arrive on
        // a later frame instead of within the call. Only then can a second trigger meet a send
        // still under way.
        var h = new StoreHarness(makeWeb: d => web = new FakeWebClient(d));
        harnesses.Add(h);
        web!.Route(Server + Videodata.EnrolledCoursesPath, FakeAnswer.Ok(Enrolled(Buckets(("AssignedVideos", [Course("c1")])))));
        web.Route(Server + Videodata.SuggestedCoursesPath, FakeAnswer.Ok(Suggested("[]")));
        h.Store.GetHomeApiDataForHomePageInitially();
        h.Frames(5);
        web.Route(Viewed, FakeAnswer.ConnectionFailure());
        // Three reports with equal content must become three entries, not be merged into one.
        for (var i = 0; i < 3; i++) Report(h, "3");
        h.Frames(3);
        Assert.Equal(3, KeptOn(h).Count);
        // Marks where the first, failed sends end, so that only later ones are counted below.
        var before = web.Requests.Count;

        var inFlight = new HashSet<string>();
        var overlaps = 0;
        web.Route(Viewed, r =>
        {
            // HashSet.Add returns false for a key already present, so a second send of the same
            // entry before the set is cleared counts as an overlap.
            if (!inFlight.Add(KeyOf(r))) overlaps++;
            return Took;
        });
        // Answers come a frame later: every trigger lands while a pass is out.
        h.Store.SendPendingProgressReports();
        // A new report is made while a pass is running. Its own first send and the repeated passes
        // must not both carry it.
        Report(h, "6");
        for (var frame = 0; frame < 12; frame++)
        {
            h.Store.SendPendingProgressReports();
            h.Frames(1);
            inFlight.Clear();
        }

        var sent = web.Requests.Skip(before).Where(r => r.Url == Viewed).Select(KeyOf).ToList();
        Assert.Equal(0, overlaps);
        Assert.Equal(sent.Distinct().Count(), sent.Count);
        // Three kept entries plus the new report make four sends, each with its own key.
        Assert.Equal(4, sent.Count);
        Assert.Empty(KeptOn(h));
    }

    [Fact]
    public void A_kept_body_that_cannot_be_read_goes_as_it_was_kept_and_holds_back_nothing()
    {
        var web = new FakeWebClient();
        var h = Start(web);
        const string cut = "{\"videoid\":\"c1\",\"videost";
        // Put straight into the store, ahead of the report, because the usual route would not
        // produce JSON cut off in the middle.
        h.Store.PendingReports().Add(Videodata.ViewedVideoPath, cut);
        web.Route(Viewed, FakeAnswer.ConnectionFailure());
        Report(h);

        var bodies = new List<string>();
        web.Route(Viewed, r =>
        {
            bodies.Add(r.Body);
            // Only the cut body is refused, so the report behind it shows whether the pass goes on
            // after a refusal.
            return r.Body == cut ? FakeAnswer.Status(400) : Took;
        });
        h.Store.SendPendingProgressReports();

        Assert.Equal(2, bodies.Count);
        Assert.Equal(cut, bodies[0]);
        var left = Assert.Single(KeptOn(h));
        // One refusal is recorded and the text is unchanged; the entry is not yet set aside.
        Assert.Equal((cut, 1), (left.Body, left.Refusals));
    }

    [Fact]
    public void A_set_aside_entry_stays_readable_from_disk_and_is_not_sent_after_a_restart()
    {
        var web = new FakeWebClient();
        var h = Start(web);
        web.Route(Quiz, FakeAnswer.Status(403));
        SubmitQuiz(h);
        // Together with the first send this is one try more than the limit, so the entry is surely
        // set aside when the file is read.
        for (var i = 0; i < PendingRequests.MaxRefusals; i++) h.Store.SendPendingProgressReports();
        var onDisk = h.Folder.ReadAllText(StorePath);

        var web2 = new FakeWebClient();
        var again = Start(web2, onDisk);
        // The home load in Start has already given the store a chance to send, and this call gives
        // a second; neither may send the quiz.
        again.Store.SendPendingProgressReports();
        Assert.DoesNotContain(web2.Requests, r => r.Url == Quiz);
        var aside = Assert.Single(KeptOn(again));
        Assert.True(aside.SetAside);
        Assert.Single(again.Log.Lines, l => l.Contains("set aside, not sent") && l.Contains(aside.Id));
        // The body must still be readable after the restart, so the answers are not lost with the
        // refusal.
        Assert.Equal("c1", JsonNodeReader.Parse(KeptOn(again)[0].Body)["courseid"].Value);
    }
}
