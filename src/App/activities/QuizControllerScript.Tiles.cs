/*
 * Refreshes a course's tiles wherever they are listed, so that picture and tap match the status in
 * the store. UpdateQuizData walks the containers given by TileContainers, picks the tiles named
 * after the course id, sets their picture from VideoStatus_List and replaces their tap action. The
 * two flags beside each container decide whether the requested picture may appear and which opener
 * the tap gets. On a pass, setQuizResultPage writes the new status first and then calls it.
 */
using System.Globalization;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>After a pass, every tile of the course shows its new status and opens the course page.</summary>
public partial class QuizControllerScript
{
    /// <summary>The tile containers in the order they are walked, whether a tile there may show the
    /// assigned-and-requested picture, and whether its tap goes through the search screen's opener.</summary>
    private IEnumerable<(SceneObject? Container, bool RequestedLook, bool FromSearch)> TileContainers()
    {
        var v = Main;
        yield return (v?.MyAssaignedVideoContent, false, false);
        yield return (v?.UnderReviewContent, false, false);
        yield return (v?.LearningPathwayContent, false, false);
        yield return (v?.NewUploadVideoContent, true, false);
        yield return (v?.TrendingVideoContent, true, false);
        yield return (v?.FavouriteVideoContent, true, false);
        yield return (v?.RequestedVideoContent, true, false);
        yield return (v?.VideoListContent, true, false);
        yield return (v?.OtherVideoContent, true, false);
        yield return (SearchResultContent(), true, true);
        yield return (v?.Briefingcontent, true, false);
    }

    private SceneObject? SearchResultContent()
    {
        var search = _SVC ?? SearchVideoController.Instance;
        // Without a search controller, or when it holds no container, the whole scene tree is
        // searched by name from its topmost object.
        return search?.searchResultContent ?? Root().FindDeep("searchResultContent");
    }

    private SceneObject Root()
    {
        var o = SceneObject;
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    public void UpdateQuizData(string Videoid)
    {
        try
        {
            var vd = Store;
            var vsc = Main ?? throw new InvalidOperationException("no main screen");
            var i = vd.IndexOfCourse(Videoid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + Videoid);
            foreach (var (container, requestedLook, fromSearch) in TileContainers())
            {
                if (container == null) continue;
                foreach (var tile in container.Children.ToList())
                {
                    // A tile waiting to be destroyed still sits among the children, so it is
                    // passed over.
                    if (tile.Name != Videoid || tile.IsPendingDestroy) continue;
                    // The child holding "Status" is at index 6 on a tile with a certificate and at
                    // index 5 otherwise; a change to the tile layout must keep both.
                    var icon = tile.GetChild(vd.isCertificateApplicable_List[i] == "1" ? 6 : 5).Child("Status");
                    vsc.StatusButtonObj = icon;
                    var tap = tile.GetComponent<Button>() ?? throw new InvalidOperationException("a tile without its tap control");
                    // Without this, one tap would run the earlier action as well as the new one.
                    tap.OnClick.RemoveAllListeners();
                    var n = int.Parse(vd.VideoStatus_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    var sprites = vsc.VideoStatusSprite;
                    // The status doubles as an index into the pictures; one out of range is logged
                    // and ends the walk.
                    if (n < 0 || n >= sprites.Count) throw new IndexOutOfRangeException("no status picture for " + n);
                    var picture = sprites[n];
                    // For example, status "1" with isRequested "true" shows picture 7 in
                    // TrendingVideoContent but picture 1 in MyAssaignedVideoContent, whose
                    // requestedLook is false.
                    if (requestedLook && n == 1 && vd.isRequested_List[i] == "true" && sprites.Count > 7) picture = sprites[7];
                    if (icon.GetComponent<Image>() is { } image) image.Sprite = picture;
                    if (fromSearch) tap.OnClick.AddListener(() => OpenFromSearch(Videoid));
                    else tap.OnClick.AddListener(() => vsc.poulateOtherVideoList(Videoid));
                }
            }
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The search screen's course-page opener; the course page itself while search has none.</summary>
    private void OpenFromSearch(string videoId)
    {
        var vd = Store;
        vd?.populateOtherCategoryVideoList(videoId);
    }
}
