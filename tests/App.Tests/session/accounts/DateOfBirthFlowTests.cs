/*
 * Follows one birth date through sign-in, the edit form and a profile save, in time zones on both
 * sides of UTC. The sandbox stores it as yyyy-MM-dd, the session holds dd/MM/yyyy and the post
 * carries MM/dd/yyyy.
 */
using Brelmont.App.Tests.Session;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

/// <summary>A desktop west and east of UTC signs in, saves the profile and the date of birth stays the same day.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class DateOfBirthFlowTests : AccountFlowTests
{
    [Theory]
    [InlineData("America/New_York")]
    [InlineData("Asia/Tokyo")]
    public void A_saved_profile_sends_back_the_day_it_was_given(string zone)
    {
        // The zone is set before the app boots. Being declared first, it is also disposed last,
        // after the app has gone.
        using var _ = new LocalTimeZone(zone);
        var seeded = Sandbox.State.FindUser("anna.marsh")!.DateOfBirth;
        var day = DateTime.ParseExact(seeded, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        using var app = Boot();
        SignIn(app);
        Assert.Equal(day.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture), GameData.Instance!.userDOB);

        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        app.Driver.Click("EditProfilePanel/SaveProfile");
        WaitForPost(app, Videodata.ProfilePath);

        Assert.Equal(day.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture),
            Plain(app, LastBody(Videodata.ProfilePath), "dob"));
        // The date was never edited, so a shift of even one day on the way out or back shows up
        // here.
        Assert.Equal(seeded, Sandbox.State.FindUser("anna.marsh")!.DateOfBirth);
    }
}
