/*
 * Opens one home section as a vertical list and fills its course tiles. Each section method gives
 * OpenSection a heading and a way to pick course ids; OpenSection resets the list screen and calls
 * SetCategoryList for each id. That either hands the id to a recycled list or makes a tile from
 * the template and fills it with FillListTile. Course data sits in parallel lists of Videodata,
 * all read at the same index. ListTileRules chooses icon and tap, and TapListTile carries the tap
 * out, also for TapListCourse, which has no tile.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>A home section opened as one full vertical list, and the vertical course tile.</summary>
public partial class VideoAppStartScript
{
    [SceneRef("CategoryTilesList")] public SceneObject? VideoListContent;

    /// <summary>The vertical tile template.</summary>
    [SceneRef("template:VerticalTile")] public SceneObject? VerticalTileTemplate;

    /// <summary>The local time the days-remaining count is taken from; a fixed time in tests.</summary>
    [NonSerialized] public Func<DateTime> LocalNow = () => DateTime.Now;

    public void EnablevideoListPanel()
    {
        try
        {
            ShellPanel("noVideosFoundPanel")?.SetActive(false);
            AppQuitBool = false;
            ShellPanel("EditProfilePopup")?.SetActive(false);
            // Old tiles go before the panel is activated and slides in, so the previous section is
            // not seen under the new heading.
            ClearChildren(VideoListContent);
            VideoListPanel?.SetActive(true);
            Slide(u => u.CategoryListComeInAnim(), null);
            ShellPanel("Loginpanel")?.SetActive(false);
            ShellPanel("ProfilePanel")?.SetActive(false);
            ShellPanel("footerPanel")?.SetActive(true);
            ShellPanel("SettingsPanel")?.SetActive(false);
            SetFooterButtonsUI("LibraryButton");
            SetReassignAssignButtontext();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>
    /// Without GameData the heading is empty, and SectionTag gives an empty heading no paging tag.
    /// </summary>
    public void poulateMyAssignedVideoList() => OpenSection(GameData.Instance?.VantoAssignedText ?? "", vd => vd.assinedVideoDataList);

    /// <summary>
    /// The heading is also a key: SectionTag turns this exact text into "underreview", so the two
    /// must change together. The same holds for the other fixed headings below.
    /// </summary>
    public void populateUnderReviewVideosList() => OpenSection("Under Review", vd => vd.UnderReviewVideoDataList);

    public void poulateMyLearningPathwayVideoList() => OpenSection("Learning Pathway", vd => vd.LearningPathwayVideoDataList);

    /// <summary>
    /// SectionTag maps this heading to "requested". Its fixed headings are compared first, so a
    /// button text of exactly "Learning Pathway" would give "learningpathway" instead.
    /// </summary>
    public void poulateMyRequestedVideoList() =>
        OpenSection(GameData.Instance?.ButtonTextLearningPathway ?? "", vd => vd.requestedVideoDataList);

    public void poulateNewUploadsVideoList() => OpenSection("New Uploads", vd => vd.newUploadVideoDataList);

    public void poulateTrendngVideoList() => OpenSection("Trending", vd => vd.trendingVideoDataList);

    public void poulateFavouriteVideoList() => OpenSection("Favourites", vd => vd.favoriteVideoDataList);

    public void poulateRecomendedVideoList() => OpenSection("Recommended", RecommendedIds);

    /// <summary>The section headings and the paging tags the lists are asked for by.</summary>
    public static string? SectionTag(string heading, GameData? gd) => heading switch
    {
        "Under Review" => "underreview",
        "Learning Pathway" => "learningpathway",
        "New Uploads" => "newuploads",
        "Trending" => "trending",
        "Favourites" => "favourites",
        "Recommended" => "recommended",
        _ when gd != null && heading.Length > 0 && heading == gd.VantoAssignedText => "assigned",
        _ when gd != null && heading.Length > 0 && heading == gd.ButtonTextLearningPathway => "requested",
        _ => null,
    };

    private static List<string> RecommendedIds(Videodata vd)
    {
        var ids = new List<string>();
        // Stops at the shortest of the three counts: with videoCount 10, 8 ids and 9 flags, 8
        // courses are read. Only the exact lowercase text "true" counts as recommended.
        for (int i = 0; i < vd.videoCount && i < vd.videoid_List.Count && i < vd.isrecomended_List.Count; i++)
            if (vd.isrecomended_List[i] == "true") ids.Add(vd.videoid_List[i]);
        return ids;
    }

    private void OpenSection(string heading, Func<Videodata, List<string>> ids)
    {
        try
        {
            var back = ListBackButton;
            // Cleared here and wired to EnableHomePanel below, so opening several sections in turn
            // leaves one handler, not one for each opening.
            back?.OnClick.RemoveAllListeners();
            WriteText(ListHeading, heading);
            EnablevideoListPanel();
            back?.OnClick.AddListener(EnableHomePanel);
            var vd = Videodata.Instance;
            // The screen is already open at this point, so without a course store the user sees an
            // empty list with a working back button.
            if (vd == null || VideoListContent == null) return;
            // Null when the list is not recycled, which a using declaration accepts; otherwise the
            // batch stays open until the loop is done and ends even if the loop throws.
            using var batch = RecycledTiles(VideoListContent)?.Batch();
            // Loops over a copy, so a change to the store's list while tiles are added cannot
            // break the enumeration.
            foreach (var id in ids(vd).ToList()) SetCategoryList(vd.IndexOfCourse(id), VideoListContent);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>The list screen's heading text.</summary>
    private SceneObject? ListHeading => VideoListPanel?.Find("HeaderBackground/VideoListHeading");

    /// <summary>
    /// Null when the panel, heading or button is missing; OpenSection then skips the wiring and
    /// still shows the list.
    /// </summary>
    private Button? ListBackButton => ListHeading?.Find("ListBackButton")?.GetComponent<Button>();

    public void SetCategoryList(int i, SceneObject ParentPanel)
    {
        try
        {
            var vd = Videodata.Instance ?? throw new InvalidOperationException("no course store");
            // A negative index adds no tile, so one id without a usable index does not stop the
            // rest of the section.
            if (i < 0) return;
            if (ListTileRules.IsMissingStatus(vd.VideoStatus_List[i]))
            {
                Services.Log.Write("status is null");
                return;
            }
            // Required before the recycled check, so a missing template is logged as an error for
            // either kind of list.
            var template = VerticalTileTemplate ?? throw new InvalidOperationException("no vertical tile template");
            var id = vd.videoid_List[i];
            // A recycled list receives only the id here; its tiles are written later through
            // FillListTile.
            if (RecycledTiles(ParentPanel) is { } recycled)
            {
                recycled.Add(id);
                return;
            }
            var tile = SceneObject.Instantiate(template, ParentPanel);
            tile.SetActive(true);
            tile.Rect.LocalScale = new Vector2(1, 1);
            // The texts are fitted to their boxes below, before the list lays the tile out: give it its width now.
            tile.Rect.SizeDelta = new Vector2(ListTileWidth(ParentPanel), 300);
            FillListTile(tile, i, ParentPanel);
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>Writes course i of the store into a list tile, a new one or one a recycled list reuses.</summary>
    internal void FillListTile(SceneObject tile, int i, SceneObject ParentPanel)
    {
        try
        {
            var vd = Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var id = vd.videoid_List[i];
            tile.Name = id;

            // Parts of the tile are found by child position: 0 thumbnail, 1 name button, 3
            // description, 5 and 6 the two button bars, 11 the name panel. Reordering the template
            // means changing these numbers too.
            var thumb = tile.GetChild(0);
            var thumbnail = thumb.GetComponent<Image>();
            thumb.GetChild(1).SetActive(false);
            thumb.GetChild(2).SetActive(false);
            WriteText(thumb.Child("Duration/Text"), vd.videoDuration_List[i]);

            var nameButton = tile.GetChild(1);
            var categoryName = nameButton.Child("CategoryHolder/Category");
            SetCategoryNameOnVideoTiles(categoryName, i, true);

            if (tile.GetChild(3).GetComponent<Text>() is { } description)
                description.Content = Videodata.CheckStringFit(vd.VideoDescription_List[i], description);

            var days = ListTileRules.DaysRemaining(vd.videoExpiryDate_List[i], LocalNow());
            // Needs a whole number. Other text throws to the catch below, and the steps after this
            // one, taps included, are not reached for this tile.
            var status = int.Parse(vd.VideoStatus_List[i], NumberStyles.Integer, CultureInfo.InvariantCulture);

            var name = vd.videoName_List[i];
            var nameTap = nameButton.GetComponent<Button>()!;
            // A reused tile still carries the handlers of the course it showed before, so
            // listeners are removed before any are added, here and for the other buttons.
            nameTap.OnClick.RemoveAllListeners();
            var namePanel = tile.GetChild(11).GetComponent<Button>();
            namePanel?.OnClick.RemoveAllListeners();
            var nameText = nameButton.GetChild(0).GetComponent<Text>();
            var shownName = name;
            // A name of exactly 20 characters is shown as it is and its button is disabled; from
            // 21 on it is fitted to the box, and a tap opens the full name.
            if (name.Length > 20)
            {
                if (nameText != null) shownName = Videodata.CheckStringFit(name, nameText);
                nameTap.OnClick.AddListener(() => OpenListTileName(ParentPanel, i));
                namePanel?.OnClick.AddListener(() => CloseListTileName(ParentPanel, i));
                nameTap.Interactable = true;
            }
            else nameTap.Interactable = false;
            if (nameText != null) nameText.Content = shownName;

            var type = vd.videotype_List[i];
            // Type "3" shows only child 2, type "2" shows children 0 and 1, and any other type
            // shows child 0 alone.
            thumb.GetChild(0).SetActive(type != "3");
            thumb.GetChild(1).SetActive(type == "2");
            thumb.GetChild(2).SetActive(type == "3");

            SceneObject favourite, statusButton;
            // The two bars exclude each other, and each branch hides the other one because a
            // reused tile may have it on. The status button is child 0 in both, but the favourite
            // is child 2 in the certificate bar and child 1 in the plain one.
            if (vd.isCertificateApplicable_List[i] == "1")
            {
                var bar = tile.GetChild(6);
                bar.SetActive(true);
                tile.GetChild(5).SetActive(false);
                bar.GetChild(3).SetActive(false);
                favourite = bar.GetChild(2);
                statusButton = bar.GetChild(0);
                SetDownloadCertificateButtonData(id, i, bar.GetChild(1), bar.GetChild(3));
            }
            else
            {
                var bar = tile.GetChild(5);
                bar.SetActive(true);
                tile.GetChild(6).SetActive(false);
                favourite = bar.GetChild(1);
                statusButton = bar.GetChild(0);
            }

            // Needs both sprites: index 1 for a favourite, index 0 otherwise. With fewer the icon
            // stays as it is.
            if (favourite.GetComponent<Image>() is { } favIcon && FavouriteSprite.Length > 1)
                favIcon.Sprite = FavouriteSprite[vd.isFavourite_List[i] == "true" ? 1 : 0];
            var favTap = favourite.GetComponent<Button>();
            favTap?.OnClick.RemoveAllListeners();
            favTap?.OnClick.AddListener(() => SavefavoriteVideo(vd.videoid_List[i]));

            var tileTap = tile.GetComponent<Button>()!;
            var statusIcon = statusButton.GetComponent<Image>();
            // A restriction outranks the status: icon and tap are set here without asking
            // ListTileRules.
            if (IsRestrictedCourse(vd, i))
            {
                if (statusIcon != null) statusIcon.Sprite = restrictImage;
                tileTap.OnClick.RemoveAllListeners();
                tileTap.OnClick.AddListener(() => OpenRestricCourseAccessPopup());
            }
            else
            {
                var icons = VideoStatusSprite;
                // Status 7 gives icon 6 and the course page. A requested course with status 1
                // gives icon 7 if at least 8 icons exist; with 7 icons and no learning pathway it
                // falls back to icon 1.
                var (icon, tap) = ListTileRules.ForStatus(status, vd.isRequested_List[i] == "true",
                    vd.isLearningPathway_List[i] == "true", icons.Count, ListTileDemoUser());
                // An index past the end of the sprites keeps the current icon, but the tap below
                // is still set.
                if (statusIcon != null && icon < icons.Count) statusIcon.Sprite = icons[icon];
                tileTap.OnClick.RemoveAllListeners();
                tileTap.OnClick.AddListener(() => TapListTile(tap, vd.videoid_List[i]));
            }
            statusButton.SetActive(true);

            var views = HomeTileRules.ViewCount(vd.videoViews_List[i]);
            SetCouresViewsandDaysRemaining(views, days, status, tile);
            // Runs after the line is written, because Fit measures and shortens the text the label
            // holds at that moment.
            if (tile.GetChild(TileChild.Views).GetComponent<Text>() is { } viewsLine) OneLineText.Fit(viewsLine);

            if (thumbnail != null && ImageController.Instance is { } imageCache)
            {
                // A reused tile shows no picture of the course it showed before.
                thumbnail.Sprite = imageCache.DefaultVideoImage;
                imageCache.DownloadOrLoadImage(Services.DataFolder.Root + "/thumbnail/image_" + SafeName.Segment(id), thumbnail,
                    vd.videothumbnailUrl_List[i], imageCache.DefaultVideoImage);
            }

            // Has to stay after both branches above: in selection mode it replaces whichever tap
            // they set. The flag is read when the tile is filled, not when it is tapped.
            if (!IsOpenPanel(ShellPanel("VideoDescriptionPanel")) && SelectionscreenFlag)
            {
                tileTap.OnClick.RemoveAllListeners();
                tileTap.OnClick.AddListener(() => selectTilesForUnlock(tile));
            }
        }
        catch (Exception e) { Services.LogError(e); }
    }

    private static float ListTileWidth(SceneObject container)
    {
        // A container 1080 wide with 40 of horizontal padding gives 1040. One not yet laid out,
        // with width 0, gives -40, and the fixed 984 is used instead.
        var width = container.Rect.Size.X - (container.GetComponent<LayoutGroup>()?.Padding.Horizontal ?? 0);
        return width > 0 ? width : 984;
    }

    private void OpenListTileName(SceneObject container, int i)
    {
        // Only the index is kept by the tap handler, so id and name are read from the store at the
        // moment of the tap.
        var vd = Videodata.Instance;
        if (vd == null) return;
        EnableVideoNamePanelForListTile(container, vd.videoid_List[i], vd.videoName_List[i]);
    }

    private void CloseListTileName(SceneObject container, int i)
    {
        var vd = Videodata.Instance;
        if (vd == null) return;
        DisableVideoNamePanelForListTile(container, vd.videoid_List[i]);
    }

    /// <summary>What a tap on the list tile of course i does, for a course whose tile is not on screen.</summary>
    internal void TapListCourse(int i)
    {
        var vd = Videodata.Instance ?? throw new InvalidOperationException("no course store");
        // Same order as in FillListTile, restriction before status, so a course acts alike with or
        // without a tile; keep the two in step.
        if (IsRestrictedCourse(vd, i))
        {
            OpenRestricCourseAccessPopup();
            return;
        }
        var status = int.Parse(vd.VideoStatus_List[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        // The icon is thrown away. The sprite count affects only the icon, since status 1 leads to
        // the course page in each of its cases.
        var (_, tap) = ListTileRules.ForStatus(status, vd.isRequested_List[i] == "true",
            vd.isLearningPathway_List[i] == "true", VideoStatusSprite.Count, ListTileDemoUser());
        TapListTile(tap, vd.videoid_List[i]);
    }

    private void TapListTile(ListTileTap tap, string id)
    {
        switch (tap)
        {
            // ForStatus gives this to demo users for status 0 and 4, in place of the unlock and
            // expired popups.
            case ListTileTap.ContactPopup:
                ViewDemoScript.Instance?.EnableContactPopupForCourse();
                break;
            case ListTileTap.UnlockPopup: EnableUnlockVideoPopup(id); break;
            case ListTileTap.ExpiredPopup: EnableExpireVideoPopup(id); break;
            case ListTileTap.QuizStart: QuizControllerScript.Instance?.EnableQuizStartPanel(id); break;
            // Takes CoursePage. ForStatus does not return RestrictedPopup, as both callers deal
            // with restricted courses before asking it.
            default: poulateOtherVideoList(id); break;
        }
    }

    private static bool ListTileDemoUser() => ViewDemoScript.ISDemoUser;

    /// <summary>
    /// Tests the whole hierarchy, so a panel switched on inside a hidden parent counts as closed,
    /// as does a missing one. FeedbackButtonClosed relies on this too.
    /// </summary>
    private static bool IsOpenPanel(SceneObject? panel) => panel is { ActiveInHierarchy: true };
}
