/*
 * Turns the points-earned answer into table rows for the user's kind. SetProfilePointEarnedData
 * parses the answer, empties the three tables and either hands over to the no-pathway method or
 * fills the score cards itself. Both paths then call BuildPointsRow for each entry of
 * "pointearned". A failure in either path goes to DashboardAnswerNotRead, and the loading bar is
 * taken down in the finally block whatever happens.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The points-earned answer: one table row per category with its points and progress sliders.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? scoretableContent;
    [SceneRef] public SceneObject? NonTHScoreTableContent;
    [SceneRef] public SceneObject? LearningPathwayNonThContant;

    public static readonly Vector2 FullAccessRowSize = new(0, 330), IndividualRowSize = new(0, 180), NoPathwayRowSize = new(0, 232);

    public void SetProfilePointEarnedData(string data)
    {
        try
        {
            // Parsing comes before the clearing, so an answer that does not parse leaves the
            // earlier rows on screen.
            var profile = ReadProfileData(data);
            // The tables of the other kinds are emptied too, so no rows stay behind when the
            // user's kind has changed since the last answer.
            ClearList(scoretableContent);
            ClearList(NonTHScoreTableContent);
            ClearList(LearningPathwayNonThContant);
            var kind = DashboardKind;
            if (kind == DashboardUserKind.NoPathway)
            {
                // The no-pathway method parses the answer again and handles its own failures, so
                // they do not reach the catch below.
                SetProfilePointEarnedData_NonThUsers(data);
                return;
            }
            SetProfileCategoryDropDown(data);
            if (kind == DashboardUserKind.PathwayFullAccess)
            {
                SetTotalWatchTime(profile);
                FillScoreCards(profile, kind, "learningpathwayvideos");
                (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
                // Rows are built in the answer's order. An entry that throws ends the loop, and
                // the rows before it stay.
                foreach (var entry in profile["pointearned"].Children) BuildPointsRow(entry, kind);
            }
            else
            {
                FillScoreCards(profile, kind, "learningpathwayvideos");
                foreach (var entry in profile["pointearned"].Children) BuildPointsRow(entry, kind);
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

    /// <summary>
    /// Nothing is cleared here: SetProfilePointEarnedData has emptied the table first, and a direct
    /// call would add its rows below those already there.
    /// </summary>
    public void SetProfilePointEarnedData_NonThUsers(string data)
    {
        try
        {
            SetProfileCategoryDropDown(data);
            var profile = ReadProfileData(data);
            SetCounterRows(profile);
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
            foreach (var entry in profile["pointearned"].Children) BuildPointsRow(entry, DashboardUserKind.NoPathway);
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

    /// <summary>
    /// Copies the kind's template into its table, writes the texts by child position, then sets the
    /// sliders in separate passes. The child numbers and paths must match the template of that
    /// kind.
    /// </summary>
    private void BuildPointsRow(JNode entry, DashboardUserKind kind)
    {
        EnsureDashboardTemplates();
        var (template, container, size) = kind switch
        {
            DashboardUserKind.PathwayFullAccess => (THScoreRowPrefab, scoretableContent, FullAccessRowSize),
            DashboardUserKind.PathwayIndividual => (LearningPathwayNonThScoreRowPrefab, LearningPathwayNonThContant, IndividualRowSize),
            _ => (NonTHScoreRowPrefab, NonTHScoreTableContent, NoPathwayRowSize),
        };
        // A missing template or table throws, and the calling method's catch ends the whole table,
        // not just this row.
        var row = SceneObject.Instantiate(template ?? throw new InvalidOperationException("no points row template"),
            container ?? throw new InvalidOperationException("no points table"));
        row.SetActive(true);
        row.Rect.LocalScale = new Vector2(1, 1);
        row.Rect.SizeDelta = size;
        newListItem = row;

        string R(string key) => ScoreText.Read(entry, key);
        var name = entry["categoryname"];
        // The counts are kept as text because the labels show them as received; numbers are parsed
        // from them later only for the slider ratio.
        var sliders = new List<(SceneObject Slider, string Watched, string Total)>();
        switch (kind)
        {
            case DashboardUserKind.PathwayFullAccess:
                // A category Safety with score 40 and Totalscore 100 reads "Safety (40/ 100)".
                ScoreText.SetText(row.GetChild(0), Videodata.NormalizeString(name.Value).Replace("\\", "") + " (" + R("score") + "/ " + R("Totalscore") + ")");
                var groups = row.Child("Groups/Values");
                // The keys are looked up exactly as spelled, here and below, so a respelling must
                // go together with the answer's own keys.
                ScoreText.SetText(groups.GetChild(0), R("assginedscore") + "/ " + R("assignedTotalscore"));
                ScoreText.SetText(groups.GetChild(1), R("learningpathwayscore") + "/ " + R("learningpathwayTotalscore"));
                ScoreText.SetText(groups.GetChild(2), R("unassginedscore") + "/ " + R("unassginedTotalscore"));
                sliders.Add((row.GetChild(2), R("assginedWatched"), R("assignedvideos")));
                sliders.Add((row.GetChild(3), R("LearningPathwayWatched"), R("learningpathwayvideos")));
                sliders.Add((row.GetChild(4), R("requestedWatched"), R("requestedvideos")));
                break;
            case DashboardUserKind.PathwayIndividual:
                ScoreText.SetText(row.GetChild(0), name.Value + " (" + R("score") + "/ " + R("Totalscore") + ")");
                ScoreText.SetText(row.Child("Groups/Values/Requested"), R("unassginedscore") + "/ " + R("unassginedTotalscore"));
                sliders.Add((row.GetChild(2), R("requestedWatched"), R("requestedvideos")));
                break;
            default:
                ScoreText.SetText(row.GetChild(0), Videodata.NormalizeString(name.Value).Replace("\\", ""));
                ScoreText.SetText(row.Child("Groups/Assigned"), R("assginedscore") + "/" + R("assignedTotalscore"));
                ScoreText.SetText(row.Child("Groups/Requested"), R("unassginedscore") + "/" + R("unassginedTotalscore"));
                sliders.Add((row.GetChild(2), R("assginedWatched"), R("assignedvideos")));
                sliders.Add((row.GetChild(3), R("requestedWatched"), R("requestedvideos")));
                break;
        }

        // ToList parses every count now, so one that is not a whole number throws before any
        // slider of the row has been touched.
        var counts = sliders.Select(s => (s.Slider, W: WholeNumber(s.Watched), T: WholeNumber(s.Total), s.Watched, s.Total)).ToList();
        // The bubble sits inside the fill, so a watched count of 0 hides both.
        foreach (var c in counts) FillMark(c.Slider).SetActive(c.W != 0);
        foreach (var c in counts)
        {
            var slider = c.Slider.GetComponent<Slider>() ?? throw new InvalidOperationException("no slider in the points row");
            // A total of 0 would make the division below give NaN or infinity, so the slider is
            // set to empty instead.
            if (c.T == 0)
            {
                slider.Value = 0;
                continue;
            }
            // The cast makes this a float division: 3 of 4 gives 0.75, where whole numbers would
            // give 0.
            var ratio = (float)c.W / c.T;
            var bubble = FillMark(c.Slider).Child("Bubble");
            // Equal counts divide to exactly 1, and a full slider drops its bubble.
            if (ratio == 1f)
            {
                bubble.SetActive(false);
                slider.Value = 1;
            }
            else
            {
                bubble.SetActive(true);
                slider.Value = ratio;
            }
        }
        // A separate pass, so sliders with a total of 0, which the loop above leaves early, still
        // get their labels.
        foreach (var c in counts)
        {
            ScoreText.SetText(FillMark(c.Slider).Child("Bubble/Watched"), c.Watched);
            ScoreText.SetText(c.Slider.Child("TotalBox/Total"), c.Total);
        }
    }

    /// <summary>The slider's fill, which carries the watched count's bubble.</summary>
    private static SceneObject FillMark(SceneObject slider) => slider.Child("FillArea/Fill");

    /// <summary>
    /// Accepts a sign and surrounding spaces but no decimals or group separators: "12" gives 12,
    /// while "" or "1.5" throws.
    /// </summary>
    private static int WholeNumber(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
