using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The seven home rows, in the order the home screen lays them out.</summary>
public enum HomeRow { UnderReview, Assigned, LearningPathway, Requested, NewUploads, Trending, Favourites }

public static class HomeRows
{
    public static readonly HomeRow[] All =
    [
        HomeRow.UnderReview, HomeRow.Assigned, HomeRow.LearningPathway, HomeRow.Requested,
        HomeRow.NewUploads, HomeRow.Trending, HomeRow.Favourites,
    ];

    /// <summary>The rows a collaborator sees.</summary>
    public static readonly HomeRow[] Collaborator = [HomeRow.UnderReview, HomeRow.Assigned, HomeRow.Favourites];

    /// <summary>The key under which a course list answer delivers a row's courses.</summary>
    public static string BucketName(HomeRow row) => row switch
    {
        HomeRow.UnderReview => "UnderReview",
        HomeRow.Assigned => "AssignedVideos",
        HomeRow.LearningPathway => "LearningPathway",
        HomeRow.Requested => "RequestedVideos",
        HomeRow.NewUploads => "NewUploads",
        HomeRow.Trending => "TrendingVideos",
        _ => "FavoriteVideos",
    };

    public static HomeRow? ForBucket(string bucket)
    {
        foreach (var row in All)
            if (BucketName(row) == bucket) return row;
        return null;
    }
}

/// <summary>The eight counts of the enrolled-courses answer, as the main screen keeps them.</summary>
public readonly record struct HomeRowTotals(
    int totalAssignedVideos, int completedAssignedVideos,
    int totalRequestedVideos, int completedReqestedVideos,
    int TotalLearningPathwayVideos, int CompletedLearningPathwayVideo,
    int TotalUnderReviewVideos, int CompletedUnderReviewVideos);

/// <summary>The four row button texts.</summary>
public readonly record struct HomeRowLabels(string Assigned, string Requested, string LearningPathway, string UnderReview);

/// <summary>
/// What the course store asks of the main screen controller. The main screen owns its tiles,
/// containers, texts and flags; the store hands it values and asks it to build.
/// </summary>
public interface IHomeShell
{
    /// <summary>The tile container in which a home row's tiles are built.</summary>
    SceneObject? TileContainer(HomeRow row);

    /// <summary>Builds the tile of the course at this store index in the container.</summary>
    void setHomePanelData(int index, SceneObject container);

    void SetHomePanelHeader();
    void EnableHomePanel();
    void firebaseMessage();
    /// <summary>The answer's "myCategoryAlerts" array, from the feed's own parse.</summary>
    void GetDataForMyCategoryAlerts(JNode alerts);

    /// <summary>The answer's "myAppAlert" array, from the feed's own parse.</summary>
    void GetDataForNormalAlerts(JNode alerts);
    void SetSettingsPanel();
    void poulateCategoryScreen();
    void UpdateAPIDataHomePanel();
    void CreatePagingScrollViewData(List<string> ids, SceneObject content);
    void CreateOtherPagingScrollViewData(List<string> ids, SceneObject content);
    void ShowWarningPoup(string Heading, string Description);

    /// <summary>"Something went wrong" with the message and a "Try again" that runs <paramref name="retry"/>.</summary>
    void ShowLoadFailure(Action retry, string message);

    void setmyprofileonlogout();

    /// <summary>
    /// Sign-out: empties the alert and selection lists, clears the alert flags and texts, the
    /// leaderboard flag, and the category containers.
    /// </summary>
    void ClearSignedOutState();

    void SetHomeRowTotals(HomeRowTotals totals);
    void SetHomeRowLabels(HomeRowLabels labels);
    void SetLibraryHeading(string text);

    /// <summary>The user's playback settings from the enrolled-courses answer.</summary>
    void ApplyUserSettings(bool streamWiFi, bool notifiyMobileData, bool autoPlay, string StreamingQuality);

    /// <summary>The home header: organisation and the name line (name, then the rank smaller).</summary>
    void SetHomeHeaderTexts(string organisation, string nameLine);

    /// <summary>The header picture from the image cache; an empty address shows the default picture.</summary>
    void ShowHomeUserPicture(string imagePath, string imageUrl);

    /// <summary>The same-category list under the course page; tiles are named by course id.</summary>
    SceneObject? OtherVideoContent { get; }

    /// <summary>The container's tiles on screen that show the course.</summary>
    List<SceneObject> TilesOfCourse(SceneObject? container, string id);

    /// <summary>Status pictures indexed by status code.</summary>
    IReadOnlyList<Sprite?> VideoStatusSprite { get; }
}

/// <summary>A neighbour's own sign-out reset (the search screen, the notification manager).</summary>
public interface ISignOutReset
{
    void ResetForSignOut();
}

/// <summary>The paging state a list's scroll view object carries.</summary>
public interface IPagingState
{
    int index { get; set; }
    bool GetDataFlag { get; set; }
    int recommendedindex { get; set; }
    bool RecommendedGetDataFlag { get; set; }
}
