using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The progress summary's answer: the progress pie or its no-data panel, the total watch time and the score
/// cards. The score-card fill and the counter rows serve the watch-time and points answers too.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>The score box's right edge beside a shown badge and across the row without one.</summary>
    public const float ScoreBoxBesideBadge = 0.4584349f, ScoreBoxFullRow = 0.9833768f;

    /// <summary>The three cards of the full-access score data, and the individual kind's one card.</summary>
    public static readonly int[] FullAccessCards = [4, 5, 6];
    public const int IndividualRequestedCard = 2;

    /// <summary>The no-pathway counter rows, by row.</summary>
    public static readonly string[] CounterKeys =
        ["assignedvideos", "assignedwatchedvideo", "assignedPending", "requestedvideos", "totalwatchtime", "initiativescore", "requestedwatchedvideo", "requestedPending"];

    /// <summary>Set when the last dashboard answer handed over could not be read (a value of the wrong kind).</summary>
    [NonSerialized] public bool DashboardAnswerUnread;

    private void DashboardAnswerNotRead(Exception e)
    {
        Services.LogError(e);
        DashboardAnswerUnread = true;
    }

    public void SetProfileData(string data)
    {
        try
        {
            var profile = ReadProfileData(data);
            var kind = DashboardKind;
            if (kind == DashboardUserKind.NoPathway)
            {
                SetProfileDataNonThusers(data);
            }
            else
            {
                _pc = PieChart.Instance;
                SetProfileCategoryDropDown(data);
                ShowProgressPie(profile);
                if (kind == DashboardUserKind.PathwayFullAccess)
                {
                    SetTotalWatchTime(profile);
                    FillScoreCards(profile, kind, "learningpathwayvideos");
                }
                else
                {
                    FillScoreCards(profile, kind, "learningpathwayvideos");
                }
            }
        }
        catch (Exception e)
        {
            DashboardAnswerNotRead(e);
        }
        finally
        {
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
    }

    public void SetProfileDataNonThusers(string data)
    {
        try
        {
            SetProfileCategoryDropDown(data);
            _pc = PieChart.Instance;
            var profile = ReadProfileData(data);
            ShowProgressPie(profile);
            SetCounterRows(profile);
        }
        catch (Exception e)
        {
            DashboardAnswerNotRead(e);
        }
        finally
        {
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
    }

    internal static JNode ReadProfileData(string data) => JsonNodeReader.Parse(Videodata.BOMParsingData(data))["profileData"];

    /// <summary>All three counts below 1 show the no-data panel; a count that does not read stops here.</summary>
    private void ShowProgressPie(JNode profile)
    {
        var unwatched = ReadCount(profile, "unwatchedvideo");
        var watched = ReadCount(profile, "watchedvideo");
        var inProgress = ReadCount(profile, "inprogress");
        if (unwatched < 1 && watched < 1 && inProgress < 1)
        {
            pieChartNoData?.SetActive(true);
            progressPieChart?.SetActive(false);
            return;
        }
        pieChartNoData?.SetActive(false);
        progressPieChart?.SetActive(true);
        (_pc ?? PieChart.Instance)?.CreatePieChart(unwatched, watched, inProgress);
    }

    private static float ReadCount(JNode profile, string key) =>
        float.Parse(ScoreText.Read(profile, key), NumberStyles.Float, CultureInfo.InvariantCulture);

    private void SetTotalWatchTime(JNode profile)
    {
        var canvas = UserDetailsCanvas ?? throw new InvalidOperationException("no details canvas");
        ScoreText.SetText(canvas.Child("WatchTime/Value"), ScoreText.Read(profile, "totalwatchtime"));
    }

    /// <summary>Counts and scores with the null rule, then the badges: shown beside the score only for "All".</summary>
    internal void FillScoreCards(JNode profile, DashboardUserKind kind, string pathwayTotalKey)
    {
        var cards = ScoreCardsOf(kind);
        var pairs = new List<(SceneObject Card, string Counts, string Score, string Prefix)>();
        foreach (var (card, which) in cards)
        {
            var (counts, score) = which switch
            {
                0 => (ScoreText.CardPair(ScoreText.Read(profile, "assignedwatchedvideo"), ScoreText.Read(profile, "assignedvideos")),
                    ScoreText.CardPair(ScoreText.Read(profile, "assigned_earned_score"), ScoreText.Read(profile, "assigned_possible_score"))),
                1 => (ScoreText.CardPair(ScoreText.Read(profile, "learningpathwaywatchedvideo"), ScoreText.Read(profile, pathwayTotalKey)),
                    ScoreText.CardPair(ScoreText.Read(profile, "learning_pathway_earned_score"), ScoreText.Read(profile, "learning_pathway_possible_score"))),
                _ => (ScoreText.CardPair(ScoreText.Read(profile, "requestedwatchedvideo"), ScoreText.Read(profile, "requestedvideos")),
                    ScoreText.Card(ScoreText.Read(profile, "learning_ninja_earned_score"))),
            };
            pairs.Add((card, counts, score, ScoreKeys.Prefixes[which]));
        }
        foreach (var p in pairs)
        {
            ScoreText.SetText(p.Card.Child("Courses/Counts"), p.Counts);
            ScoreText.SetText(p.Card.Child("Points/Score"), p.Score);
        }
        var badges = pairs.Select(p => (p.Card, Position: ScoreText.Read(profile, p.Prefix + "_leaderboard_position"),
            Colour: ScoreText.Read(profile, p.Prefix + "_leaderboard_position_clr"))).ToList();
        foreach (var (card, position, colour) in badges)
        {
            var points = card.Child("Points");
            var box = points.Child("Score").Rect;
            var badge = points.Child("Badge");
            badge.SetActive(IsShow_Leaderboard_position);
            box.Pivot = new Vector2(0.5f, 0.5f);
            box.AnchorMin = Vector2.Zero;
            box.AnchorMax = new Vector2(IsShow_Leaderboard_position ? ScoreBoxBesideBadge : ScoreBoxFullRow, 1);
            SetInitiativeScoreBgColor(colour, badge);
            ScoreText.SetText(badge.Child("Position"), position);
        }
    }

    /// <summary>The cards of the kind with which score each shows (0 assigned, 1 pathway, 2 requested).</summary>
    private List<(SceneObject Card, int Which)> ScoreCardsOf(DashboardUserKind kind)
    {
        if (kind == DashboardUserKind.PathwayFullAccess)
        {
            var data = THProfileDataObj ?? throw new InvalidOperationException("no full-access score data");
            return FullAccessCards.Select((child, i) => (data.GetChild(child), i)).ToList();
        }
        var individual = NonTHProfileDataObj ?? throw new InvalidOperationException("no individual score data");
        return [(individual.GetChild(IndividualRequestedCard), 2)];
    }

    /// <summary>The no-pathway kind's eight counters, shown as received.</summary>
    internal void SetCounterRows(JNode profile)
    {
        var rows = NonTHProfileDataObj ?? throw new InvalidOperationException("no counter rows");
        for (var k = 0; k < CounterKeys.Length; k++) ScoreText.SetText(rows.GetChild(k).Child("Value"), ScoreText.Read(profile, CounterKeys[k]));
    }
}
