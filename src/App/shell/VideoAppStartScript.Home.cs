/*
 * Lays out the home header and footers for the current kind of user and keeps the home rows,
 * category tiles and headings in step with the course store. SetHomePanelHeader asks
 * HomeHeaderLayout for a placement and applies it through PlaceSpan and SetVertical.
 * UpdateAPIDataHomePanel refreshes and adds course tiles, rebuilds the category tiles, then prunes
 * courses that left their row. Row code has two paths: a container known to HomeRowOf is handled
 * through its recycled row, another through its children, whose names are course ids. Peers come
 * from the fields copied at start or, while those are null, from the singletons.
 */
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The home header's arrangement and the life of the home rows' tiles after the first load.</summary>
public partial class VideoAppStartScript
{
    [SceneRef] public SceneObject? TopMenuButtons;
    [SceneRef] public SceneObject? topMenuLine;
    [SceneRef] public SceneObject? HomeInitiativescoreObj;
    [SceneRef] public SceneObject? CategoryAlertParent;
    [SceneRef] public SceneObject? NormalAlertParent;
    [SceneRef] public SceneObject? HomePanelScroll;
    [SceneRef] public SceneObject? Cumulativescorebutton;
    [SceneRef] public SceneObject? searchButton;
    // a second search entry point; the home header's search button is the one this app has
    [SceneRef(Optional = true)] public SceneObject? ListpanelSearch;
    [SceneRef] public SceneObject? FeedbackButton;
    [SceneRef] public SceneObject? MyAssigned_FavouriteHomeBtn;

    /// <summary>
    /// The seven tile containers that TileContainer hands out. HomeRowOf recognises a home row by
    /// reference to these objects, so a container not held here is treated as a plain list.
    /// </summary>
    [SceneRef("UnderReviewVideoContent")] public SceneObject? UnderReviewContent;
    [SceneRef("AssignedVideoContent")] public SceneObject? MyAssaignedVideoContent;
    [SceneRef] public SceneObject? LearningPathwayContent;
    [SceneRef] public SceneObject? RequestedVideoContent;
    [SceneRef] public SceneObject? NewUploadVideoContent;
    [SceneRef] public SceneObject? TrendingVideoContent;
    [SceneRef] public SceneObject? FavouriteVideoContent;

    /// <summary>
    /// Emptied together with VideoCategoryVertical, both on a refresh and on sign-out, so a new
    /// list of category tiles needs the same two calls.
    /// </summary>
    [SceneRef] public SceneObject? CategoriesContent;
    [SceneRef] public SceneObject? VideoCategoryVertical;
    [SceneRef] public SceneObject? LibraryEmpty;
    [SceneRef] public Text? LibraryHeading;
    [SceneRef] public Text? HomeOrganisationText;
    [SceneRef] public Text? HomeUserNameText;
    [SceneRef] public Image? HomeUserPicture;

    /// <summary>The category card of the library screen.</summary>
    public SceneObject? CategoryTilePrefab;

    /// <summary>The category-alert bar and the app-alert bar have something to show.</summary>
    public bool boolshowCategoryAlert;
    /// <summary>
    /// Setting either flag does not move the header by itself; SetHomePanelHeader has to run
    /// afterwards. Sign-out puts both back to false.
    /// </summary>
    public bool boolshowNormalAlert;

    public HomeRowTotals RowTotals { get; private set; }

    /// <summary>The favourites row's heading: "My Favourites", or "Recommended" for the recommended variant.</summary>
    public string FavouritesToggleLabel =>
        MyAssigned_FavouriteHomeBtn is { ChildCount: > 0 } button && button.GetChild(0).GetComponent<Text>() is { } label
            ? label.Content
            : "";

    /// <summary>The heading of the full-screen course list.</summary>
    public string VideoListHeader =>
        VideoListPanel is { ChildCount: > 0 } panel && panel.GetChild(0) is { ChildCount: > 0 } bar
        && bar.GetChild(0).GetComponent<Text>() is { } heading
            ? heading.Content
            : "";

    /// <summary>
    /// Favourites is the fallback arm, so a HomeRow value without an arm of its own also lands in
    /// the favourites container. The result is null while the scene object is not bound, which
    /// callers have to check.
    /// </summary>
    public SceneObject? TileContainer(HomeRow row) => row switch
    {
        HomeRow.UnderReview => UnderReviewContent,
        HomeRow.Assigned => MyAssaignedVideoContent,
        HomeRow.LearningPathway => LearningPathwayContent,
        HomeRow.Requested => RequestedVideoContent,
        HomeRow.NewUploads => NewUploadVideoContent,
        HomeRow.Trending => TrendingVideoContent,
        _ => FavouriteVideoContent,
    };

    /// <summary>
    /// Without GameData, or for a collaborator, the button keeps whatever state it has; for other
    /// users it follows the demo flag.
    /// </summary>
    public void enabledisableFeedbackBNutton()
    {
        var gd = _gd ?? GameData.Instance;
        if (gd == null || gd.isCollaborator_User) return;
        FeedbackButton?.SetActive(IsDemoUser());
    }

    private bool IsDemoUser() => ViewDemoScript.ISDemoUser;

    /// <summary>
    /// Works from the user flags as they stand at the call, so a change of userType or IsFullAccess
    /// shows only after another call.
    /// </summary>
    public void SetHomePanelHeader()
    {
        try
        {
            enabledisableFeedbackBNutton();
            // Footers and alert bars start hidden, so nothing shown for an earlier kind of user
            // survives; the steps below turn on what applies now.
            Footertransform?.SetActive(false);
            GuestFootertransform?.SetActive(false);
            CategoryAlertParent?.SetActive(false);
            NormalAlertParent?.SetActive(false);

            var gd = _gd ?? GameData.Instance;
            // Comparing with true makes a missing GameData count as "not a collaborator", so a
            // layout is chosen in that case too.
            var kind = HomeHeaderLayout.Choose(gd?.isCollaborator_User == true, GameData.LearningPathwayFlag, IsFullAccess, userType);
            var place = HomeHeaderLayout.Place(kind, boolshowCategoryAlert, boolshowNormalAlert);
            PlaceSpan(TopMenuButtons, place.TopMenu);
            if (topMenuLine != null)
            {
                topMenuLine.SetActive(place.DividerAt.HasValue);
                // The divider is a line at one height, so the same value goes in as bottom and top
                // and SetVertical takes its branch that only positions.
                if (place.DividerAt is { } at) SetVertical(topMenuLine.Rect, at, at);
            }
            PlaceSpan(HomeInitiativescoreObj, place.ScoreStrip);
            // Has to follow PlaceSpan, which writes OffsetMax afresh for a span with height.
            // Without that reset the += would push the strip's top edge further on each call.
            if (place.ScoreStrip.HasValue && HomeInitiativescoreObj != null)
                HomeInitiativescoreObj.Rect.OffsetMax += new Vector2(0, place.ScoreTopOffset);
            PlaceSpan(CategoryAlertParent, place.CategoryAlerts);
            PlaceSpan(NormalAlertParent, place.AppAlerts);
            // The bottom is fixed at 0, so the list reaches the foot of the screen and only its
            // top edge moves with the bars above it.
            if (HomePanelScroll != null) SetVertical(HomePanelScroll.Rect, 0, place.ScrollTop);
            if (place.TopMenu.HasValue) (_vd ?? Videodata.Instance)?.SetUserImageAndName();

            // Both buttons are looked up under the usual footer and are opposites: full access
            // shows MoreButton, anything less shows InfoButton.
            var more = Footertransform?.Find("MoreButton");
            var info = Footertransform?.Find("InfoButton");
            Cumulativescorebutton?.SetActive(IsFullAccess);
            more?.SetActive(IsFullAccess);
            info?.SetActive(!IsFullAccess);
            // Comes after the full-access lines because it overrides them: a user of type 2 loses
            // the score button even with IsFullAccess set. This branch also decides which of the
            // two footers is shown, and the search buttons go with the usual one.
            if (userType == 2)
            {
                Cumulativescorebutton?.SetActive(false);
                GuestFootertransform?.SetActive(true);
                searchButton?.SetActive(false);
                ListpanelSearch?.SetActive(false);
            }
            else
            {
                Footertransform?.SetActive(true);
                searchButton?.SetActive(true);
                ListpanelSearch?.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// No span hides the element and leaves its rectangle alone; a span shows it and then positions
    /// it.
    /// </summary>
    private static void PlaceSpan(SceneObject? element, Span? span)
    {
        if (element == null) return;
        element.SetActive(span.HasValue);
        if (span is { } s) SetVertical(element.Rect, s.Bottom, s.Top);
    }

    /// <summary>
    /// Full width, at the span's place on the upright reference screen measured from the top, so the header keeps
    /// its height in any window shape; a span reaching the bottom (the scroll view) stretches down to it.
    /// </summary>
    private static void SetVertical(RectTransform rect, float bottom, float top)
    {
        float height = Canvas.ReferenceSize.Y;
        // Spans are fractions of the height counted up from the bottom, while the offsets run down
        // from the top edge, hence 1 - top and the minus signs. With a height of 1000, a span from
        // 0.8 to 0.9 gives offsets of -200 and -100: a bar 100 tall that starts 100 below the top.
        float fromTop = (1 - top) * height;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // The exact comparison works because a line is passed as the same value twice. No offsets
        // are written here, so the element's thickness is not set by the span; the centred pivot
        // puts its middle on the line.
        if (bottom == top)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.AnchoredPosition = new Vector2(0, -fromTop);
            return;
        }
        // This anchor and the offset two lines down must switch on the same test. An anchor at the
        // bottom combined with an offset measured from the top would push the lower edge far below
        // the parent.
        rect.AnchorMin = new Vector2(0, bottom <= 0 ? 0 : 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.OffsetMin = new Vector2(0, bottom <= 0 ? 0 : -(1 - bottom) * height);
        rect.OffsetMax = new Vector2(0, -fromTop);
    }

    public void SetHomeRowTotals(HomeRowTotals totals) => RowTotals = totals;

    /// <summary>
    /// Covers four rows only. The favourites heading is set by SetFavouritesHeading, and this
    /// method leaves the new uploads and trending headings alone.
    /// </summary>
    public void SetHomeRowLabels(HomeRowLabels labels)
    {
        SetRowHeading(HomeRow.Assigned, labels.Assigned);
        SetRowHeading(HomeRow.Requested, labels.Requested);
        SetRowHeading(HomeRow.LearningPathway, labels.LearningPathway);
        SetRowHeading(HomeRow.UnderReview, labels.UnderReview);
    }

    /// <summary>
    /// The heading is the Text on the first child of the row canvas's first child. If a step of
    /// that path is missing, nothing is written and nothing is logged, so a changed layout shows up
    /// only as a heading that stays the same.
    /// </summary>
    private void SetRowHeading(HomeRow row, string text)
    {
        if ((_vd ?? Videodata.Instance)?.RowCanvas(row) is { ChildCount: > 0 } canvas
            && canvas.GetChild(0) is { ChildCount: > 0 } heading && heading.GetChild(0).GetComponent<Text>() is { } label)
            label.Content = text;
    }

    public void SetLibraryHeading(string text)
    {
        if (LibraryHeading != null) LibraryHeading.Content = text;
    }

    public void SetHomeHeaderTexts(string organisation, string nameLine)
    {
        if (HomeOrganisationText != null) HomeOrganisationText.Content = organisation;
        if (HomeUserNameText != null) HomeUserNameText.Content = nameLine;
    }

    /// <summary>The header picture; cached by the user's id, so two users of one first name never share it.</summary>
    public void ShowHomeUserPicture(string imagePath, string imageUrl)
    {
        var images = _IMGC ?? ImageController.Instance;
        if (images == null || HomeUserPicture == null) return;
        // With nothing to fetch the default picture goes in at once; returning without it would
        // leave an earlier user's picture on the header.
        if (imageUrl == "")
        {
            HomeUserPicture.Sprite = images.DefaultProfileImage;
            return;
        }
        var userId = (_gd ?? GameData.Instance)?.userId ?? "";
        // With a user id, a non-empty imagePath only says that there is a path, and its text is
        // replaced by the path made from the id. An empty path, or a missing id, passes the
        // argument through unchanged.
        var path = imagePath == "" || userId == "" ? imagePath : ImageController.ProfilePicturePath(userId);
        images.DownloadOrLoadImage(path, HomeUserPicture, imageUrl, images.DefaultProfileImage);
    }

    // ---- refresh in place ----

    public void UpdateAPIDataHomePanel()
    {
        // Rows are filled before they are pruned, and both steps read RowIds, so they agree on
        // what belongs in a row. The refresh steps catch and log their own exceptions, so a
        // failure inside one row does not keep the later rows, the categories or the pruning from
        // running.
        var vd = _vd ?? Videodata.Instance;
        if (vd != null)
            foreach (var row in new[] { HomeRow.Assigned, HomeRow.Requested, HomeRow.NewUploads, HomeRow.Trending,
                         HomeRow.Favourites, HomeRow.LearningPathway, HomeRow.UnderReview })
                UpdateHomePageIndex(vd.RowIds(row), TileContainer(row));
        UpdateCategoryTilesData();
        DeletePagingScrollViewData();
        (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
    }

    /// <summary>
    /// The list holds course ids in the order new tiles should join. This method adds and refreshes
    /// but removes nothing; DeletePagingScrollViewData does that.
    /// </summary>
    public void UpdateHomePageIndex(List<string> list, SceneObject? container)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (container == null || vd == null) return;
            if (HomeRowOf(container) is { } row)
            {
                // Courses already in the row are filled again where they are on screen; new ones join at the end.
                foreach (var id in list)
                    if (!row.Contains(id)) setHomePanelData(vd.IndexOfCourse(id), container);
                // Runs even when no course was added, since the store's data behind courses
                // already shown may have changed.
                row.RefillShown();
                return;
            }
            foreach (var id in list)
            {
                // An id the store does not know gives a negative index. Both methods below reject
                // it and log inside themselves, so the loop carries on with the next id.
                var index = vd.IndexOfCourse(id);
                var tile = ChildNamed(container, id);
                if (tile != null) UpdateHomePanelDataAPI(index, tile);
                else setHomePanelData(index, container);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Category tiles are not matched up and refreshed as course tiles are; they are dropped and
    /// rebuilt. Clearing has to come first, or it would take away what was just placed in these
    /// containers.
    /// </summary>
    public void UpdateCategoryTilesData()
    {
        try
        {
            ClearList(CategoriesContent);
            ClearList(VideoCategoryVertical);
            poulateCategoryScreen();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Tiles whose course left its row go; the learning-pathway row is never pruned.</summary>
    public void DeletePagingScrollViewData()
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (vd == null) return;
            foreach (var row in new[] { HomeRow.Assigned, HomeRow.UnderReview, HomeRow.Requested, HomeRow.NewUploads,
                         HomeRow.Trending, HomeRow.Favourites })
            {
                if (TileContainer(row) is not { } container) continue;
                // Ordinal comparison keeps the match exact, as the name comparison in ChildNamed
                // is.
                var keep = new HashSet<string>(vd.RowIds(row), StringComparer.Ordinal);
                if (HomeRowOf(container) is { } recycled)
                {
                    // Pruned by id and not by tile, because a recycled row holds courses that have
                    // no tile on screen.
                    recycled.KeepWhere(keep.Contains);
                    continue;
                }
                // Walks a copy, so destroying tiles cannot disturb the enumeration. The loading
                // object stands for no course and would fail the id test, hence its own exemption.
                foreach (var tile in container.Children.ToList())
                    if (!keep.Contains(tile.Name) && !IsLoadingObject(container, tile)) SceneObject.Destroy(tile);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Appends one page of courses. An id listed twice, or one already present from an earlier
    /// page, is not added again once it has its place in the container.
    /// </summary>
    public void CreatePagingScrollViewData(List<string> PagingScrollView_VideoIdList, SceneObject Content)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (vd == null) return;
            var row = HomeRowOf(Content);
            foreach (var id in PagingScrollView_VideoIdList)
            {
                var index = vd.IndexOfCourse(id);
                // Unknown ids are skipped quietly here, where UpdateHomePageIndex would let them
                // reach the log. A recycled row is asked by id, because a course scrolled out of
                // view has no child to find by name.
                if (index < 0 || (row != null ? row.Contains(id) : ChildNamed(Content, id) != null)) continue;
                setHomePanelData(index, Content);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Empties a container in one of three ways: through the object RecycledTiles returns, through
    /// its home row plus any loose children, or by destroying the children of a plain list. A null
    /// container is ignored.
    /// </summary>
    public void ClearList(SceneObject? container)
    {
        try
        {
            if (container == null) return;
            if (RecycledTiles(container) is { } recycled)
            {
                recycled.Clear();
                return;
            }
            // Clear empties the row's courses; the loop then removes other children but spares the
            // parts the scroll view owns, since destroying those would leave the row nothing to
            // reuse.
            var row = HomeRowOf(container);
            row?.Clear();
            foreach (var child in container.Children.ToList())
                if (!IsLoadingObject(container, child) && !IsRecycledPart(container, child)) SceneObject.Destroy(child);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A paged list keeps its loading object among its tiles; emptying the list must not take it.</summary>
    private static bool IsLoadingObject(SceneObject container, SceneObject child) =>
        container.Parent?.GetComponent<PagingScrollView>() is { LoadingObj: { } loading } && ReferenceEquals(loading, child);

    /// <summary>A home row's recycled tiles and its width stand-in stay for the row's next courses.</summary>
    private static bool IsRecycledPart(SceneObject container, SceneObject child) =>
        container.Parent?.GetComponent<PagingScrollView>() is { } view && view.OwnsColumnObject(child);

    /// <summary>The live child of that name (one being destroyed this frame does not count).</summary>
    public static SceneObject? ChildNamed(SceneObject container, string name)
    {
        // A destroyed object can still be among the children until the frame ends, so without the
        // first test a refresh straight after ClearList would fill a tile that is about to vanish.
        // With several live matches the first one wins.
        foreach (var child in container.Children)
            if (!child.IsPendingDestroy && child.Name == name) return child;
        return null;
    }

    // ---- row builders the layout may bind ----

    public void CreateHomeUnderReviewVideoTiles()
    {
        var vd = _vd ?? Videodata.Instance;
        if (vd == null || UnderReviewContent == null) return;
        // Works from a list of ids, where the builders below scan a flag column. The copy keeps
        // the loop valid if the store's list changes while tiles are being made.
        foreach (var id in vd.UnderReviewVideoDataList.ToList()) setHomePanelData(vd.IndexOfCourse(id), UnderReviewContent);
    }

    /// <summary>
    /// These builders pass a selector and not the list itself, so the column is read only after
    /// BuildRowWhere has found both the store and the container.
    /// </summary>
    public void cretaeHomeMyAssigned() => BuildRowWhere(MyAssaignedVideoContent, vd => vd.isAssigned_List);
    public void createHomeRequestedVideos() => BuildRowWhere(RequestedVideoContent, vd => vd.isRequested_List);
    public void CreateHomeLearningPathway() => BuildRowWhere(LearningPathwayContent, vd => vd.isLearningPathway_List);
    public void cretaeHomeNewUploads() => BuildRowWhere(NewUploadVideoContent, vd => vd.isnewUpload_List);
    public void cretaeHomeTrendingVideos() => BuildRowWhere(TrendingVideoContent, vd => vd.istrending_List);

    /// <summary>
    /// Shares its container and heading with cretaeHomeRecommended. Neither empties the container,
    /// so changing from one variant to the other needs a ClearList first.
    /// </summary>
    public void cretaeHomeFavourites()
    {
        SetFavouritesHeading("My Favourites");
        BuildRowWhere(FavouriteVideoContent, vd => vd.isFavourite_List);
    }

    public void cretaeHomeRecommended()
    {
        SetFavouritesHeading("Recommended");
        BuildRowWhere(FavouriteVideoContent, vd => vd.isrecomended_List);
    }

    /// <summary>
    /// Writes the same Text that FavouritesToggleLabel reads, so the two paths to it have to change
    /// together.
    /// </summary>
    private void SetFavouritesHeading(string text)
    {
        if (MyAssigned_FavouriteHomeBtn is { ChildCount: > 0 } button && button.GetChild(0).GetComponent<Text>() is { } label)
            label.Content = text;
    }

    /// <summary>
    /// Adds a tile for each course whose entry in the chosen flag column is exactly "true". It does
    /// not look for tiles already there, so a plain container must be empty beforehand if courses
    /// are not to appear twice.
    /// </summary>
    private void BuildRowWhere(SceneObject? container, Func<Videodata, List<string>> flag)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance;
            if (vd == null || container == null) return;
            var column = flag(vd);
            // The position in the column is also the course's store index. The loop stops at the
            // shorter of the two counts: with videoCount 10 and a column of 8, it looks at 0 to 7.
            for (var i = 0; i < vd.videoCount && i < column.Count; i++)
                if (column[i] == "true") setHomePanelData(i, container);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
