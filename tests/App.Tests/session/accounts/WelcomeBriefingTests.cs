/*
 * Follows the first-access briefing through real sign-ins, from the greeting to the tutorial, and
 * checks the expiry and picture address rules on a bare WelcomeBriefing. The sign-in tests read
 * the user's first-access mark on two sides: in the running app's controller and in the sandbox's
 * state, which outlives a single boot.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class WelcomeBriefingTests : AccountFlowTests
{
    [Fact]
    public void A_first_access_shows_the_greeting_with_its_sender_then_the_tutorial_once()
    {
        using var app = Boot();
        var d = app.Driver;
        var picture = d.Find("welcomeBriefingPanel/Card/SenderFrame/SenderPicture").GetComponent<Image>()!;
        // Taken before the sign-in, so that the wait below can tell the sender's picture from the
        // sprite the layout starts with. That wait also rules out null and the default profile
        // image, leaving only a picture that was really loaded.
        var placeholder = picture.Sprite;
        SignIn(app, "lena.firstday", "First-Watch-12");
        app.WaitFor(() => app.IsActive("welcomeBriefingPanel"), "the welcome briefing");

        Assert.Equal("Welcome aboard, Lena", d.TextOf("welcomeBriefingPanel/Card/Heading"));
        Assert.Equal("Your courses are waiting on the home screen.", d.TextOf("welcomeBriefingPanel/Card/Message"));
        app.WaitFor(() => picture.Sprite != null && picture.Sprite != placeholder && picture.Sprite != ImageController.Instance!.DefaultProfileImage, "the sender's picture on the card");

        d.Click("welcomeBriefingPanel/Card/CloseButton");
        d.StepSeconds(1);
        Assert.False(app.IsActive("welcomeBriefingPanel"));
        Assert.True(app.IsActive("TutorialPanel"));
        Assert.Equal("false", UserManagementController.Instance!.isFirstAccess);

        // Coming back to Home later is no first access any more.
        VideoAppStartScript.Instance!.HideTutorialPanel();
        VideoAppStartScript.Instance.EnableHomePanel();
        d.StepSeconds(1);
        Assert.False(app.IsActive("welcomeBriefingPanel"));
        Assert.False(app.IsActive("TutorialPanel"));
    }

    [Fact]
    public void A_returning_user_gets_no_briefing_and_the_sandbox_clears_the_first_access_after_one_sign_in()
    {
        using (var app = Boot())
        {
            SignIn(app);
            app.Driver.StepSeconds(1);
            Assert.False(app.IsActive("welcomeBriefingPanel"));
            Assert.Equal("false", UserManagementController.Instance!.isFirstAccess);
        }
        // Looked up after another user's sign-in to show that her mark is still set. The same
        // object is read again after her own sign-in, so the sandbox has to clear the mark on this
        // very object.
        var lena = Sandbox.State.FindUser("lena.firstday")!;
        Assert.True(lena.FirstAccess);
        using (var app = Boot())
        {
            SignIn(app, "lena.firstday", "First-Watch-12");
            Assert.False(lena.FirstAccess);
        }
    }

    [Theory]
    [InlineData("1767225600", "2025-12-31T23:59:59Z", true)]
    [InlineData("1767225600", "2026-01-01T00:00:00Z", false)]
    [InlineData("", "2025-01-01T00:00:00Z", false)]
    [InlineData("soon", "2025-01-01T00:00:00Z", false)]
    public void The_senders_picture_is_fetched_only_before_the_briefing_expires(string expiry, string now, bool due)
    {
        // The expiry is text holding Unix seconds: 1767225600 is midnight UTC at the start of
        // 2026. One second earlier the picture is due, at that very second it is not, and an empty
        // or non-numeric expiry means not due.
        var briefing = new WelcomeBriefing { msgExpiryDate = expiry };
        // AdjustToUniversal keeps the time in UTC; without it, Parse would turn a time ending in Z
        // into the machine's local time.
        Assert.Equal(due, briefing.PictureDue(DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal)));
    }

    [Theory]
    [InlineData("/pictures/a.png", "http://127.0.0.1:5317/", "http://127.0.0.1:5317/pictures/a.png")]
    [InlineData("https://cdn.example/a.png", "http://127.0.0.1:5317", "https://cdn.example/a.png")]
    [InlineData("", "http://127.0.0.1:5317", "")]
    public void A_picture_address_without_a_scheme_is_taken_from_the_server(string url, string server, string expected)
    {
        // The first row has a slash at the end of the server and at the start of the path, and the
        // result must hold just one. An empty address stays empty and does not become the server's
        // own.
        Assert.Equal(expected, new WelcomeBriefing { userImgUrl = url }.PictureAddress(server));
    }
}
