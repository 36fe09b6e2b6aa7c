/*
 * Builds, refreshes and wires the home course tiles from the store's parallel lists, where one
 * index stands for one course. setHomePanelData either hands the course to a recycled row, which
 * calls FillRecycledTile when a tile is needed, or instantiates a tile at once; both ways end in
 * FillHomeTile. UpdateHomePanelDataAPI refreshes a tile that already shows its course.
 * ApplyButtonBar has to run before ApplyFavourite and ApplyStatus, because it sets the shared
 * button fields they use. The entry points that build or refresh a tile log their exceptions, so
 * one bad course does not stop a row.
 */
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The home course tile: built from the course store by the course's row and named after its id;
/// refreshed in place. Its parts sit at fixed child positions of the tile template.
/// </summary>
public partial class VideoAppStartScript
{
    /// <summary>
    /// These numbers are the child order of the tile template, so reordering the template means
    /// changing them too. PlainBar and CertificateBar are alternatives, and ApplyButtonBar shows
    /// one of them.
    /// </summary>
    public static class TileChild
    {
        public const int Thumbnail = 0, Duration = 1, Title = 2, SecondCategory = 3, Views = 4,
            PlainBar = 5, CertificateBar = 6, Overlay = 7, PdfMark = 8, ScormMark = 9, Progress = 10;
    }

    public static readonly Color32 CertificateReady = new(57, 181, 74, 255);
    public static readonly Color32 CertificateWaiting = new(115, 115, 115, 255);

    public SceneObject? HomePanelPrefab;
    /// <summary>
    /// Entry 0 is the outline and 1 the filled heart. ApplyFavourite indexes the array directly, so
    /// EnsureTileSprites has to run before a tile is filled.
    /// </summary>
    public Sprite?[] FavouriteSprite = [];
    public Sprite? LockImage;
    public Sprite? restrictImage;

    /// <summary>
    /// This field and the four after it are working slots for the tile handled last, and the next
    /// tile overwrites them. A click handler has to capture what it needs and not read them later.
    /// </summary>
    [NonSerialized] public SceneObject? newListItem;
    [NonSerialized] public SceneObject? FavouriteButtonObj;
    [NonSerialized] public SceneObject? StatusButtonObj;
    [NonSerialized] public SceneObject? DownloadcertificateButtonObj;
    [NonSerialized] public Image? thumbnail;

    /// <summary>
    /// Loads only what is missing, so pictures assigned beforehand are kept and calling it for each
    /// tile costs little.
    /// </summary>
    private void EnsureTileSprites()
    {
        if (FavouriteSprite.Length < 2) FavouriteSprite = [ShellSprites.Get("heart_outline"), ShellSprites.Get("heart")];
        LockImage ??= ShellSprites.Get("lock");
        restrictImage ??= ShellSprites.Get("restricted");
        if (VideoStatusSprite.Count == 0) VideoStatusSprite = ShellSprites.StatusBadges();
    }

    /// <summary>
    /// Adds the course at store index i to the container, at the end unless an update flag asks for
    /// the front. Failures are logged here and not passed on, so callers can loop over many courses
    /// without guarding each call.
    /// </summary>
    public void setHomePanelData(int i, SceneObject container)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            if (i < 0 || i >= vd.videoid_List.Count) throw new ArgumentOutOfRangeException(nameof(i), "course not in the store");
            var statusText = vd.VideoStatus_List[i];
            // A course without a status gets no tile. This return comes before the update flags
            // are used up, so they still apply to the next course added.
            if (statusText is "" or "null") return;
            var status = int.Parse(statusText, CultureInfo.InvariantCulture);
            if (HomePanelPrefab == null) throw new InvalidOperationException("no tile template");
            EnsureTileSprites();

            var first = false;
            // Each flag works once: the next course added goes to the front and the flag is
            // cleared, so the one after it joins at the end. With both set, the first course uses
            // up the request flag and the second the favourite flag.
            if (isUpdatingRequestPanel) { first = true; isUpdatingRequestPanel = false; }
            else if (isUpdatingfavouritePanel) { first = true; isUpdatingfavouritePanel = false; }

            if (HomeRowOf(container) is { } row)
            {
                // The row keeps the course; its tile is built when it comes on screen.
                var id = vd.videoid_List[i];
                row.Add(id, first);
                newListItem = row.TileOf(id);
                return;
            }

            var tile = SceneObject.Instantiate(HomePanelPrefab, container);
            if (first) tile.SetAsFirstSibling();
            FillHomeTile(tile, vd, i, status);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// One entry per container, reused because it holds the row's courses; a second HomeRowTiles
    /// for the same container would start without them.
    /// </summary>
    private readonly Dictionary<SceneObject, HomeRowTiles> _homeRows = new();

    /// <summary>
    /// The recycled courses of a home row's tile container; null for any other container, or for one
    /// whose scroll view has no paged list view to recycle with.
    /// </summary>
    public HomeRowTiles? HomeRowOf(SceneObject? container)
    {
        if (container == null) return null;
        if (_homeRows.TryGetValue(container, out var known)) return known;
        // A refusal is not remembered, so a container asked about before HomePanelPrefab is set
        // can still become a recycled row on a later call. The view's TilesContent must be this
        // same container, or the view would be recycling tiles somewhere else.
        if (HomePanelPrefab == null || !HomeRows.All.Any(r => ReferenceEquals(TileContainer(r), container))
            || container.Parent?.GetComponent<PagingScrollView>() is not { } view || !ReferenceEquals(view.TilesContent, container))
            return null;
        var tiles = new HomeRowTiles(container, view, HomePanelPrefab, FillRecycledTile);
        _homeRows[container] = tiles;
        return tiles;
    }

    /// <summary>A recycled tile takes the course it now shows, whatever course it showed before.</summary>
    private void FillRecycledTile(string id, SceneObject tile)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            // Named before the lookup, so a tile whose course cannot be found still carries the id
            // it was asked to show.
            tile.Name = id;
            var i = vd.IndexOfCourse(id);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + id);
            EnsureTileSprites();
            // setHomePanelData turns away courses with an empty or "null" status before they join
            // a row, so a number is expected here.
            FillHomeTile(tile, vd, i, int.Parse(vd.VideoStatus_List[i], CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Every part of the tile from the store. A tile may have shown another course before, so what the
    /// template leaves at rest (marks, taps, the heart's tint, the picture) is put back first.
    /// </summary>
    private void FillHomeTile(SceneObject tile, Videodata vd, int i, int status)
    {
        newListItem = tile;
        tile.GetChild(TileChild.PdfMark).SetActive(false);
        tile.GetChild(TileChild.ScormMark).SetActive(false);
        // Both tap targets are cleared because ApplyStatus wires only one of them. The other would
        // go on opening the course this tile showed before.
        tile.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        tile.GetChild(TileChild.Overlay).GetComponent<Button>()?.OnClick.RemoveAllListeners();
        ApplyTypeAndProgress(tile, vd, i, status);
        // Must come before SetCouresViewsandDaysRemaining, which finds the course by the tile's
        // name and not by index.
        tile.Name = vd.videoid_List[i];
        ApplyButtonBar(tile, vd, i, build: true);
        ApplyFavourite(vd, i);
        if (FavouriteButtonObj?.Find("Heart")?.GetComponent<Image>() is { } heart) heart.Tint = Color32.White;
        var days = HomeTileRules.DaysRemaining(vd.videoExpiryDate_List[i], Now().DateTime);
        var access = int.Parse(vd.courseaccessType_List[i], CultureInfo.InvariantCulture);
        tile.GetChild(TileChild.Progress).SetActive(HomeTileRules.ShowsProgress(status));
        tile.GetChild(TileChild.Overlay).Child("Label").SetActive(false);
        var restricted = HomeTileRules.IsRestricted(access, userAccessType);
        ApplyStatus(tile, vd, i, status, restricted);
        SetCouresViewsandDaysRemaining(HomeTileRules.ViewCount(vd.videoViews_List[i]), days, status, tile);
        SetCategoryNameOnVideoTiles(tile.GetChild(TileChild.Title).Child("CategoryRow/Category"), i, false);
        SetTitle(tile, vd.videoName_List[i]);
        SetTextOf(tile.GetChild(TileChild.Duration).Child("Text"), vd.videoDuration_List[i]);

        thumbnail = tile.GetChild(TileChild.Thumbnail).Child("Picture").GetComponent<Image>();
        // Emptied before the request, so the previous course's picture is not seen under the new
        // title if loading takes a while.
        if (thumbnail != null) thumbnail.Sprite = null;
        var images = _IMGC ?? ImageController.Instance;
        images?.DownloadOrLoadImage(ImageController.CachePath(vd.videoid_List[i]), thumbnail,
            vd.videothumbnailUrl_List[i], images.DefaultVideoImage);
    }

    /// <summary>
    /// For a tile that keeps its course. Unlike FillHomeTile it does not touch the picture, and
    /// build: false leaves the certificate bar's busy object in the state it is in.
    /// </summary>
    public void UpdateHomePanelDataAPI(int i, SceneObject tile)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            if (i < 0 || i >= vd.videoid_List.Count) throw new ArgumentOutOfRangeException(nameof(i), "course not in the store");
            EnsureTileSprites();
            tile.Name = vd.videoid_List[i];
            ApplyButtonBar(tile, vd, i, build: false);
            ApplyFavourite(vd, i);
            var days = HomeTileRules.DaysRemaining(vd.videoExpiryDate_List[i], Now().DateTime);
            var status = int.Parse(vd.VideoStatus_List[i], CultureInfo.InvariantCulture);
            var access = int.Parse(vd.courseaccessType_List[i], CultureInfo.InvariantCulture);
            tile.GetChild(TileChild.Progress).SetActive(HomeTileRules.ShowsProgress(status));
            // Both marks go off first because ApplyTypeAndProgress does not clear them in each
            // case: type "2" leaves the PDF mark alone and type "3" the SCORM mark.
            tile.GetChild(TileChild.PdfMark).SetActive(false);
            tile.GetChild(TileChild.ScormMark).SetActive(false);
            ApplyTypeAndProgress(tile, vd, i, status);
            var restricted = HomeTileRules.IsRestricted(access, userAccessType);
            ApplyStatus(tile, vd, i, status, restricted);
            SetCouresViewsandDaysRemaining(HomeTileRules.ViewCount(vd.videoViews_List[i]), days, status, tile);
            SetCategoryNameOnVideoTiles(tile.GetChild(TileChild.Title).Child("CategoryRow/Category"), i, false);
            SetTextOf(tile.GetChild(TileChild.SecondCategory), vd.videoCategory_List[i]);
            SetTitle(tile, vd.videoName_List[i]);
            SetTextOf(tile.GetChild(TileChild.Duration).Child("Text"), vd.videoDuration_List[i]);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Type "2" shows the SCORM mark, type "3" shows the PDF mark and hides the duration, and any
    /// other type shows the duration alone. Callers switch the marks off beforehand.
    /// </summary>
    private static void ApplyTypeAndProgress(SceneObject tile, Videodata vd, int i, int status)
    {
        var type = vd.videotype_List[i];
        var duration = tile.GetChild(TileChild.Duration);
        var bar = tile.GetChild(TileChild.Progress).GetComponent<Slider>();
        switch (type)
        {
            case "2":
                duration.SetActive(true);
                tile.GetChild(TileChild.ScormMark).SetActive(true);
                break;
            case "3":
                duration.SetActive(false);
                tile.GetChild(TileChild.PdfMark).SetActive(true);
                break;
            default:
                duration.SetActive(true);
                tile.GetChild(TileChild.ScormMark).SetActive(false);
                break;
        }
        var (max, value) = HomeTileRules.Progress(type, status, vd.completionPercentage_List[i], vd.VideoSpentTime_List[i],
            vd.videoDuration_List[i]);
        if (bar == null) return;
        bar.MinValue = 0;
        // The range is set before the value, so the value is read against the new maximum. A
        // maximum below 1 becomes 1, which turns a length of 0 into a range of 0 to 1 and not an
        // empty one; no maximum leaves the slider's present one.
        if (max is { } m) bar.MaxValue = Math.Max(1, m);
        // Set without notifying, so filling a tile does not run the slider's change listeners as a
        // user's drag would.
        bar.SetValueWithoutNotify(value);
    }

    private void ApplyButtonBar(SceneObject tile, Videodata vd, int i, bool build)
    {
        var withCertificate = vd.isCertificateApplicable_List[i] == "1";
        // Both bars keep the status button at child 0 and the favourite button at 1, so the code
        // after this need not know which bar is in use. Children 2 and 3, the download button and
        // its busy object, are read from the certificate bar only.
        var bar = tile.GetChild(withCertificate ? TileChild.CertificateBar : TileChild.PlainBar);
        tile.GetChild(TileChild.CertificateBar).SetActive(withCertificate);
        tile.GetChild(TileChild.PlainBar).SetActive(!withCertificate);
        StatusButtonObj = bar.GetChild(0);
        FavouriteButtonObj = bar.GetChild(1);
        if (!withCertificate) return;
        var busy = bar.GetChild(3);
        if (build) busy.SetActive(false);
        DownloadcertificateButtonObj = bar.GetChild(2);
        SetDownloadCertificateButtonData(vd.videoid_List[i], i, DownloadcertificateButtonObj, busy);
    }

    private void ApplyFavourite(Videodata vd, int i)
    {
        if (FavouriteButtonObj?.GetComponent<Button>() is { } button)
        {
            // Runs on each fill and refresh; without the removal, handlers would pile up and one
            // tap would call SavefavoriteVideo several times.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => SavefavoriteVideo(vd.videoid_List[i]));
        }
        // The picture is on a child named Heart or, where there is none, on the button itself.
        var image = FavouriteButtonObj?.Find("Heart")?.GetComponent<Image>() ?? FavouriteButtonObj?.GetComponent<Image>();
        if (image != null) image.Sprite = FavouriteSprite[vd.isFavourite_List[i] == "true" ? 1 : 0];
    }

    private void ApplyStatus(SceneObject tile, Videodata vd, int i, int status, bool restricted)
    {
        // The state is first worked out as if the course were unrestricted, so that its badge
        // number can be checked. A status without a badge picture therefore fails here, and is
        // logged by the caller, even when the tile would end up restricted.
        var unrestricted = HomeTileRules.State(status, vd.isRequested_List[i] == "true", vd.isLearningPathway_List[i] == "true",
            VideoStatusSprite.Count, false);
        if (unrestricted.Badge is { } b && (b < 0 || b >= VideoStatusSprite.Count))
            throw new IndexOutOfRangeException("no badge picture for status " + status);
        var state = restricted ? HomeTileRules.State(status, false, false, VideoStatusSprite.Count, true) : unrestricted;

        var overlay = tile.GetChild(TileChild.Overlay);
        var overlayImage = overlay.GetChild(0).GetComponent<Image>();
        var overlayLabel = overlay.GetChild(1);
        overlay.SetActive(state.Overlay != TileOverlay.None);
        // The last arm assigns the picture it already has, so a state without an overlay changes
        // nothing. Expired uses entry 4 of the status pictures, so that list needs at least five
        // entries.
        if (overlayImage != null)
            overlayImage.Sprite = state.Overlay switch
            {
                TileOverlay.Locked => LockImage,
                TileOverlay.Expired => VideoStatusSprite[4],
                TileOverlay.Restricted => restrictImage,
                _ => overlayImage.Sprite,
            };
        overlayLabel.SetActive(state.OverlayLabel);
        if (state.OverlayLabel) SetTextOf(overlayLabel, HomeTileRules.ReassignLabel);

        StatusButtonObj?.SetActive(state.Badge.HasValue);
        if (state.Badge is { } badge && StatusButtonObj?.GetComponent<Image>() is { } badgeImage)
            badgeImage.Sprite = VideoStatusSprite[badge];

        // One object takes the tap: the overlay when the state says so, otherwise the tile. Its
        // earlier listeners go, so a refresh replaces the action and does not add a second one.
        var target = state.OverlayIsTapTarget ? overlay.GetComponent<Button>() : tile.GetComponent<Button>();
        if (target == null) return;
        target.OnClick.RemoveAllListeners();
        // The action is fixed from the state at this moment; a later change of status reaches the
        // tap only through another fill or refresh.
        var tap = state.Tap;
        target.OnClick.AddListener(() => OnTileTapped(tap, vd.videoid_List[i]));
    }

    /// <summary>
    /// Runs from a click, outside the try blocks of the methods that built the tile, so it catches
    /// for itself. A TileTap without its own case opens the course through poulateOtherVideoList.
    /// </summary>
    private void OnTileTapped(TileTap tap, string videoId)
    {
        try
        {
            switch (tap)
            {
                case TileTap.RequestPopup: EnableUnlockVideoPopup(videoId); break;
                case TileTap.ReassignPopup: EnableExpireVideoPopup(videoId); break;
                case TileTap.QuizStart: QuizControllerScript.Instance?.EnableQuizStartPanel(videoId); break;
                case TileTap.RestrictedPopup: OpenRestricCourseAccessPopup(); break;
                default: poulateOtherVideoList(videoId); break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }


    public void SetDownloadCertificateButtonData(string videoId, int i, SceneObject? DesDownloadcertificateButton, SceneObject? AnimObj)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (vd == null || DesDownloadcertificateButton == null) return;
            // Status "6" or "7" makes the button tappable and gives it the ready colour; any other
            // leaves it disabled in the waiting colour. The handler is attached either way, and
            // Interactable decides whether a tap counts.
            var done = vd.VideoStatus_List[i] is "6" or "7";
            var button = DesDownloadcertificateButton.GetComponent<Button>();
            if (button != null)
            {
                button.Interactable = done;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => vd?.CreateDownloadCertificateData(videoId, i, AnimObj));
            }
            if (DesDownloadcertificateButton.GetComponent<Image>() is { } image) image.Color = done ? CertificateReady : CertificateWaiting;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetCouresViewsandDaysRemaining(int viewCount, int numberOfDaysRemaining, int VideoStauts, SceneObject tile)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            // The tile must already carry its course id as its name. If the store does not know
            // the name, the list access below throws, the error is logged and the old text stays.
            var row = vd.IndexOfCourse(tile.Name);
            var restricted = HomeTileRules.IsRestricted(int.Parse(vd.courseaccessType_List[row], CultureInfo.InvariantCulture), userAccessType);
            SetTextOf(tile.GetChild(TileChild.Views), HomeTileRules.ViewsLine(viewCount, numberOfDaysRemaining, VideoStauts, restricted,
                vd.isLearningPathway_List[row] == "true"));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetCategoryNameOnVideoTiles(SceneObject CategorynameObj, int i, bool VideoPalyerPage)
    {
        var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
        // A missing category list is read as an empty array, so the parser gets valid JSON and the
        // count is 0.
        var array = Brelmont.Platform.Json.JsonNodeReader.Parse(vd.CataegoryArray_List[i] is "" or "null" ? "[]" : vd.CataegoryArray_List[i]);
        var (text, other) = HomeTileRules.CategoryLabel(vd.videoCategory_List[i], array.Count, VideoPalyerPage);
        SetTextOf(CategorynameObj, text);
        if (CategorynameObj.ChildCount == 0) return;
        var button = CategorynameObj.GetChild(0);
        var click = button.GetComponent<Button>();
        // Cleared even when the button is about to be hidden, so a reused tile cannot open another
        // course's categories. The new handler passes on the array parsed above, so nothing is
        // parsed again on a tap.
        click?.OnClick.RemoveAllListeners();
        button.SetActive(other);
        if (other && click != null) click.OnClick.AddListener(() => EnableOtherCategoriespopupPanel(array));
    }

    public string CalculateVideoWatchTime(string videotime) => HomeTileRules.CalculateVideoWatchTime(videotime);

    /// <summary>The title in its two lines, cut with "..." when longer.</summary>
    private static void SetTitle(SceneObject tile, string name)
    {
        if (tile.GetChild(TileChild.Title).GetComponent<Text>() is not { } title) return;
        // The whole name goes in first because PreferredHeight measures the current content. The
        // half unit in the next test keeps a rounding difference from cutting a title that fits.
        title.Content = name;
        if (title.PreferredHeight <= title.Rect.Size.Y + 0.5f) return;
        var fit = title.CharactersThatFit(name + "...", title.Rect.Size);
        // The fit was measured with the dots included, so three characters are given back for
        // them: a fit of 15 keeps 12, and a fit of 2 would give -1 and is raised to 0. Trimming
        // then turns "Fire safety " into "Fire safety..." with no gap before the dots.
        var keep = Math.Max(0, Math.Min(name.Length, fit - 3));
        title.Content = name[..keep].TrimEnd() + "...";
    }

    /// <summary>
    /// Looks for a Text on the object itself, not on its children, and does nothing when there is
    /// none.
    /// </summary>
    private static void SetTextOf(SceneObject obj, string value)
    {
        if (obj.GetComponent<Text>() is { } text) text.Content = value;
    }

}
