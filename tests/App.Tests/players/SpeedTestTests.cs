/*
 * Checks how a download rate becomes a speed class, which advice the class gives before a course,
 * and how the measurement itself runs. The first class tests the pure rules in SpeedClass. The
 * others drive the app through a harness: a failed test, a verdict that arrives twice, and a
 * download whose progress and clock are moved by hand. Rates are in megabits per second, so 1000
 * kB/s counts as 8.
 */
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

public class SpeedClassTests
{
    /// <summary>
    /// The limits belong to different sides: exactly 1.0 is still Poor, exactly 8.0 is already
    /// Good, and 16.0 is still Good.
    /// </summary>
    [Theory]
    [InlineData(0.9, "Poor")]
    [InlineData(1.0, "Poor")]
    [InlineData(1.1, "Moderate")]
    [InlineData(7.9, "Moderate")]
    [InlineData(8.0, "Good")]
    [InlineData(16.0, "Good")]
    [InlineData(16.1, "Excellent")]
    public void Rates_fall_into_four_classes(double mbps, string expected) => Assert.Equal(expected, SpeedClass.Of(mbps));

    /// <summary>
    /// A null message means the course may start without a question. With no quality chosen, Poor
    /// still warns but Moderate does not. When the best quality is wanted on Wi-Fi and the device
    /// is on Wi-Fi, Good is not enough and only Excellent passes.
    /// </summary>
    [Theory]
    [InlineData("Moderate", "720p", false, false, "Please select the streaming quality to 'Good' for better experience.")]
    [InlineData("Good", "720p", false, false, null)]
    [InlineData("Excellent", "720p", false, false, "Please select the streaming quality to 'Best' for better video experience.")]
    [InlineData("Moderate", "", false, false, null)]
    [InlineData("Poor", "", false, false, "Your Internet speed is very low please select the good network for better video experience.")]
    [InlineData("Good", "1080p", true, true, "Internet speed is not good for streaming quality 'Best when on Wi-Fi'.")]
    [InlineData("Excellent", "1080p", true, true, null)]
    public void Before_a_course_the_class_and_quality_decide(string netClass, string quality, bool bestOnWifi, bool onWifi, string? message) =>
        Assert.Equal(message, SpeedClass.BeforeCourse(netClass, quality, bestOnWifi, onWifi));
}

[Collection(WholeAppCollection.Name)]
public class SpeedTestRunTests
{
    [Fact]
    public void A_failed_download_is_a_failed_test_not_a_speed()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        var popup = StreamGateTests.WifiPopup(h);
        h.Prefs.SetString(PlayerPrefKeys.AlwaysCheckInternet, "true");
        h.Main.CurrentVideoId = "100";
        h.Main.videourl = h.Main.SetVideoUrl("100");
        // No route is set, so the fallback makes the test download fail. The class must then stay
        // empty and not become Poor, and the course waits until the user continues.
        h.Web.Fallback = _ => FakeAnswer.ConnectionFailure();
        h.Main.RunStreamGate();
        h.Frames(5);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(VideoAppStartScript.SpeedTestFailedMessage, popup.GetChild(1).GetChild(1).GetComponent<Brelmont.Engine.Ui.Text>()!.Content);
        Assert.Equal("", h.Main.netSpeedQuality);
        Assert.False(h.Main.IsstreamingPopupEnabled);
        Assert.Empty(h.Player.OpenedUrls);

        h.Main.ContinueFromWifiPopup();
        h.Frames(2);
        Assert.Single(h.Player.OpenedUrls);
    }
}

[Collection(WholeAppCollection.Name)]
public class SpeedVerdictTests
{
    [Fact]
    public void A_late_second_verdict_does_not_start_the_course_again()
    {
        using var h = new PlayerHarness();
        h.AddCourse("100");
        h.Main.CurrentVideoId = "100";
        h.Main.videourl = h.Main.SetVideoUrl("100");
        h.Main.StreamingQuality = "720p";
        // At 1500 kB/s the rate is 12 Mbit/s, which is Good, and Good with 720p raises no message,
        // so the first verdict starts the course. The second must not open it again.
        h.Main.ReportSpeed(1500);
        h.Main.ReportSpeed(1500);
        h.Frames(3);
        Assert.Equal("Good", h.Main.netSpeedQuality);
        Assert.Single(h.Player.OpenedUrls);
    }
}

[Collection(WholeAppCollection.Name)]
public class SpeedMeasurementTests
{
    /// <summary>A course waits on the test; the download is held open and fed progress by hand.</summary>
    private static (PlayerHarness H, WebRequestOperation Op) Measuring()
    {
        var web = new Brelmont.App.Tests.Fakes.ScriptedWebClient();
        var h = new PlayerHarness(web: web);
        h.AddCourse("100");
        h.Main.CurrentVideoId = "100";
        h.Main.videourl = h.Main.SetVideoUrl("100");
        h.Main.StreamingQuality = "720p";
        h.Main.StartCoroutine(h.Main.TestDownloadSpeed());
        h.Frames(2);
        // The two frames before this let the coroutine send its request. Single fails if there is
        // not exactly one GET.
        var op = web.Requests.Single(r => r.Op.Method == "GET").Op;
        h.Clock.FrameDelta = 0; // time moves only where a test says
        return (h, op);
    }

    private static void At(PlayerHarness h, double seconds, WebRequestOperation op, long received)
    {
        // The clock moves before the progress is reported, and the frame then lets the coroutine
        // see both together.
        h.Clock.Step(seconds);
        op.ReportProgress(received, 5_000_000);
        h.Frames(1);
    }

    [Fact]
    public void The_rate_counts_from_the_first_progress_over_the_bytes_received_and_the_download_is_cancelled_after_two_seconds()
    {
        var (h, op) = Measuring();
        using var _ = h;
        At(h, 1.0, op, 10_000);     // a slow start before the first bytes is not measured
        At(h, 1.5, op, 1_200_000);  // within the measuring time: no verdict yet
        Assert.False(op.IsCancelled);
        Assert.Equal("", h.Main.netSpeedQuality);

        // The 10,000 bytes of the first progress count too: 2,500,000 bytes in 2.5 s is exactly
        // 8.0 Mbit/s, while leaving them out would give about 7.97.
        At(h, 1.0, op, 2_500_000);  // 2.5 s after the first progress: 1000 kB/s
        Assert.True(op.IsCancelled);
        Assert.Equal(8.0f, h.Main.dataSpeedinMbps);
        Assert.Equal("Good", h.Main.netSpeedQuality);
        Assert.Single(h.Player.OpenedUrls);

        // The cancelled request still completes with an error. That must not count as a failed
        // test or open the course twice.
        op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", "Cancelled");
        h.Frames(2);
        Assert.True(h.Main.downloadInitFlag);
        Assert.Single(h.Player.OpenedUrls);
    }

    [Fact]
    public void A_whole_image_inside_the_measuring_time_is_measured_over_its_size()
    {
        var (h, op) = Measuring();
        using var _ = h;
        At(h, 0.5, op, 50_000);
        h.Clock.Step(0.25);
        // The body is empty, so the size cannot come from it. The last reported 50,000 bytes would
        // give just 1.6 Mbit/s, not 160.
        op.Complete(WebResultKind.Success, 200, Array.Empty<byte>(), "", "");
        h.Frames(2);
        Assert.Equal(160.0f, h.Main.dataSpeedinMbps); // 5 MB in 0.25 s
        Assert.Equal("Excellent", h.Main.netSpeedQuality);
    }
}
