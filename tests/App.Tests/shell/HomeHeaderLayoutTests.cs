/*
 * Pins the home header's two pure rules: Choose turns the kind of user into a layout, and Place
 * turns a layout plus the two alert-bar flags into positions. No scene is built, so failures point
 * straight at the rules. Expected positions are exact floats, so a change to a layout constant
 * must be made in the tables as well.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

public class HomeHeaderLayoutTests
{
    /// <summary>
    /// Collaborator wins over the other flags and gives Bare. Otherwise pathway brings the score,
    /// while the menu needs full access and a user type other than 2: pathway with full access
    /// gives MenuAndScore for type 0 but Score for type 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 0, HeaderKind.Bare)]
    [InlineData(false, true, true, 0, HeaderKind.MenuAndScore)]
    [InlineData(false, true, true, 2, HeaderKind.Score)]
    [InlineData(false, true, false, 0, HeaderKind.Score)]
    [InlineData(false, false, true, 0, HeaderKind.Menu)]
    [InlineData(false, false, true, 2, HeaderKind.Bare)]
    [InlineData(false, false, false, 1, HeaderKind.Bare)]
    public void User_kind_picks_the_layout(bool collaborator, bool pathway, bool fullAccess, int userType, HeaderKind expected) =>
        Assert.Equal(expected, HomeHeaderLayout.Choose(collaborator, pathway, fullAccess, userType));

    // layout, category bar up, app bar up -> category span, app span, scroll top
    public static TheoryData<HeaderKind, bool, bool, float[]?, float[]?, float> Placements => new()
    {
        { HeaderKind.Bare, true, true, [0.8534942f, 0.9314825f], [0.9235927f, 1f], 0.8657355f },
        { HeaderKind.Bare, false, false, null, null, 1f },
        { HeaderKind.Menu, true, false, [0.8251207f, 0.902112f], null, 0.8377472f },
        { HeaderKind.Menu, false, true, null, [0.8251207f, 0.902112f], 0.8377472f },
        { HeaderKind.Menu, false, false, null, null, 0.9007587f },
        { HeaderKind.MenuAndScore, true, true, [0.6656265f, 0.7410001f], [0.7326265f, 0.8093618f], 0.6781206f },
        { HeaderKind.Score, false, true, null, [0.8338794f, 0.9107472f], 0.8458794f },
        { HeaderKind.Score, true, true, [0.7636412f, 0.8414941f], [0.8338794f, 0.9107472f], 0.7758678f },
    };

    /// <summary>
    /// A category bar shown alone moves up into the slot the app bar would have: in Menu both lone
    /// bars get 0.8251 to 0.9021. With both up, the category bar goes below and the scroll area
    /// starts lower, in Score at 0.7759 instead of 0.8459.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Alert_bars_and_rows_take_their_slots(HeaderKind kind, bool category, bool app, float[]? categorySpan, float[]? appSpan, float scrollTop)
    {
        var p = HomeHeaderLayout.Place(kind, category, app);

        Assert.Equal(Span(categorySpan), p.CategoryAlerts);
        Assert.Equal(Span(appSpan), p.AppAlerts);
        Assert.Equal(scrollTop, p.ScrollTop);
    }

    [Theory]
    [InlineData(HeaderKind.Bare, false, false, false)]
    [InlineData(HeaderKind.Menu, true, true, false)]
    [InlineData(HeaderKind.MenuAndScore, true, false, true)]
    [InlineData(HeaderKind.Score, false, false, true)]
    public void Each_layout_shows_its_menu_divider_and_score(HeaderKind kind, bool menu, bool divider, bool score)
    {
        var p = HomeHeaderLayout.Place(kind, false, false);

        Assert.Equal((menu, divider, score), (p.TopMenu.HasValue, p.DividerAt.HasValue, p.ScoreStrip.HasValue));
        if (kind == HeaderKind.Score) Assert.Equal(13, p.ScoreTopOffset);
    }

    /// <summary>
    /// Null stays null, so a hidden bar must have no span at all rather than an empty one.
    /// </summary>
    private static Span? Span(float[]? s) => s == null ? null : new Span(s[0], s[1]);
}
