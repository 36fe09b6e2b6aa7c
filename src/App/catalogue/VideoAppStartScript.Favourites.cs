using System.Collections;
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
    [SceneRef(Optional = true)] public SceneObject? FavVideoPopup;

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

    /// <summary>The search results' container, which the search screen owns.</summary>
    private SceneObject? SearchResultsContainer() =>
        PeerCalls.Read<SceneObject>(this, "searchVideoContent") ?? ShellPanel("SearchContent");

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
            else if (FavouriteVideoContent != null)
            {
                foreach (var tile in FavouriteVideoContent.Children.ToList())
                    if (tile.Name == videoid) SceneObject.Destroy(tile);
            }

            var sprite = FavouriteSprite.Length > 1 ? FavouriteSprite[vd.isFavourite_List[i] == "true" ? 1 : 0] : null;
            var withCertificate = vd.isCertificateApplicable_List[i] == "1";
            foreach (var (container, homeTile) in FavouriteTileContainers())
            {
                if (container == null) continue;
                foreach (var tile in container.Children)
                    if (tile.Name == videoid && HeartOf(tile, homeTile, withCertificate) is { } heart) heart.Sprite = sprite;
            }
            if (VideoDescriptionPanel is { ChildCount: > 0 } page && page.GetChild(0).Name == videoid &&
                CoursePageHeart(page.GetChild(0)) is { } pageHeart)
                pageHeart.Sprite = sprite;

            startscript.Instance?.DeactivateLoadingBar();
            StartCoroutine(ShowHideFavSection());
            StartCoroutine(ShowHideFavPopup(status));
        }
        catch (Exception e)
        {
            Services.LogError(e);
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
            row?.SetActive(Videodata.LiveChildren(FavouriteVideoContent) > 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator ShowHideFavPopup(string status)
    {
        SetFavouriteToast(status == "true" ? FavouriteAddedText : FavouriteRemovedText);
        StartAnimationPanel(FavVideoPopup, "Show", 0);
        yield return new WaitForSeconds(2);
        StartAnimationPanel(FavVideoPopup, "Hide", 1);
    }
}
