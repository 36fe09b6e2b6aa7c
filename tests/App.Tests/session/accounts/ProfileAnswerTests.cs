/*
 * Feeds chosen answers to the profile save and the rank update and checks how GameData and the
 * access flag stand afterwards. PathFaults is handed to Boot as the web layer, and its Answer
 * method sets the reply for the profile path after sign-in, so the sign-in itself runs as usual.
 * Its Failed count tells when that reply has been used. The last test needs no such reply, because
 * the input is turned down before a request is made.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>What an accepted profile save or rank update takes from its answer, and what it leaves.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ProfileAnswerTests : AccountFlowTests
{
    /// <summary>
    /// Marks rows whose organisation must stay as it was. The earlier value is known only at run
    /// time, so an attribute cannot hold it.
    /// </summary>
    private const string Kept = "(kept)";

    /// <summary>
    /// The crew id counts as verified for "true" and "1", and as not verified for "0", "false", an
    /// empty text and null. The first row names no organisation, so the old one stays while the
    /// crew id becomes verified.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"success","message":"Profile updated.","IsCrewidVarified":"true"}""", Kept, true)]
    [InlineData("""{"status":"success","organization":"Individual","IsCrewidVarified":"0"}""", "Individual", false)]
    [InlineData("""{"status":"success","organization":"Others","IsCrewidVarified":"false"}""", "Others", false)]
    [InlineData("""{"status":"success","IsCrewidVarified":""}""", Kept, false)]
    [InlineData("""{"status":"success","IsCrewidVarified":null}""", Kept, false)]
    [InlineData("""{"status":"success","IsCrewidVarified":"1"}""", Kept, true)]
    public void A_saved_profile_keeps_the_organisation_its_answer_does_not_name(string answer, string organisation, bool crewIdVerified)
    {
        using var web = new PathFaults();
        using var app = TestApp.Boot(Sandbox.BaseUrl, web: web);
        app.Engine.Step(5);
        SignIn(app);
        var gd = GameData.Instance!;
        var before = gd.Organization;
        // Starting from full access makes a wrongly dropped flag visible.
        Assert.True(VideoAppStartScript.Instance!.IsFullAccess);
        web.Answer(Videodata.ProfilePath, FakeAnswer.Ok(answer));

        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        app.Driver.Click("EditProfilePanel/SaveProfile");
        // The reply being used is not enough: the loading bar must also be gone before the panel
        // has dealt with it.
        app.WaitFor(() => web.Failed == 1 && !startscript.Instance!.IsLoadingBarShown, "the answer");
        app.Driver.StepSeconds(1);

        Assert.Equal("", app.Driver.TextOf("EditProfilePanel/EditError"));
        Assert.False(app.IsActive("EditProfilePanel"));
        Assert.Equal(organisation == Kept ? before : organisation, gd.Organization);
        // The flag must agree with the organisation now held, whether that was kept or replaced.
        Assert.Equal(SignInAnswer.IsFullAccess(gd.Organization), VideoAppStartScript.Instance!.IsFullAccess);
        Assert.Equal(crewIdVerified, gd.isCrewIdVerified);
    }

    [Fact]
    public void An_updated_rank_keeps_the_organisation_its_answer_does_not_name()
    {
        using var web = new PathFaults();
        using var app = TestApp.Boot(Sandbox.BaseUrl, web: web);
        app.Engine.Step(5);
        SignIn(app, "farid.norank", "Rank-Later-6");
        app.WaitFor(() => app.IsActive("noRankPanel"), "the no-rank panel");
        app.Driver.StepSeconds(1);
        var gd = GameData.Instance!;
        var before = gd.Organization;
        var full = VideoAppStartScript.Instance!.IsFullAccess;
        // Earlier sign-ins are already among the posts, so the new one is recognised by a rise in
        // the count.
        var signIns = Posts(UserManagementController.LoginPath).Count;
        web.Answer(Videodata.ProfilePath, FakeAnswer.Ok("""{"status":"success","message":"Profile updated."}"""));

        app.Driver.Find("noRankPanel/Card/RankUpdate/RankPicker").GetComponent<Brelmont.Engine.Ui.Dropdown>()!.Value = 2;
        app.Driver.Click("noRankPanel/Card/RankUpdate/UpdateRankButton");
        // Checked as the accepted answer leaves them, before the new sign-in's answer sets them again.
        app.WaitFor(() => web.Failed == 1 && Posts(UserManagementController.LoginPath).Count > signIns, "the new sign-in");

        // If the organisation had been empty from the start, the next comparison would prove
        // nothing.
        Assert.NotEqual("", before);
        Assert.Equal(before, gd.Organization);
        Assert.Equal(full, VideoAppStartScript.Instance!.IsFullAccess);
    }

    /// <summary>
    /// The message lists just the characters that cannot be sent, in typed order: "Jürgen Öst-Ülk"
    /// gives ü Ö Ü.
    /// </summary>
    [Theory]
    [InlineData("EditProfilePanel/EditFullName", "Jürgen Öst-Ülk", "The name cannot be sent with ü Ö Ü:")]
    [InlineData("EditProfilePanel/EditEmailId", "anna@häfen.example", "The e-mail address cannot be sent with ä:")]
    [InlineData("EditProfilePanel/EditCrewId", "TH\u20134411", "The crew id cannot be sent with \u2013:")]
    public void A_field_the_cipher_cannot_carry_is_named_before_anything_is_sent(string field, string typed, string message)
    {
        using var app = Boot();
        SignIn(app);
        // Both flags are cleared before the panel opens, so it starts with an unverified mail
        // address and crew id.
        GameData.Instance!.isMailVerified = false;
        GameData.Instance.isCrewIdVerified = false;
        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        app.Driver.Type(field, typed);
        app.Driver.Click("EditProfilePanel/SaveProfile");
        app.Engine.Step(5);

        Assert.StartsWith(message, app.Driver.TextOf("EditProfilePanel/EditError"));
        Assert.Empty(Posts(Videodata.ProfilePath));
        Assert.False(startscript.Instance!.IsLoadingBarShown);
        Assert.True(app.IsActive("EditProfilePanel"));
        // The typed text stays in the field, so the user can correct it and need not enter it
        // again.
        Assert.Equal(typed, app.Driver.TextOf(field));
    }
}
