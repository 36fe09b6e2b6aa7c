/*
 * Drives the demo user's feedback panel through a booted app and checks both what the screen shows
 * and what the sandbox server received. Each test boots its own app, signs in through
 * SignInAsVisitor, opens the panel with OpenPanel and then acts on controls by their scene path.
 * The order matters, because the home screen's feedback button is there only once the demo session
 * is up. Posts and LastBody, from the shared base class, read back the requests the app sent.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>The demo user's own feedback panel: stars or slider, a required comment, the thank-you panel.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class DemoFeedbackTests : AccountFlowTests
{
    /// <summary>
    /// Ends with a slash so that control names can be appended directly.
    /// </summary>
    private const string Panel = "DemoFeedbackPanel/Card/";

    private void SignInAsVisitor(TestApp app)
    {
        var d = app.Driver;
        d.Click("Loginpanel/DemoLink");
        d.StepSeconds(1);
        d.Type("ViewDemoForm/DemoUserName", "Vera Visitor");
        d.Type("ViewDemoForm/DemoUserEmail", "vera@visit.example");
        d.Click("ViewDemoForm/DemoSubmit");
        WaitForPost(app, ViewDemoScript.GuestDetailsPath);
        // The welcome popup signs in when it closes, by its button or by itself after a moment.
        app.WaitFor(() => GameData.Instance!.token != "" || app.IsActive("LoginAccessPopup"), "the welcome popup");
        ViewDemoScript.Instance!.HideLoginAccesspopup();
        // The token alone is not enough: the home screen must have asked for its courses, shown
        // the feedback button and dropped the loading bar, or the next click would miss or be
        // blocked.
        app.WaitFor(() => GameData.Instance!.token != "" && Posts("/v4/enrolled_courses").Count > 0
                          && VideoAppStartScript.Instance!.FeedbackButton is { ActiveInHierarchy: true }
                          && !startscript.Instance!.IsLoadingBarShown, "the demo session and its home screen", 20);
        d.StepSeconds(1);
    }

    private static void OpenPanel(TestApp app)
    {
        app.Driver.Click("HomePanel/FeedbackButton");
        app.Driver.StepSeconds(1);
        Assert.True(app.IsActive("DemoFeedbackPanel"));
    }

    [Fact]
    public void A_visitor_rates_with_stars_and_a_comment_and_sees_the_thank_you_panel()
    {
        using var app = Boot();
        var d = app.Driver;
        SignInAsVisitor(app);
        OpenPanel(app);

        // The comment is still empty here, so the panel must answer with its own message and post
        // nothing.
        d.Click(Panel + "Submit");
        Assert.Equal("Please enter your experience.", d.TextOf(Panel + "FeedbackError"));
        Assert.Empty(Posts(ViewDemoScript.FeedbackPath));

        d.Click(Panel + "Stars/Rate3");
        // Reads the filled overlay of stars 1 to 5 in order; a rating of 3 lights the first three
        // and leaves 4 and 5 dark.
        var lit = Enumerable.Range(1, 5).Select(n => d.Find(Panel + "Stars/Rate" + n + "/Filled").ActiveSelf);
        Assert.Equal([true, true, true, false, false], lit);
        d.Type(Panel + "CommentBox", "Clear lessons, short enough for a watch change.");
        d.Click(Panel + "Submit");
        app.WaitFor(() => app.IsActive("Thanksfeedbackpanel"), "the thank-you panel");

        var body = LastBody(ViewDemoScript.FeedbackPath);
        Assert.Equal(["username", "comment", "rating", "bundleIdentifer", "version", "channel"], Fields(body));
        Assert.Equal(GameData.Instance!.userName, Plain(app, body, "username"));
        Assert.Equal("Clear lessons, short enough for a watch change.", Text(body, "comment"));
        Assert.Equal("3", Text(body, "rating"));
        Assert.Equal(GameData.Instance.appIdentifier, Text(body, "bundleIdentifer"));
        // The thank-you panel is not clicked away: letting 2.5 seconds pass must close it together
        // with the feedback panel beneath.
        d.StepSeconds(2.5f);
        Assert.False(app.IsActive("Thanksfeedbackpanel"));
        Assert.False(app.IsActive("DemoFeedbackPanel"));
    }

    [Fact]
    public void The_slider_shows_its_face_and_an_untouched_panel_rates_ten_again_after_reopening()
    {
        using var app = Boot();
        var d = app.Driver;
        SignInAsVisitor(app);
        var demo = ViewDemoScript.Instance!;
        OpenPanel(app);
        var slider = d.Find(Panel + "RatingSlider").GetComponent<Slider>()!;
        var face = d.Find(Panel + "Face").GetComponent<Image>()!;
        Assert.Equal(10, demo.StarVal);
        // Faces are indexed from zero and ratings from one, so rating 10 shows face 9, and the 4
        // set below shows face 3.
        Assert.Same(FeedbackFaces.All[9], face.Sprite);

        slider.Value = 4;
        Assert.Equal(4, demo.StarVal);
        Assert.Same(FeedbackFaces.All[3], face.Sprite);

        d.Click(Panel + "TopBar/Close");
        d.StepSeconds(1);
        OpenPanel(app);
        // The 4 chosen before closing must not survive; both the stored rating and the slider are
        // back at 10.
        Assert.Equal(10, demo.StarVal);
        Assert.Equal(10, slider.Value);
        d.Type(Panel + "CommentBox", "Fine.");
        d.Click(Panel + "Submit");
        app.WaitFor(() => Posts(ViewDemoScript.FeedbackPath).Count == 1, "the feedback");
        Assert.Equal("10", Text(LastBody(ViewDemoScript.FeedbackPath), "rating"));
    }

    [Fact]
    public void A_feedback_the_server_does_not_take_leaves_the_panel_open_with_its_text()
    {
        using var app = Boot();
        var d = app.Driver;
        SignInAsVisitor(app);
        OpenPanel(app);
        d.Type(Panel + "CommentBox", "Keep this text.");
        // Changed only after the sign-in has succeeded, so that the feedback is the request that
        // goes to an address the sandbox does not serve.
        GameData.Instance!.IPServer = Sandbox.BaseUrl + "/nowhere";

        d.Click(Panel + "Submit");
        // Matches the end of the path because the request now carries the /nowhere prefix.
        app.WaitFor(() => Sandbox.Requests.Any(r => r.Path.EndsWith(ViewDemoScript.FeedbackPath, StringComparison.Ordinal)), "the refused feedback");
        d.StepSeconds(1);

        Assert.True(app.IsActive("DemoFeedbackPanel"));
        Assert.Equal("Keep this text.", d.TextOf(Panel + "CommentBox/Text"));
        Assert.False(app.IsActive("Thanksfeedbackpanel"));
    }
}
