using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Hands the main screen controller the star images and picture sets of the alert,
/// feedback and tutorial screens, and puts a "see all" control on each home row's heading and folds the help sections shut.
/// </summary>
public sealed class ShellRestWiring : Behaviour
{
    public SceneObject? SeeAllButton;
    /// <summary>The "Briefing" and "SMS Manuals" buttons, moved into the Library's header.</summary>
    public SceneObject? AlertCategoryButtons;
    public List<SceneObject> Stars = new();

    /// <summary>Sprite names, comma-separated.</summary>
    public string SeverityIcons = "";
    public string TutorialPages = "";
    public string GuestTutorialPages = "";
    public string PathwayTutorialPages = "";
    public string GeneralTutorialPages = "";

    /// <summary>Home row objects and the list each one's "see all" opens.</summary>
    public static readonly (string Row, string Heading, Action<VideoAppStartScript> Open)[] SeeAll =
    [
        ("UnderReviewVideoCanvas", "Heading", v => v.populateUnderReviewVideosList()),
        ("AssignedVideoCanvas", "Heading", v => v.poulateMyAssignedVideoList()),
        ("LearningPathwayCanvas", "Heading", v => v.poulateMyLearningPathwayVideoList()),
        ("RequestedVideoCanvas", "Heading", v => v.poulateMyRequestedVideoList()),
        ("NewUploadVideoCanvas", "Heading", v => v.poulateNewUploadsVideoList()),
        ("TrendingVideoCanvas", "Heading", v => v.poulateTrendngVideoList()),
        ("FavouriteVideoCanvas", "MyAssigned_FavouriteHomeBtn", v =>
        {
            if (v.FavouritesToggleLabel == "Recommended") v.poulateRecomendedVideoList();
            else v.poulateFavouriteVideoList();
        }),
    ];

    protected override void Awake()
    {
        var vsc = VideoAppStartScript.Instance;
        if (vsc == null) return;
        if (vsc.StarImg.Count == 0) vsc.StarImg.AddRange(Stars);
        Fill(vsc.CatAlerticon, SeverityIcons);
        Fill(vsc.OldTutorialImages, TutorialPages);
        Fill(vsc.tutorialImgsforguest, GuestTutorialPages);
        Fill(vsc.tutorialImgs, PathwayTutorialPages);
        if (ModifyUIScript.Instance is { } theme) Fill(theme.OrvaneTutorialImages, GeneralTutorialPages);
        PlaceAlertCategoryButtons();
        // the home rows and the help screen are not on the login screen: their controls are put in once the
        // first frame is up (before any input)
        if (EngineCore.Current is { } engine) engine.AfterFirstFrame(() => PutInControls(vsc));
        else PutInControls(vsc);
    }

    private void PutInControls(VideoAppStartScript vsc)
    {
        if (IsDestroyed) return;
        AddSeeAllControls(vsc);
        FoldHelpSections(vsc);
    }


    private void PlaceAlertCategoryButtons()
    {
        var header = SceneRoot().FindDeep("VideoCategoryPanel")?.Find("Header");
        if (AlertCategoryButtons == null || header == null) return;
        AlertCategoryButtons.SetParent(header);
        var rect = AlertCategoryButtons.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    // The help button's click is bound in code only: a call wired in the layout would survive the
    // accordion's rebinding and fire together with it.
    private void FoldHelpSections(VideoAppStartScript vsc)
    {
        foreach (var section in SceneRoot().Descendants().Where(o => o.Name == "HelpSection").ToList())
            vsc.HelpAccordianClose(section);
    }

    private SceneObject SceneRoot()
    {
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        return root;
    }

    private void AddSeeAllControls(VideoAppStartScript vsc)
    {
        if (SeeAllButton == null) return;
        var root = SceneRoot();
        foreach (var (row, heading, open) in SeeAll)
        {
            var target = root.FindDeep(row)?.Find(heading);
            if (target == null || target.Find("SeeAll") != null) continue;
            var button = SceneObject.Instantiate(SeeAllButton, target);
            button.Name = "SeeAll";
            button.SetActive(true);
            button.GetComponent<Button>()?.OnClick.AddListener(() => open(vsc));
        }
    }

    private static void Fill(List<Sprite?> into, string names)
    {
        if (into.Count > 0 || names.Length == 0) return;
        var sprites = EngineCore.Current?.Sprites;
        foreach (var name in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            into.Add(sprites?.Get(name));
    }
}
