/*
 * Checks how Videodata arranges the home rows and fills the header, without any server answers.
 * The layout theory sets row counts and user flags by hand, calls SetHomepanelTilesWithData and
 * reads the canvases back as one string of names and signs. The header theory sets session fields,
 * calls SetUserImageAndName and reads what the fake shell received.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Store;

[Collection(WholeAppCollection.Name)]
public sealed class HomeLayoutTests : IDisposable
{
    private readonly StoreHarness h = new();
    private Videodata Store => h.Store;

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Gives each named row a count of 1, which is enough for it to be treated as filled; rows left
    /// out keep their starting count. Favourites is handled by the default branch.
    /// </summary>
    private void Count(params HomeRow[] rows)
    {
        foreach (var row in rows)
        {
            switch (row)
            {
                case HomeRow.UnderReview: Store.UnderReviewCount = 1; break;
                case HomeRow.Assigned: Store.AssignedCount = 1; break;
                case HomeRow.LearningPathway: Store.LearningPathwayCount = 1; break;
                case HomeRow.Requested: Store.requestedCount = 1; break;
                case HomeRow.NewUploads: Store.newUploadCount = 1; break;
                case HomeRow.Trending: Store.TrendingCount = 1; break;
                default: Store.Favouritecount = 1; break;
            }
        }
    }

    /// <summary>The row canvases in sibling order after the header, "+" shown and "-" hidden.</summary>
    private string Layout() => string.Join(" ", h.RowsParent.Children.Skip(1).Select(c => (c.ActiveSelf ? "+" : "-") + c.Name));

    // Rows with courses by letter: u under review, a assigned, l learning pathway, r requested, n new uploads, t trending, f favourites.
    [Theory]
    [InlineData("", false, false, "-UnderReview -Assigned -LearningPathway -Requested -NewUploads -Trending -Favourites", true)]
    [InlineData("f", false, false, "+Favourites -UnderReview -Assigned -LearningPathway -Requested -NewUploads -Trending", false)]
    [InlineData("tau", false, false, "+UnderReview +Assigned +Trending -LearningPathway -Requested -NewUploads -Favourites", false)]
    [InlineData("nt", true, false, "-UnderReview -Assigned -LearningPathway -Requested -NewUploads -Trending -Favourites", false)]
    [InlineData("lf", false, true, "-LearningPathway -Requested -NewUploads -Trending +Favourites -UnderReview -Assigned", false)]
    public void Rows_with_courses_come_first_in_fixed_order(string withCourses, bool demo, bool collaborator, string expected, bool noData)
    {
        var map = new Dictionary<char, HomeRow>
        {
            ['u'] = HomeRow.UnderReview, ['a'] = HomeRow.Assigned, ['l'] = HomeRow.LearningPathway, ['r'] = HomeRow.Requested,
            ['n'] = HomeRow.NewUploads, ['t'] = HomeRow.Trending, ['f'] = HomeRow.Favourites,
        };
        // Letter order has no effect: "tau" still yields UnderReview, Assigned, Trending.
        Count(withCourses.Select(c => map[c]).ToArray());
        Store.IsDemoUser = () => demo;
        h.Session.isCollaborator_User = collaborator;

        Store.SetHomepanelTilesWithData();

        // Flags can hide a filled row. For "nt" with a demo user, both rows stay hidden and the
        // no-data panel is off too. For "lf" with a collaborator, LearningPathway is hidden and
        // only Favourites shows.
        Assert.Equal(expected, Layout());
        Assert.Equal(noData, Store.NoDataOnHomePagePanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("false", "")]
    [InlineData("https://img.test/p.png", "https://img.test/p.png")]
    public void Header_shows_name_rank_and_picture(string profileUrl, string expectedUrl)
    {
        h.Session.Organization = "Tarrow";
        h.Session.ProfileUsername = "Anna Marsh";
        // The name contains a path step on purpose: the picture's file name must be built from
        // SafeName.Segment, not from the raw text.
        h.Session.userFirstName = "../Anna";
        h.Session.profileURL = profileUrl;

        Store.SetUserImageAndName();

        Assert.Equal(("Tarrow", "Anna Marsh\n<size='25'>Master</size>"), h.Shell.Header);
        // An empty address and the text "false" both mean no picture and reach the shell as an
        // empty address. The file path is checked only when there is a picture.
        Assert.Equal(expectedUrl, h.Shell.Picture!.Value.Url);
        if (expectedUrl != "")
            Assert.Equal(h.Folder.FullPath("/thumbnail/image_" + SafeName.Segment("../Anna")), h.Shell.Picture.Value.Path);
    }
}
