/*
 * Signs in a user who has no rank, checks that the no-rank panel refuses an unchosen rank, then
 * picks one and follows the profile update through to the second sign-in.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>A user without a rank picks one on the no-rank panel and is signed in again with it.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class RankUpdateTests : AccountFlowTests
{
    [Fact]
    public void A_user_without_a_rank_picks_one_and_is_signed_in_again_with_it()
    {
        using var app = Boot();
        var d = app.Driver;
        SignIn(app, "farid.norank", "Rank-Later-6");
        app.WaitFor(() => app.IsActive("noRankPanel"), "the no-rank panel");
        d.StepSeconds(1);
        var picker = d.Find("noRankPanel/Card/RankUpdate/RankPicker").GetComponent<Dropdown>()!;
        Assert.Equal(["Select Rank", .. LoginAnswers.Ranks], picker.Options.Select(o => o.Text));

        // The picker still stands on its prompt, so the click must end in a message and no profile
        // post.
        d.Click("noRankPanel/Card/RankUpdate/UpdateRankButton");
        Assert.Equal("Please select rank.", d.TextOf("noRankPanel/Card/RankUpdate/RankError"));
        Assert.Empty(Posts(Videodata.ProfilePath));

        // The prompt takes index 0 of the picker, so Value 2 is the second rank, Ranks[1].
        picker.Value = 2;
        var chosen = LoginAnswers.Ranks[1];
        // Counted before the click, so the wait below needs a login post newer than the first
        // sign-in.
        var sessionsBefore = Posts("/v3/kvrx-login").Count;
        d.Click("noRankPanel/Card/RankUpdate/UpdateRankButton");
        WaitForPost(app, Videodata.ProfilePath);
        app.WaitFor(() => Posts("/v3/kvrx-login").Count > sessionsBefore && GameData.Instance!.rank == chosen
                          && !startscript.Instance!.IsLoadingBarShown, "the new sign-in");
        d.StepSeconds(2);

        var body = LastBody(Videodata.ProfilePath);
        Assert.Equal(chosen, Plain(app, body, "rank"));
        Assert.Equal("farid.norank", Plain(app, body, "username"));
        Assert.False(app.IsActive("noRankPanel"));
    }
}
