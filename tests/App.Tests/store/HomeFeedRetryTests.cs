/*
 * Runs the home load on a full AssignmentScene while one of the two feeds answers 500 the first
 * time it is asked. The theory runs once for each feed path. Control goes from the initial load to
 * the popup, through a click on the retry button, and back to a filled home page. The per-path
 * counters in `asked` decide which answer goes out and later show which feed was asked again.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using static Brelmont.App.Tests.Store.Answers;

namespace Brelmont.App.Tests.Store;

/// <summary>The first home load's failure popup on the real scene.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class HomeFeedRetryTests
{
    [Theory]
    [InlineData(Videodata.EnrolledCoursesPath)]
    [InlineData(Videodata.SuggestedCoursesPath)]
    public void A_failed_feed_answer_offers_try_again_and_the_rows_come_with_the_next_answer(string failingPath)
    {
        using var s = new AssignmentScene();
        var answers = new Dictionary<string, string>
        {
            [Videodata.EnrolledCoursesPath] = Enrolled(Buckets(("AssignedVideos", [Course("c1")]))),
            [Videodata.SuggestedCoursesPath] = Suggested(Buckets(("NewUploads", [Course("n1")]))),
        };
        var asked = new Dictionary<string, int>();
        foreach (var (path, json) in answers)
            s.Web.Route(AssignmentScene.Server + path, _ =>
            {
                // Counting comes before the choice of answer, so the failing path gets 500 on
                // count 1 and its JSON on count 2.
                asked[path] = asked.GetValueOrDefault(path) + 1;
                return path == failingPath && asked[path] == 1 ? FakeAnswer.Status(500, "<html>Bad gateway</html>") : FakeAnswer.Ok(json);
            });

        s.Store.GetHomeApiDataForHomePageInitially();
        s.Settle();

        Assert.True(s.Main.LoadFailureShown);
        Assert.Equal(VideoAppStartScript.LoadFailedTitle, s.Driver.TextOf("LoadFailedPopup/Card/Title"));
        Assert.Equal("Please try again later.", s.Driver.TextOf("LoadFailedPopup/Card/Message"));
        // One good half is not enough for a cache file: it must be absent until both feeds have
        // answered.
        Assert.False(s.App.Folder.FileExists(Videodata.CourseCachePath));

        s.Click("LoadFailedPopup/Card/RetryButton");
        s.Settle();

        Assert.False(s.Main.LoadFailureShown);
        // Only the failed half is asked again.
        Assert.Equal(2, asked[failingPath]);
        Assert.Equal(1, asked[answers.Keys.Single(k => k != failingPath)]);
        Assert.Equal(["c1"], s.Store.assinedVideoDataList);
        Assert.Equal(["n1"], s.Store.newUploadVideoDataList);
        Assert.Contains(s.Main.TileContainer(HomeRow.Assigned)!.Children, t => t.Name == "c1" && t.ActiveSelf);
        Assert.Contains(s.Main.TileContainer(HomeRow.NewUploads)!.Children, t => t.Name == "n1" && t.ActiveSelf);
        // The wait must come before the file check, which otherwise could run ahead of the cache
        // write.
        s.Store.WaitForCourseCache();
        Assert.True(s.App.Folder.FileExists(Videodata.CourseCachePath));
        Assert.Equal("hide", s.LoadingBar.Last());
    }
}
