using System.Collections;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The heart of every tile and of the course page: a tap asks the course store to toggle the favourite;
/// the server's answer makes every tile of the course, the course page and the favourites row follow.
/// </summary>
public partial class VideoAppStartScript
{
    public const string FavouriteAddedText = "Course added to your Favourites";
    public const string FavouriteRemovedText = "Course removed from your Favourites";

    /// <summary>The favourites toast; its text is child 0 of its child 1.</summary>
    [SceneRef("FavVideoPopup")] private SceneObject? _favVideoPopup;
    public SceneObject? FavVideoPopup { get => OnDemandLayouts.Need(ref _favVideoPopup, AppScene.CatalogueFile); set => _favVideoPopup = value; }

    /// <summary>The containers whose tiles follow a favourite change, in the order they are walked.</summary>
    private IEnumerable<(SceneObject? Container, bool HomeTile)> FavouriteTileContainers()
    {
        yield return (MyAssaignedVideoContent, true);
        yield return (UnderReviewContent, true);
        yield return (LearningPathwayContent, true);
        yield return (RequestedVideoContent, true);
        yield return (NewUploadVideoContent, true);
        yield return (TrendingVideoContent, true);
        yield return (VideoListContent, false);
        yield return (Briefingcontent, false);
        yield return (OtherVideoContent, false);
        yield return (SearchResultsContainer(), false);
    }

    [SceneRef("SearchContent")] public SceneObject? searchVideoContent;

    /// <summary>The search results' container, which the search screen owns.</summary>
    private SceneObject? SearchResultsContainer() =>
        searchVideoContent;

    public void SavefavoriteVideo(string videoId)
    {
        try
        {
            (_vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store")).SendFavoriteVideoData(videoId);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetFavouriteToast(string text)
    {
        if (FavVideoPopup is { ChildCount: > 1 } popup && popup.GetChild(1) is { ChildCount: > 0 } card &&
            card.GetChild(0).GetComponent<Text>() is { } label)
            label.Content = text;
    }

    public void UpdateFavoriteData(string videoid, string status)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var i = vd.IndexOfCourse(videoid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoid);
            if (status == "true")
            {
                if (FavouritesToggleLabel.Contains("Recommended")) ClearList(FavouriteVideoContent);
                if (MyAssigned_FavouriteHomeBtn is { ChildCount: > 0 } header && header.GetChild(0).GetComponent<Text>() is { } label)
                    label.Content = "My Favourites";
                isUpdatingfavouritePanel = true;
                if (FavouriteVideoContent != null) setHomePanelData(i, FavouriteVideoContent);
            }
            else if (HomeRowOf(FavouriteVideoContent) is { } favourites)
            {
                favourites.Remove(videoid);
            }
            else
            {
                RemoveCourseTiles(FavouriteVideoContent, videoid);
            }

            ShowStoredHearts(vd, videoid);

            startscript.Instance?.DeactivateLoadingBar();
            StartCoroutine(ShowHideFavSection());
            StartCoroutine(ShowHideFavPopup(status));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A heart waiting for the server's answer is drawn faded.</summary>
    public static readonly Color32 PendingHeartTint = new(255, 255, 255, 90);

    /// <summary>Hearts faded by a tap whose answer has not come yet, by course id.</summary>
    private readonly Dictionary<string, List<Image>> _pendingHearts = new();

    /// <summary>Fades every heart of the course (and the one tapped) until the favourite answer arrives.</summary>
    public void MarkFavouritePending(string videoid, Image? tapped)
    {
        var hearts = CourseHearts(videoid).ToList();
        if (tapped != null && !hearts.Contains(tapped)) hearts.Add(tapped);
        if (!_pendingHearts.TryGetValue(videoid, out var pending)) _pendingHearts[videoid] = pending = new List<Image>();
        foreach (var heart in hearts)
        {
            heart.Tint = PendingHeartTint;
            if (!pending.Contains(heart)) pending.Add(heart);
        }
    }

    /// <summary>A favourite change the server did not make: the hearts show the stored state again and the toast
    /// says why, never that anything was added or removed.</summary>
    public void FavouriteRefused(string videoid, string message)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            ShowStoredHearts(vd, videoid);
            StartCoroutine(ShowFavouriteToast(message));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Every heart of the course, on the tiles of the lists and rows and on the open course page.</summary>
    private IEnumerable<Image> CourseHearts(string videoid)
    {
        var vd = _vd ?? Videodata.Instance;
        var i = vd?.IndexOfCourse(videoid) ?? -1;
        if (vd == null || i < 0) yield break;
        var withCertificate = vd.isCertificateApplicable_List[i] == "1";
        foreach (var (container, homeTile) in FavouriteTileContainers())
        {
            if (container == null) continue;
            foreach (var tile in container.Children)
                if (tile.Name == videoid && !tile.IsPendingDestroy && HeartOf(tile, homeTile, withCertificate) is { } heart)
                    yield return heart;
        }
        if (VideoDescriptionPanel is { ChildCount: > 0 } page && page.GetChild(0).Name == videoid &&
            CoursePageHeart(page.GetChild(0)) is { } pageHeart)
            yield return pageHeart;
    }

    /// <summary>Gives every heart of the course the picture of its stored state and ends any pending look.</summary>
    private void ShowStoredHearts(Videodata vd, string videoid)
    {
        var i = vd.IndexOfCourse(videoid);
        var sprite = FavouriteSprite.Length > 1 && i >= 0 ? FavouriteSprite[vd.isFavourite_List[i] == "true" ? 1 : 0] : null;
        var hearts = CourseHearts(videoid).ToList();
        if (_pendingHearts.Remove(videoid, out var pending))
            foreach (var heart in pending)
                if (!hearts.Contains(heart)) hearts.Add(heart);
        foreach (var heart in hearts)
        {
            heart.Tint = Color32.White;
            if (sprite != null) heart.Sprite = sprite;
        }
    }

    /// <summary>A tile's heart: home tiles keep it as child 1 of the button bar, list tiles as child 2 of the
    /// certificate bar or child 1 of the plain bar.</summary>
    internal static Image? HeartOf(SceneObject tile, bool homeTile, bool withCertificate)
    {
        var bar = tile.GetChild(withCertificate ? 6 : 5);
        var heart = bar.GetChild(homeTile || !withCertificate ? 1 : 2);
        return heart.Find("Heart")?.GetComponent<Image>() ?? heart.GetComponent<Image>();
    }

    /// <summary>The heart of the course page's button row in use, the row without certificate first.</summary>
    private static Image? CoursePageHeart(SceneObject header)
    {
        var row = header.GetChild(3).ActiveSelf ? header.GetChild(3) : header.GetChild(4);
        return row.GetChild(0).GetComponent<Image>();
    }

    public IEnumerator ShowHideFavSection()
    {
        yield return new WaitForSeconds(0.01f);
        try
        {
            var row = (_vd ?? Videodata.Instance)?.FavouriteVideoCanvas;
            row?.SetActive(HomeRowOf(FavouriteVideoContent) is { } favourites
                ? favourites.Count > 0
                : Videodata.LiveChildren(FavouriteVideoContent) > 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator ShowHideFavPopup(string status) =>
        ShowFavouriteToast(status == "true" ? FavouriteAddedText : FavouriteRemovedText);

    private IEnumerator ShowFavouriteToast(string text)
    {
        SetFavouriteToast(text);
        StartAnimationPanel(FavVideoPopup, "Show", 0);
        yield return new WaitForSeconds(2);
        StartAnimationPanel(_favVideoPopup, "Hide", 1);
    }
}
