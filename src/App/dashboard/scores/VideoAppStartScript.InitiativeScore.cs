using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The home score strip, the profile header's score line and the help popup of the strip.</summary>
public partial class VideoAppStartScript
{
    /// <summary>Children of the strip, in order.</summary>
    public static class StripChild
    {
        public const int Overlay = 0, Total = 1, Assigned = 2, LearningPathway = 3, LearningNinja = 4;
    }

    /// <summary>The help entries in the list of the help popup's body.</summary>
    public static readonly int[] HelpEntries = [1, 4, 7];

    /// <summary>
    /// Fills the strip, the profile header and both leaderboards from one answer. A failure stops at the
    /// step it happens in: the earlier steps keep their effect.
    /// </summary>
    public void SetInitiativeScoreData(string Data)
    {
        CloseInitiativeScorePopup();
        var root = JsonNodeReader.Parse(Videodata.BOMParsingData(Data));

        if (InitiativeScorePopup != null)
        {
            var list = HelpList(InitiativeScorePopup);
            var help = root["helptext"];
            ScoreText.SetText(list.GetChild(HelpEntries[0]), ScoreText.ReadClean(help, "Assigned"));
            ScoreText.SetText(list.GetChild(HelpEntries[1]), ScoreText.ReadClean(help, "LearningPathway"));
            ScoreText.SetText(list.GetChild(HelpEntries[2]), ScoreText.ReadClean(help, "LearningNinja"));
        }

        var total = ScoreText.Dash(ScoreText.Read(root, "initiativescore"));
        var strip = HomeInitiativescoreObj;
        if (strip != null) ScoreText.SetText(strip.GetChild(StripChild.Total).Child("Value"), total);

        if (ProfileScoreLine() is { } line)
        {
            line.SetActive(GameData.LearningPathwayFlag);
            ScoreText.SetText(line, "My Score : <color=#ffa500ff>" + total + "</color>");
        }

        if (strip != null)
        {
            var rows = new[] { strip.GetChild(StripChild.Assigned), strip.GetChild(StripChild.LearningPathway), strip.GetChild(StripChild.LearningNinja) };
            ScoreText.SetText(rows[0].GetChild(1), ScoreText.Pair(ScoreText.Read(root, "assigned_earned_score"), ScoreText.Read(root, "assigned_possible_score")));
            ScoreText.SetText(rows[1].GetChild(1), ScoreText.Pair(ScoreText.Read(root, "learning_pathway_earned_score"), ScoreText.Read(root, "learning_pathway_possible_score")));
            ScoreText.SetText(rows[2].GetChild(1), ScoreText.Dash(ScoreText.Read(root, "learning_ninja_earned_score")));
            for (var i = 0; i < 3; i++) SetInitiativeScoreBgColor(ScoreText.Read(root, ScoreKeys.Prefixes[i] + "_leaderboard_position_clr"), rows[i].GetChild(0));
            for (var i = 0; i < 3; i++) ScoreText.SetText(rows[i].Child("Badge/Position"), ScoreText.Read(root, ScoreKeys.Prefixes[i] + "_leaderboard_position"));
        }

        SetDataIntoProfileLeaderBoardPoup(Data);
        SetDataIntoHomeLeaderBoardPoup(Data);
    }

    /// <summary>An HTML colour text tints the badge's image; an empty or unreadable one leaves it.</summary>
    public void SetInitiativeScoreBgColor(string bgcolor, SceneObject? HomeObj)
    {
        if (string.IsNullOrEmpty(bgcolor) || HomeObj == null) return;
        if (!HtmlColor.TryParse(bgcolor, out var colour)) return;
        if (HomeObj.GetComponent<Image>() is { } image) image.Color = colour;
    }

    public void OpenInitiativeScorePopup()
    {
        try
        {
            if (HomeInitiativescoreObj is { ChildCount: > 0 }) HomeInitiativescoreObj.GetChild(StripChild.Overlay).SetActive(true);
            if (QuestionMarkButtoon != null)
            {
                QuestionMarkButtoon.OnClick.RemoveAllListeners();
                QuestionMarkButtoon.OnClick.AddListener(CloseInitiativeScorePopup);
                if (QuestionMarkButtoon.SceneObject.ChildCount > 0
                    && QuestionMarkButtoon.SceneObject.GetChild(0).GetComponent<Image>() is { } icon && QuestionImageBlue != null)
                    icon.Sprite = QuestionImageBlue;
            }
            InitiativeScorePopup?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The list of help entries in the popup's body.</summary>
    private static SceneObject HelpList(SceneObject popup) => popup.Child("Body/List");

    /// <summary>Child 5 of the profile header "UserBGImageandData", which sits under the panel's second child.</summary>
    private SceneObject? ProfileScoreLine()
    {
        if (ProfilePanel is not { ChildCount: > 1 }) return null;
        var holder = ProfilePanel.GetChild(1);
        var header = holder.Name == "UserBGImageandData" ? holder : holder.FindDeep("UserBGImageandData");
        return header is { ChildCount: > 5 } ? header.GetChild(5) : null;
    }
}

/// <summary>The key stems of the three scores, in strip and leaderboard order.</summary>
public static class ScoreKeys
{
    public static readonly string[] Prefixes = ["assigned", "learning_pathway", "learning_ninja"];
}
