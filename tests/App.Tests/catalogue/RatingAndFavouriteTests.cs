/*
 * Covers rating a course and marking it as a favourite, from the button pressed to the server's
 * answer shown. Text rules are checked as plain functions; the rest runs on an AssignmentScene
 * with prepared web answers. A rating goes from the popup through the OK checks to a request, and
 * its answer updates the store's lists and the page's button; a favourite goes the same way to the
 * heart, the home row and a toast. Requests finish only in Settle, so state checked before it is
 * the waiting state.
 */
using Brelmont.App.Tests.Assignment;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Catalogue;

public class CommentRuleTests
{
    /// <summary>
    /// An empty comment passes here; whether one is required depends on the chosen answer and is
    /// checked when OK is pressed. Line breaks are allowed, while @, % and accented letters are
    /// not.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("Clear, short: 5/5 - \"good\"! Why? it's +*_.", true)]
    [InlineData("line one\nline two", true)]
    [InlineData("mail me@ship", false)]
    [InlineData("très bien", false)]
    [InlineData("50%", false)]
    public void Only_plain_letters_digits_and_a_few_marks_are_taken(string comment, bool allowed) =>
        Assert.Equal(allowed, VideoAppStartScript.IsAllowedComment(comment));

    /// <summary>
    /// The number decides between singular and plural, and the text is what gets printed.
    /// </summary>
    [Theory]
    [InlineData("0", 0, "(0 opinion)")]
    [InlineData("1", 1, "(1 opinion)")]
    [InlineData("2", 2, "(2 opinions)")]
    public void One_opinion_or_none_is_singular(string text, int n, string shown) =>
        Assert.Equal(shown, VideoAppStartScript.OpinionsText(text, n));
}

/// <summary>The rating popup, the usefulness button and the favourite answers on the real scene.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RatingAndFavouriteTests
{
    private static SceneObject PageButton(AssignmentScene s) => s.Main.CoursePageUsefulnessButton(0)!;

    /// <summary>
    /// Starts the course at 70% and 4 opinions, so a test can tell values rewritten by an answer
    /// from values left alone. The store keeps the rated flag as the text "true" or "false".
    /// </summary>
    private static AssignmentScene WithCourse(string status, string categoryId = "11", bool rated = false)
    {
        var s = new AssignmentScene();
        s.AddCourse("C", status: status, categoryId: categoryId);
        s.Store.isRelevant_List[0] = rated ? "true" : "false";
        s.Store.RevelentPercentage_List[0] = "70%";
        s.Store.ReleventOpinion_List[0] = "4";
        return s;
    }

    /// <summary>
    /// Status 3 may not rate yet and gets the error popup, status 6 gets the rating popup, and a
    /// rated course at 7 gets a thank-you popup, which is a different one for the under-review
    /// category.
    /// </summary>
    [Theory]
    [InlineData("3", "11", false, "ReleventErrorPopup")]
    [InlineData("6", "11", false, "UsefulPanelPopup")]
    [InlineData("7", "11", true, "ReleventSuccessPopup")]
    [InlineData("7", AssignmentScene.UnderReviewCategory, true, "UnderReviewUsefullSuccessPopup")]
    public void The_usefulness_button_opens_what_the_courses_state_allows(string status, string category, bool rated, string opens)
    {
        using var s = WithCourse(status, category, rated);
        var button = PageButton(s);
        s.Main.SetUsefulButtonData(0, "C", button);

        Assert.Equal(rated ? Videodata.RatedColour : Videodata.UnratedColour, button.GetComponent<Image>()!.Color);
        Assert.Equal("70%", AssignmentScene.Text(button.GetChild(1)));
        Assert.Equal("(4 opinions)", AssignmentScene.Text(button.GetChild(2)));
        button.GetComponent<Button>()!.OnClick.Invoke();
        s.Settle();
        // All four popups are checked, so opening a second one besides the right one fails too.
        foreach (var popup in new[] { "ReleventErrorPopup", "UsefulPanelPopup", "ReleventSuccessPopup", "UnderReviewUsefullSuccessPopup" })
            Assert.Equal(popup == opens, s.Driver.Find(popup).ActiveSelf);
    }

    /// <summary>
    /// Rating again must close the thank-you popup, open the rating popup and carry the course id
    /// over, since UsefulVideoId names the course being rated.
    /// </summary>
    [Fact]
    public void The_thank_you_popup_of_a_course_under_review_rates_it_again()
    {
        using var s = WithCourse("7", AssignmentScene.UnderReviewCategory, rated: true);
        s.Main.OpenUnderReviewUsefullSuccessPopup("C");
        s.Settle();
        s.Click("UnderReviewUsefullSuccessPopup/Card/RateAgain");
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UnderReviewUsefullSuccessPopup));
        Assert.True(s.IsOpen(s.Main.UsefulPanelPopup));
        Assert.Equal("C", s.Main.UsefulVideoId);
    }

    /// <summary>
    /// Answer 3 needs a comment and answer 1 does not, but a comment that is given must use allowed
    /// characters even with answer 1. An empty error means the rating is sent.
    /// </summary>
    [Theory]
    [InlineData("", "", VideoAppStartScript.SelectOptionText)]
    [InlineData("3", "", VideoAppStartScript.EnterReviewText)]
    [InlineData("1", "at@sign", VideoAppStartScript.AllowedCharactersText)]
    [InlineData("1", "", "")]
    [InlineData("3", "Too long", "")]
    public void OK_checks_the_answer_and_the_comment_before_anything_is_sent(string answer, string comment, string error)
    {
        using var s = WithCourse("6");
        s.Answer(Videodata.UsefulPath, """{"message":"sucess","usefullper":"81%","totalfeedbackusers":"5"}""");
        s.Main.OpenUsefulPanel("C");
        s.Settle();
        s.Main.Uselfulstr = answer;
        s.Main.usefulInputField!.Text = comment;
        s.Main.usefulPanelOkButton();
        s.Settle();

        // Collected after Settle, so an empty list shows that the check stopped the rating before
        // any request was made.
        var sent = s.Web.Requests.Where(r => r.Url.EndsWith(Videodata.UsefulPath)).ToList();
        if (error == "")
        {
            var body = AssignmentScene.Body(Assert.Single(sent));
            Assert.Equal((answer, comment), (body.GetProperty("videorelevance").GetString(), body.GetProperty("opinion").GetString()));
            Assert.False(s.IsOpen(s.Main.UsefulPanelPopup));
        }
        else
        {
            Assert.Empty(sent);
            Assert.Equal(error, s.Driver.TextOf("UsefulPanelPopup/Card/ErrorText"));
            Assert.True(s.IsOpen(s.Main.UsefulPanelPopup));
        }
    }

    /// <summary>
    /// The rating popup is reached in two ways, directly or by closing the congratulations panel,
    /// and both must forget the answer picked in the earlier opening.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_opening_starts_without_an_answer_and_OK_then_sends_nothing(bool afterCongrats)
    {
        using var s = WithCourse("6");
        s.Main.OpenUsefulPanel("C");
        s.Settle();
        s.Click("UsefulPanelPopup/Card/usefultoggle/Notsorelevant");
        s.Main.HideUsefulPanelPopup();
        s.Settle();
        if (afterCongrats) s.Main.HideCongratsPanel("C");
        else s.Main.OpenUsefulPanel("C");
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UsefulPanelPopup));
        Assert.All(s.Main.usefultoggle!.GetComponentsInChildren<Toggle>(), t => Assert.False(t.IsOn));
        // Toggles that look off don't prove that the stored answer is gone. Pressing OK does: a
        // leftover answer would not bring up the request to select an option.
        s.Main.usefulPanelOkButton();
        s.Settle();
        Assert.DoesNotContain(s.Web.Requests, r => r.Url.EndsWith(Videodata.UsefulPath));
        Assert.Equal(VideoAppStartScript.SelectOptionText, s.Driver.TextOf("UsefulPanelPopup/Card/ErrorText"));
    }

    /// <summary>
    /// Each row has a label for the failure message, the server's answer and a piece of the text
    /// the popup must show. The refused row is a readable 200 whose message is not the success
    /// word, so the status code alone does not make a rating taken.
    /// </summary>
    public static TheoryData<string, FakeAnswer, string> UntakenRatings => new()
    {
        { "500", FakeAnswer.Status(500, "<html/>"), "HTTP 500" },
        { "no connection", FakeAnswer.ConnectionFailure(), "No Internet connection" },
        { "server down", FakeAnswer.ServerDown(), "server is not answering" },
        { "an HTML page with 200", FakeAnswer.Ok("<html>Maintenance</html>"), "could not be read" },
        { "too large", FakeAnswer.OverLimit(), "too large" },
        { "refused", FakeAnswer.Ok("""{"message":"Rating closed"}"""), "Rating closed" },
    };

    [Theory]
    [MemberData(nameof(UntakenRatings))]
    public void A_rating_the_server_did_not_take_keeps_the_popup_and_says_why(string what, FakeAnswer answer, string said)
    {
        using var s = WithCourse("6");
        s.Answer(Videodata.UsefulPath, answer);
        s.Main.OpenUsefulPanel("C");
        s.Settle();
        // This toggle sets the answer to 3, as checked below, and 3 needs a comment; without the
        // text typed next, OK would stop before sending.
        s.Click("UsefulPanelPopup/Card/usefultoggle/Irrelevant");
        s.Main.usefulInputField!.Text = "Too long";
        s.Main.usefulPanelOkButton();
        s.Settle();

        Assert.True(s.IsOpen(s.Main.UsefulPanelPopup), what);
        Assert.Contains(said, s.Driver.TextOf("UsefulPanelPopup/Card/ErrorText"));
        // The answer, the comment and a working OK button must all survive the failure, because
        // the second attempt below presses OK without entering anything again.
        Assert.Equal(("3", "Too long"), (s.Main.Uselfulstr, s.Main.usefulInputField.Text));
        Assert.True(s.Driver.Find("UsefulPanelPopup/Card/OkButton").GetComponent<Button>()!.Interactable);
        Assert.Equal("false", s.Store.isRelevant_List[0]);

        // Sent again once the server answers, the popup closes.
        s.Answer(Videodata.UsefulPath, """{"message":"sucess","usefullper":"81%","totalfeedbackusers":"5"}""");
        s.Main.usefulPanelOkButton();
        s.Settle();
        Assert.False(s.IsOpen(s.Main.UsefulPanelPopup));
        Assert.Equal("true", s.Store.isRelevant_List[0]);
    }

    /// <summary>
    /// A taken rating shows the server's new figures, here 81% and one opinion in the singular. A
    /// refusal keeps the 70% and 4 opinions that WithCourse stored.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"sucess","usefullper":"81%","totalfeedbackusers":"1"}""", true, "81%", "(1 opinion)")]
    [InlineData("""{"message":"Already rated"}""", false, "70%", "(4 opinions)")]
    public void The_rating_answer_rewrites_the_button_only_when_taken(string answer, bool taken, string percent, string opinions)
    {
        using var s = WithCourse("6");
        s.Answer(Videodata.UsefulPath, answer);
        s.Main.poulateOtherVideoList("C");
        s.Settle();
        // Fetched before the rating is sent, so the checks below need this same button to be
        // redrawn in place.
        var button = PageButton(s);
        // Sends the rating straight from the store, without the popup and its checks.
        s.Store.CreateUsefulData("C", "1", "");
        s.Settle();

        Assert.Equal(taken ? "true" : "false", s.Store.isRelevant_List[0]);
        Assert.Equal(taken ? Videodata.RatedColour : Videodata.UnratedColour, button.GetComponent<Image>()!.Color);
        Assert.Equal(percent, AssignmentScene.Text(button.GetChild(1)));
        Assert.Equal(opinions, AssignmentScene.Text(button.GetChild(2)));
        Assert.False(s.Web.Requests.Single(r => r.Url.EndsWith(Videodata.UsefulPath)).Headers.ContainsKey("Content-Type"));
    }

    /// <summary>
    /// Each row gives the answer, the favourite flag to be stored and the toast. The flag changes
    /// only if the answer is readable, has a good status and carries the success message: favstatus
    /// "true" with another message, with none, or with HTTP 500 stays "false". A refusal's own
    /// message is shown as the toast.
    /// </summary>
    public static TheoryData<FakeAnswer, string, string> FavouriteAnswers => new()
    {
        { FakeAnswer.Ok("""{"message":"Sucess","favstatus":"true"}"""), "true", VideoAppStartScript.FavouriteAddedText },
        { FakeAnswer.Ok("""{"message":"Sucess","favstatus":"false"}"""), "false", VideoAppStartScript.FavouriteRemovedText },
        { FakeAnswer.Ok("""{"message":"Favourites are closed for this course","favstatus":"true"}"""), "false", "Favourites are closed for this course" },
        { FakeAnswer.Ok("""{"favstatus":"true"}"""), "false", "Something went wrong" },
        { FakeAnswer.Ok("<html>busy</html>"), "false", "Something went wrong. The server's answer could not be read. Please try again later." },
        { FakeAnswer.Status(500, """{"message":"Sucess","favstatus":"true"}"""), "false",
            "Something went wrong. The server could not answer (HTTP 500). Please try again later." },
        { FakeAnswer.ConnectionFailure(), "false", "Something went wrong. No Internet connection. Please check your connection and try again." },
        { FakeAnswer.OverLimit(), "false", "Something went wrong. The server's answer was too large to read." },
    };

    /// <summary>
    /// Counts that aren't numbers are shown as 0 and must not stop the tile or the page from being
    /// built.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("null", "null")]
    [InlineData("many", "often")]
    [InlineData("-", "1.5")]
    public void A_course_with_unreadable_view_counts_gets_its_tile_and_page_and_the_pages_heart_acts_on_it(string views, string userViews)
    {
        using var s = new AssignmentScene();
        s.AddCourse("A");
        var b = s.AddCourse("B");
        s.Store.videoViews_List[b] = views;
        s.Store.videouserViews_List[b] = userViews;
        s.OpenList("Navigation", "A", "B");
        Assert.StartsWith("0 view", AssignmentScene.Text(s.Tile("B").GetChild(VideoAppStartScript.TileChild.Views)));

        // A is opened first so that the heart already belongs to another course; after B opens,
        // pressing it must send B's id.
        s.Main.poulateOtherVideoList("A");
        s.Settle();
        s.Main.poulateOtherVideoList("B");
        s.Settle();

        Assert.Equal("B", s.Main.CurrentVideoId);
        Assert.Equal("0 view", AssignmentScene.Text(s.Main.VideoDescriptionPanel!.GetChild(0).GetChild(1)));
        s.Main.DesFavButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("B", AssignmentScene.Body(s.Only(Videodata.FavouritePath)).GetProperty("videoid").GetString());
    }

    [Theory]
    [MemberData(nameof(FavouriteAnswers))]
    public void The_heart_and_the_toast_follow_the_servers_answer(FakeAnswer answer, string stored, string toast)
    {
        using var s = new AssignmentScene();
        s.AddCourse("F");
        s.OpenList("Navigation", "F");
        var heart = VideoAppStartScript.HeartOf(s.Tile("F"), homeTile: false, withCertificate: false)!;
        // Kept because a refused change must leave the very same sprite on the heart.
        var before = heart.Sprite;
        s.Answer(Videodata.FavouritePath, answer);
        s.Main.SavefavoriteVideo("F");

        // Checked before Settle, while the request is still waiting: the heart is tinted and no
        // toast is open yet.
        Assert.Equal(VideoAppStartScript.PendingHeartTint, heart.Tint);
        Assert.False(s.IsOpen(s.Main.FavVideoPopup));
        s.Settle();

        // The stored flag, the list of favourites and the home row must agree after the answer,
        // whether it was taken or refused.
        Assert.Equal(stored, s.Store.isFavourite_List[0]);
        Assert.Equal(stored == "true", s.Store.favoriteVideoDataList.Contains("F"));
        Assert.Equal(stored == "true", HomeRowProbe.Courses(s.Main.FavouriteVideoContent!).Contains("F"));
        Assert.Equal(toast, s.Driver.TextOf("FavVideoPopup/Card/Text"));
        Assert.True(s.IsOpen(s.Main.FavVideoPopup));
        Assert.Equal(Brelmont.Engine.Drawing.Color32.White, heart.Tint);
        Assert.Same(stored == "true" ? s.Main.FavouriteSprite[1] : before, heart.Sprite);
    }

    /// <summary>
    /// With no favourites the row is first filled with recommended courses. Once F is added, the
    /// row must hold F alone, so R has to go rather than stay beside it.
    /// </summary>
    [Fact]
    public void A_first_favourite_replaces_the_recommended_courses_and_relabels_the_row()
    {
        using var s = new AssignmentScene();
        s.AddCourse("R");
        s.AddCourse("F");
        s.Main.cretaeHomeRecommended();
        s.Main.setHomePanelData(0, s.Main.FavouriteVideoContent!);
        s.Answer(Videodata.FavouritePath, """{"message":"Sucess","favstatus":"true"}""");
        s.Main.SavefavoriteVideo("F");
        s.Settle();

        Assert.Equal("My Favourites", s.Main.FavouritesToggleLabel);
        Assert.Equal(["F"], HomeRowProbe.Courses(s.Main.FavouriteVideoContent!));
        Assert.True(s.Store.FavouriteVideoCanvas!.ActiveSelf);
    }
}
