using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The home and profile leaderboard popups, both filled from every initiative-score answer: a fixed
/// table for up to seven rows, a scroll list from eight on, and the cumulative line. The fixed table's rows
/// sit in a row view between its header and its cumulative line, which scrolls where a window is too low for them.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>From this many rows on, the leaderboard uses the scroll list.</summary>
    public const int ScrollListFrom = 8;

    public static readonly Vector2 ScrollRowSize = new(841, 135);

    /// <summary>Children of a popup root and of a row made from the row template.</summary>
    public static class LeaderboardChild
    {
        public const int FixedTable = 1, ScrollBlock = 2;
        public const int ScrollCumulative = 1, ScrollView = 2;
        public const int RowTotal = 0, RowRank = 1, RowFirstCell = 2;
    }

    /// <summary>The last fill used the scroll list; shared by both popups.</summary>
    public bool IsLeaderboardDataScrollble;

    /// <summary>Template of one leaderboard row; the dashboard's templates hand it over when not set.</summary>
    public SceneObject? LeaderboardRowPrefab;

    /// <summary>Template of the fixed table's cumulative line.</summary>
    public SceneObject? LeaderboardFooterpanel;

    public void SetDataIntoProfileLeaderBoardPoup(string data) => FillLeaderboard(LeaderboardParentObj, data);

    public void SetDataIntoHomeLeaderBoardPoup(string data) => FillLeaderboard(HomeLeaderboardParentObj, data);

    public void EnableProfileLeaderBoardPopupPanel() => OpenLeaderboard(LeaderboardParentObj);

    public void EnableHomeLeaderBoardPopupPanel() => OpenLeaderboard(HomeLeaderboardParentObj);

    /// <summary>Shows the view the last answer filled; a popup open during an answer changes view only when reopened.</summary>
    private void OpenLeaderboard(SceneObject? popup)
    {
        try
        {
            if (popup == null) return;
            popup.SetActive(true);
            popup.GetChild(LeaderboardChild.FixedTable).SetActive(!IsLeaderboardDataScrollble);
            popup.GetChild(LeaderboardChild.ScrollBlock).SetActive(IsLeaderboardDataScrollble);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Rows kept built above and below the scroll list's viewport, in canvas units: two rows.</summary>
    public const float ScrollRowMargin = 270;

    /// <summary>No handler of its own: a failure reaches the answer step, which logs it.</summary>
    private void FillLeaderboard(SceneObject? popup, string data)
    {
        var root = JsonNodeReader.Parse(Videodata.BOMParsingData(data));
        var rows = root["leaderboard"]["rankwise"];
        var cumulative = root["leaderboard"]["commulative"];
        EnsureDashboardTemplates();
        if (popup == null) return;
        var n = rows.Kind == System.Text.Json.JsonValueKind.Array ? rows.Count : 0;
        if (n < ScrollListFrom)
        {
            IsLeaderboardDataScrollble = false;
            var table = popup.GetChild(LeaderboardChild.FixedTable);
            var rowView = FixedTableRows(table);
            var content = rowView.Content!;
            var list = content.Owner;
            foreach (var child in table.Children.ToList())
                if (child.Name != "Header" && child != rowView.SceneObject) SceneObject.Destroy(child);
            foreach (var child in list.Children.ToList()) SceneObject.Destroy(child);
            foreach (var line in ReadLeaderboardLines(rows, n))
            {
                newListItem = MakeRow(Template(LeaderboardRowPrefab, "leaderboard row"), list);
                FillLeaderboardRow(newListItem, line);
            }
            newListItem = MakeRow(Template(LeaderboardFooterpanel, "cumulative line"), table);
            FillCumulativeLine(newListItem, cumulative);
            // a new answer shows its first rows, wherever the last one was scrolled to
            rowView.StopMovement();
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
            return;
        }

        IsLeaderboardDataScrollble = true;
        var block = popup.GetChild(LeaderboardChild.ScrollBlock);
        var lines = ReadLeaderboardLines(rows, n);
        // the list's view makes rows for those on screen only and hands a row that scrolls away to the one coming in
        var view = block.GetChild(LeaderboardChild.ScrollView).GetComponent<PagingScrollView>()
            ?? throw new InvalidOperationException("the leaderboard's scroll list has no paged list view");
        view.RowTemplate = Template(LeaderboardRowPrefab, "leaderboard row");
        view.RowMargin = ScrollRowMargin;
        view.OnHeight = _ => (int)ScrollRowSize.Y;
        view.OnFill = (i, row) =>
        {
            row.Rect.SizeDelta = ScrollRowSize;
            row.Rect.LocalScale = new Vector2(1, 1);
            newListItem = row;
            FillLeaderboardRow(row, lines[i]);
        };
        view.InitData(lines.Count);
        FillCumulativeLine(block.GetChild(LeaderboardChild.ScrollCumulative), cumulative);
    }

    /// <summary>The fixed table's row view: the rows scroll in it between the header and the cumulative line where they do not fit.</summary>
    public static ScrollRect FixedTableRows(SceneObject table) =>
        table.GetComponent<LeaderboardRowsFit>()?.Rows is { Content: not null } view
            ? view
            : throw new InvalidOperationException("the leaderboard's fixed table has no row view");

    private static SceneObject Template(SceneObject? template, string what) =>
        template ?? throw new InvalidOperationException("no template for the " + what);

    private static SceneObject MakeRow(SceneObject template, SceneObject parent)
    {
        var row = SceneObject.Instantiate(template, parent);
        row.SetActive(true);
        row.Rect.LocalScale = new Vector2(1, 1);
        return row;
    }

    /// <summary>A row that cannot be read (a rank that does not decipher) is left out; the rows after it close up.</summary>
    private List<LeaderboardLine> ReadLeaderboardLines(JNode rows, int n)
    {
        var cipher = _ed ?? EncryptionDecryption.Instance ?? Services.FieldCipher;
        var lines = new List<LeaderboardLine>(n);
        for (var i = 0; i < n; i++)
        {
            try
            {
                lines.Add(LeaderboardLine.Read(rows[i], cipher));
            }
            catch (Exception e)
            {
                Services.LogError("a leaderboard row could not be read: " + e.Message);
            }
        }
        return lines;
    }

    private void FillLeaderboardRow(SceneObject row, LeaderboardLine line)
    {
        row.Name = line.Label;
        ScoreText.SetText(row.GetChild(LeaderboardChild.RowRank), line.Label);
        var cells = new[]
        {
            row.GetChild(LeaderboardChild.RowFirstCell), row.GetChild(LeaderboardChild.RowFirstCell + 1), row.GetChild(LeaderboardChild.RowFirstCell + 2),
        };
        ScoreText.SetText(cells[0].GetChild(1), line.Assigned);
        ScoreText.SetText(cells[1].GetChild(1), line.LearningPathway);
        ScoreText.SetText(cells[2].GetChild(1), line.LearningNinja);
        ScoreText.SetText(row.GetChild(LeaderboardChild.RowTotal).Child("Text"), line.Total);
        var template = LeaderboardRowPrefab;
        for (var i = 0; i < 3; i++)
        {
            var badge = cells[i].GetChild(0);
            // a reused row must not keep the badge colour of the rank it showed before
            if (template != null && badge.GetComponent<Image>() is { } image
                && template.GetChild(LeaderboardChild.RowFirstCell + i).Child("Badge").GetComponent<Image>() is { } original)
                image.Color = original.Color;
            SetInitiativeScoreBgColor(line.PositionColours[i], badge);
            ScoreText.SetText(badge.GetChild(0), line.Positions[i]);
            FitBadge(cells[i], line.Positions[i]);
        }
    }

    /// <summary>A round badge holds two digits; a longer position widens it to a pill and moves the score over.</summary>
    private static void FitBadge(SceneObject cell, string position)
    {
        const float Round = 44, Pill = 64, Gap = 8;
        var width = position.Length > 2 ? Pill : Round;
        var badge = cell.GetChild(0).Rect;
        badge.SizeDelta = new Vector2(width, badge.SizeDelta.Y);
        var score = cell.GetChild(1).Rect;
        score.OffsetMin = new Vector2(width + Gap, score.OffsetMin.Y);
    }

    private static void FillCumulativeLine(SceneObject line, JNode cumulative)
    {
        ScoreText.SetText(line.GetChild(0), "Cumulative Score Total : " + ScoreText.Read(cumulative, "commulative_score"));
        ScoreText.SetText(line.GetChild(1), ScoreText.Read(cumulative, "commulative_assigned_score"));
        ScoreText.SetText(line.GetChild(2), ScoreText.Read(cumulative, "commulative_lp_score"));
        ScoreText.SetText(line.GetChild(3), ScoreText.Read(cumulative, "commulative_ln_score"));
    }
}
