using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

/// <summary>One course opening says one failure, and the server's or connection's when the probe finds one.</summary>
public class CourseOpeningNoticeTests
{
    // Events: "down" / "up" the probe's answer, "video" the stream failed, "expire" the wait for the probe ended.
    [Theory]
    [InlineData("down video", "server")]
    [InlineData("video down", "server")]
    [InlineData("video up", "video")]
    [InlineData("up video", "video")]
    [InlineData("video expire down", "video")]
    [InlineData("video video up", "video")]
    [InlineData("up", "")]
    [InlineData("video", "")]
    public void The_first_failure_that_tells_most_is_said_once(string events, string said)
    {
        var notice = new CourseOpeningNotice();
        var shown = new List<string>();
        notice.Begin();
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "down": notice.ProbeAnswered(false, () => shown.Add("server")); break;
                case "up": notice.ProbeAnswered(true, () => shown.Add("server")); break;
                case "video": notice.VideoFailed(() => shown.Add("video")); break;
                case "expire": notice.Expire(); break;
            }
        }
        Assert.Equal(said == "" ? [] : [said], shown);
    }

    [Fact]
    public void A_new_opening_may_say_its_own_failure()
    {
        var notice = new CourseOpeningNotice();
        var shown = 0;
        notice.Begin();
        notice.ProbeAnswered(false, () => shown++);
        Assert.False(notice.TrySay(() => shown++));
        notice.Begin();
        notice.ProbeAnswered(false, () => shown++);
        Assert.Equal(2, shown);
    }
}
