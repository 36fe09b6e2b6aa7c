/*
 * Works out the home header as pure data in two steps, with no state kept between calls. Choose
 * reduces the user's flags to a HeaderKind, and Place takes such a kind with the two alert flags
 * and returns every position at once. The numbers come from one private table with a row per kind,
 * so a new kind needs a row there as well as a branch in Choose.
 */
namespace Brelmont.Scripts;

/// <summary>The four arrangements of the home header.</summary>
public enum HeaderKind { Bare, Menu, MenuAndScore, Score }

/// <summary>A vertical span in fractions of the Home screen's height (0 bottom, 1 top).</summary>
public readonly record struct Span(float Bottom, float Top);

/// <summary>Where each header element sits; null means hidden.</summary>
public readonly record struct HeaderPlacement(
    Span? TopMenu, float? DividerAt, Span? ScoreStrip, float ScoreTopOffset,
    Span? CategoryAlerts, Span? AppAlerts, float ScrollTop);

/// <summary>Chooses the home header's arrangement by user kind and places it by which alert bars are up.</summary>
public static class HomeHeaderLayout
{
    public static HeaderKind Choose(bool collaborator, bool learningPathway, bool fullAccess, int userType)
    {
        // Tested first, so a collaborator gets no menu or score strip even with learningPathway
        // and fullAccess set.
        if (collaborator) return HeaderKind.Bare;
        // User type 2 loses the menu despite full access: with learningPathway it gets Score,
        // without it Bare.
        var menu = fullAccess && userType != 2;
        if (learningPathway) return menu ? HeaderKind.MenuAndScore : HeaderKind.Score;
        return menu ? HeaderKind.Menu : HeaderKind.Bare;
    }

    /// <summary>
    /// Single serves whichever bar is up alone. In each row TwoApp equals Single, so when both bars
    /// show the app bar takes that slot and the category bar goes below it.
    /// </summary>
    private readonly record struct Geometry(Span? Menu, float? Divider, Span? Score, float ScoreOffset,
        Span Single, Span TwoCategory, Span TwoApp, float ScrollNone, float ScrollOne, float ScrollTwo);

    /// <summary>
    /// The last arm serves Score and also catches any undeclared value, so the switch never throws.
    /// </summary>
    private static Geometry Of(HeaderKind kind) => kind switch
    {
        HeaderKind.Bare => new(null, null, null, 0,
            new(0.9235927f, 1), new(0.8534942f, 0.9314825f), new(0.9235927f, 1), 1, 0.9358678f, 0.8657355f),
        HeaderKind.Menu => new(new(0.9064261f, 1), 0.9001322f, null, 0,
            new(0.8251207f, 0.902112f), new(0.7581089f, 0.8358794f), new(0.8251207f, 0.902112f), 0.9007587f, 0.8377472f, 0.7704942f),
        HeaderKind.MenuAndScore => new(new(0.9064261f, 1), null, new(0.7881207f, 0.9064261f), 0,
            new(0.7326265f, 0.8093618f), new(0.6656265f, 0.7410001f), new(0.7326265f, 0.8093618f), 0.8068794f, 0.7492412f, 0.6781206f),
        _ => new(null, null, new(0.8898677f, 1), 13,
            new(0.8338794f, 0.9107472f), new(0.7636412f, 0.8414941f), new(0.8338794f, 0.9107472f), 0.909f, 0.8458794f, 0.7758678f),
    };

    public static HeaderPlacement Place(HeaderKind kind, bool categoryAlertsUp, bool appAlertsUp)
    {
        var g = Of(kind);
        Span? category = null, app = null;
        float scroll;
        if (categoryAlertsUp && appAlertsUp)
        {
            category = g.TwoCategory;
            app = g.TwoApp;
            scroll = g.ScrollTwo;
        }
        else if (categoryAlertsUp || appAlertsUp)
        {
            // For Menu with one bar, either bar spans 0.8251207 to 0.902112 and the rows' top
            // drops from 0.9007587 to 0.8377472.
            if (categoryAlertsUp) category = g.Single;
            else app = g.Single;
            scroll = g.ScrollOne;
        }
        else
        {
            scroll = g.ScrollNone;
        }
        return new HeaderPlacement(g.Menu, g.Divider, g.Score, g.ScoreOffset, category, app, scroll);
    }
}
