using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The home and profile leaderboard popups, both filled from every initiative-score answer: a fixed
/// table for up to seven rows, a scroll list from eight on, and the cumulative line.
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
            foreach (var child in table.Children.ToList())
                if (child.Name != "Header") SceneObject.Destroy(child);
            for (var i = 0; i < n; i++)
            {
                newListItem = MakeRow(Template(LeaderboardRowPrefab, "leaderboard row"), table);
                TryFillLeaderboardRow(newListItem, rows[i]);
            }
            newListItem = MakeRow(Template(LeaderboardFooterpanel, "cumulative line"), table);
            FillCumulativeLine(newListItem, cumulative);
            return;
        }

        IsLeaderboardDataScrollble = true;
        var block = popup.GetChild(LeaderboardChild.ScrollBlock);
        var content = block.GetChild(LeaderboardChild.ScrollView).GetChild(0).GetChild(0);
        ClearList(content);
        for (var i = 0; i < n; i++)
        {
            newListItem = MakeRow(Template(LeaderboardRowPrefab, "leaderboard row"), content);
            newListItem.Rect.SizeDelta = ScrollRowSize;
            TryFillLeaderboardRow(newListItem, rows[i]);
        }
        FillCumulativeLine(block.GetChild(LeaderboardChild.ScrollCumulative), cumulative);
    }

    private static SceneObject Template(SceneObject? template, string what) =>
        template ?? throw new InvalidOperationException("no template for the " + what);

    private static SceneObject MakeRow(SceneObject template, SceneObject parent)
    {
        var row = SceneObject.Instantiate(template, parent);
        row.SetActive(true);
        row.Rect.LocalScale = new Vector2(1, 1);
        return row;
    }

    /// <summary>A row that cannot be read (a rank that does not decipher) is left out; the rows after it still show.</summary>
    private void TryFillLeaderboardRow(SceneObject row, JNode entry)
    {
        try
        {
            FillLeaderboardRow(row, entry);
        }
        catch (Exception e)
        {
            row.SetActive(false);
            SceneObject.Destroy(row);
            Services.LogError("a leaderboard row could not be read: " + e.Message);
        }
    }

    private void FillLeaderboardRow(SceneObject row, JNode entry)
    {
        var label = (_ed ?? EncryptionDecryption.Instance ?? Services.FieldCipher).AESDecryption(ScoreText.ReadClean(entry, "rank"));
        row.Name = label;
        ScoreText.SetText(row.GetChild(LeaderboardChild.RowRank), label);
        var cells = new[]
        {
            row.GetChild(LeaderboardChild.RowFirstCell), row.GetChild(LeaderboardChild.RowFirstCell + 1), row.GetChild(LeaderboardChild.RowFirstCell + 2),
        };
        ScoreText.SetText(cells[0].GetChild(1), ScoreText.Pair(ScoreText.Read(entry, "assigned_earned_score"), ScoreText.Read(entry, "assigned_possible_score")));
        ScoreText.SetText(cells[1].GetChild(1), ScoreText.Pair(ScoreText.Read(entry, "learning_pathway_earned_score"), ScoreText.Read(entry, "learning_pathway_possible_score")));
        ScoreText.SetText(cells[2].GetChild(1), ScoreText.Dash(ScoreText.Read(entry, "learning_ninja_earned_score")));
        ScoreText.SetText(row.GetChild(LeaderboardChild.RowTotal).GetChild(0), "Score: " + ScoreText.Read(entry, "total_score"));
        for (var i = 0; i < 3; i++)
        {
            var badge = cells[i].GetChild(0);
            SetInitiativeScoreBgColor(ScoreText.Read(entry, ScoreKeys.Prefixes[i] + "_leaderboard_position_clr"), badge);
            ScoreText.SetText(badge.GetChild(0), ScoreText.Read(entry, ScoreKeys.Prefixes[i] + "_leaderboard_position"));
        }
    }

    private static void FillCumulativeLine(SceneObject line, JNode cumulative)
    {
        ScoreText.SetText(line.GetChild(0), "Cumulative Score Total : " + ScoreText.Read(cumulative, "commulative_score"));
        ScoreText.SetText(line.GetChild(1), ScoreText.Read(cumulative, "commulative_assigned_score"));
        ScoreText.SetText(line.GetChild(2), ScoreText.Read(cumulative, "commulative_lp_score"));
        ScoreText.SetText(line.GetChild(3), ScoreText.Read(cumulative, "commulative_ln_score"));
    }
}
