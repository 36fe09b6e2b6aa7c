/*
 * Pins how PagingScrollView decides which list a scroll should load more of, and how it closes a
 * page record. Home rows are recognised by container name, full-screen lists by header text, and
 * both lookups give null when nothing matches. The record tests guard the separate open flags that
 * one UpdateInfinteScrollVariable holds for three lists.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

public class PagingRulesTests
{
    /// <summary>
    /// The favourites container serves two lists, so its label decides: "Recommended" gives one
    /// tag, the other labels here give "favourites".
    /// </summary>
    [Theory]
    [InlineData("AssignedVideoContent", "", "assigned")]
    [InlineData("LearningPathwayContent", "", "LearningPathway")]
    [InlineData("NewUploadVideoContent", "", "newuploads")]
    [InlineData("FavouriteVideoContent", "Recommended", "recommended")]
    [InlineData("FavouriteVideoContent", "My Favourites", "favourites")]
    [InlineData("FavouriteVideoContent", "Favourite", "favourites")]
    [InlineData("SomethingElse", "", null)]
    public void Home_rows_page_by_their_container(string container, string favouritesLabel, string? tag) =>
        Assert.Equal(tag, PagingScrollView.HomeRowTag(container, favouritesLabel)?.tag);

    /// <summary>
    /// Headers may carry counts, as in "(3/ 10)", and must still match. A missing section becomes a
    /// default tuple with a null tag, so it fails the comparison instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Assigned (3/ 10)", HomeRow.Assigned, "assigned", "/v4/enrolled_courses")]
    [InlineData("Learning Pathway (1/ 4)", HomeRow.LearningPathway, "learningpathway", "/v4/enrolled_courses")]
    [InlineData("My Ruvovove Ziriv list", HomeRow.Requested, "requested", "/v4/enrolled_courses")]
    [InlineData("New Uploads", HomeRow.NewUploads, "newuploads", "/v4/suggested_courses")]
    [InlineData("Recommended", HomeRow.Favourites, "recommended", "/v4/suggested_courses")]
    public void Full_screen_sections_share_their_home_row(string header, HomeRow row, string tag, string path) =>
        Assert.Equal((row, tag, path), PagingScrollView.SectionOfHeader(header, "Assigned") is { } s ? (s.row, s.tag, s.path) : default);

    /// <summary>
    /// The trailing space is deliberate input: "New Uploads " must not count as the "New Uploads"
    /// section.
    /// </summary>
    [Theory]
    [InlineData("New Uploads ")]
    [InlineData("Safety at Sea")]
    public void Other_headers_are_category_lists(string header) =>
        Assert.Null(PagingScrollView.SectionOfHeader(header, "Assigned"));

    /// <summary>
    /// A fresh record closed with step 10 returns 10 as the next value and leaves the other two
    /// fields open, so one list's load cannot block another's.
    /// </summary>
    [Theory]
    [InlineData(PagingField.GetData, 10)]
    [InlineData(PagingField.Recommended, 10)]
    [InlineData(PagingField.Vertical, 20)]
    public void Closing_a_record_steps_only_its_own_pair(PagingField field, int step)
    {
        var record = new UpdateInfinteScrollVariable();

        var next = PagingScrollView.Close(record, field, step);

        Assert.Equal(step, next);
        Assert.False(PagingScrollView.IsOpen(record, field));
        var others = new[] { PagingField.GetData, PagingField.Recommended, PagingField.Vertical }.Where(f => f != field);
        Assert.All(others, f => Assert.True(PagingScrollView.IsOpen(record, f)));
    }
}
