using Brelmont.Engine.Drawing;
using System.Collections;
using System.Globalization;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The main screen's part of playing a course: the stream choice and its Wi-Fi gate, the end-of-course
/// glue (tile icons, congratulations, next course) and the course page's status button faces.
/// </summary>
public partial class VideoAppStartScript
{
    // Playback settings (the server's user settings and the settings switches fill them).
    public string StreamingQuality = "";
    public bool streamWiFi;
    public bool notifiyMobileData;
    public bool autoPlay;

    /// <summary>The Wi-Fi question and the speed check may still run in this visit of the course page.</summary>
    public bool IsWifiPopupEnabled = true;
    public bool IsstreamingPopupEnabled = true;

    /// <summary>Status pictures by status code; 7 the requested picture, 8 the learning-pathway one.</summary>
    public IReadOnlyList<Sprite?> VideoStatusSprite { get; set; } = Array.Empty<Sprite?>();

    public string videourl = "";
    public string NextVideoId = "";
    public string PdfID = "";
    public string PdfCategory = "";
    public bool PlayQuizVideoAginBool;

    /// <summary>Under its child 1, child 1 is the message text.</summary>
    [SceneRef] public SceneObject? WifiPopup;

    /// <summary>Child 1 holds the message (its child 1) and the OK button (its child 2).</summary>
    [SceneRef] public SceneObject? CongrtasPointsPanel;

    /// <summary>Child 0 the face of a course not yet completed, child 1 the completed face with its text.</summary>
    [NonSerialized] public SceneObject? DesStatusButton;
    [NonSerialized] public SceneObject? DesDownloadcertificateButton;

    /// <summary>Opens the usefulness question after a completion; the rating screen sets it.</summary>
    [NonSerialized] public Action<string, string>? OpenUsefulnessPopupHook;

    private Videodata Store => Videodata.Instance ?? throw new InvalidOperationException("no course store");

    // ---------------- stream choice ----------------

    /// <summary>The stream address of a course by the quality setting and the network; "" when none fits.</summary>
    public string SetVideoUrl(string videoid)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(videoid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoid);
            var bestOnWifi = Services.Preferences.GetString(PlayerPrefKeys.StreamBestOnWifi) == "true";
            return StreamChoice.Pick(StreamingQuality, bestOnWifi, CheckWifiState,
                vd.videoUrl_List[i], vd.videoUrl720_List[i], vd.videoUrl1080_List[i]);
        }
        catch (Exception e)
        {
            Services.LogError(e);
            return "";
        }
    }

    public bool CheckWifiState()
    {
        try
        {
            return Services.Wifi.IsOnWifi;
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, wifi exception occured: " + e.Message);
            return false;
        }
    }

    /// <summary>The gate before a playable course opens: the Wi-Fi question, the speed check, or the course.</summary>
    public void RunStreamGate()
    {
        if (IsWifiPopupEnabled && !CheckWifiState() && (streamWiFi || notifiyMobileData)) EnableWifiPoup("wifi");
        else if (AlwaysCheckInternet && IsstreamingPopupEnabled) EnableWifiPoup("streamnet");
        else StartCourse();
    }

    private bool AlwaysCheckInternet => Services.Preferences.GetString(PlayerPrefKeys.AlwaysCheckInternet) == "true";

    internal void StartCourse()
    {
        if (playvideo.Instance is { } pv) pv.StartCoroutine(pv.callMe(videourl));
    }

    public void EnableWifiPoup(string strpopup)
    {
        try
        {
            if (streamWiFi && IsWifiPopupEnabled && strpopup == "wifi")
                OpenWifiPopup("You have selected to stream on WI-FI only.");
            else if (notifiyMobileData && IsWifiPopupEnabled && strpopup == "wifi")
                OpenWifiPopup("You have selected to notify when using mobile data.");
            else if (AlwaysCheckInternet && strpopup == "streamnet")
                StartCoroutine(TestDownloadSpeed());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    internal void OpenWifiPopup(string message)
    {
        if (WifiPopup?.Find("Card/Message")?.GetComponent<Text>() is { } text)
            text.Content = message;
        StartAnimationPanel(WifiPopup, "Show", 0);
    }

    public void disableWifipopup()
    {
        try { StartAnimationPanel(WifiPopup, "Hide", 1); }
        catch (Exception e) { Services.LogError(e); }
    }

    public void ViewLaterButtonPressed()
    {
        try
        {
            if (HomeFromPlayer != null) HomeFromPlayer();
            else HomeButtonPressed();
            disableWifipopup();
            playvideo.Instance?.stopVideo();
            CloseCoursePage();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void EnableSettingsPanelFromWifiPopup()
    {
        try
        {
            disableWifipopup();
            if (SettingsFromPlayer != null) SettingsFromPlayer();
            else { EnableSettingsPanel(); OpenSettingspanel(); }
            CloseCoursePage();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    public void ContinueFromWifiPopup()
    {
        try
        {
            IsWifiPopupEnabled = false;
            disableWifipopup();
            if (AlwaysCheckInternet && IsstreamingPopupEnabled) EnableWifiPoup("streamnet");
            else StartCourse();
        }
        catch (Exception e) { Services.LogError(e); }
    }

    /// <summary>Switches to Home and to the settings screen; the footer and settings screens set them.</summary>
    [NonSerialized] public Action? HomeFromPlayer;
    [NonSerialized] public Action? SettingsFromPlayer;

    // ---------------- status button faces ----------------

    internal void SetStatusButtonIcon(int index)
    {
        if (DesStatusButton?.GetComponent<Image>() is { } image && index >= 0 && index < VideoStatusSprite.Count)
            image.Sprite = VideoStatusSprite[index];
    }

    /// <summary>The completed face of the course page's status button.</summary>
    internal void ShowCompletedFace(string date, string views)
    {
        if (DesStatusButton is { ChildCount: >= 2 } button)
        {
            button.GetChild(0).SetActive(false);
            button.GetChild(1).SetActive(true);
            if (button.GetChild(1).GetComponent<Text>() is { } text) text.Content = CompletionText.Label(date, views);
        }
        SetStatusButtonIcon(6);
    }

    /// <summary>The home row that holds the course shows one more completed course; the counters stay
    /// until the next home feed.</summary>
    internal void ShowCompletedOnHomeRowLabel(int i) => ShowQuizCompletionOnHomeRow(i);

    // ---------------- congratulations and next course ----------------

    public void EnableCongratsPanel(string Videoid)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(Videoid);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + Videoid);
            if (vd.videoCategoryID_List[i] == (GameData.Instance?.under_review_category_id ?? ""))
            {
                HideCongratsPanel(Videoid);
                return;
            }
            StartAnimationPanel(CongrtasPointsPanel, "Show", 0);
            CongrtasPointsPanel?.SetActive(true);
            var card = CongrtasPointsPanel!.Child("Card");
            var ok = card.Child("Ok").GetComponent<Button>()!;
            ok.OnClick.RemoveAllListeners();
            if (card.Child("Message").GetComponent<Text>() is { } text)
                text.Content = "Congrats! you have earned " + vd.VideoPoints_List[i].ToString(CultureInfo.InvariantCulture) +
                               " initiative points on watching this course";
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(() => HideCongratsPanel(Videoid));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The congratulations panel's OK: the usefulness question, the quiz start or the next course.</summary>
    public void HideCongratsPanel(string videoid)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(videoid);
            var status = vd.VideoStatus_List[i];
            var open = CongrtasPointsPanel is { ActiveSelf: true };
            if ((status == "6" || status == "7") && vd.isRelevant_List[i] == "false" && OpenUsefulnessPopupHook != null)
            {
                if (open) StartAnimationPanel(CongrtasPointsPanel, "Hide", 1);
                OpenUsefulnessPopupHook(videoid,
                    "You have successfully completed the course: <b>" + vd.videoName_List[i] + "\nPlease share your opinion.</b>");
                return;
            }
            if (open) StartAnimationPanel(CongrtasPointsPanel, "Hide", 1);
            if (vd.hasQuiz_List[i] == "true" && status != "6") OpenQuizStart(videoid);
            else LoadNextVideo();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void GetNextVideoId(string videoId)
    {
        try
        {
            if (OtherScroll_VideoIdList.Count == 0) return;
            if (CheckForVideoCompleteStatus(videoId)) { NextVideoId = OtherScroll_VideoIdList[0]; return; }
            var p = OtherScroll_VideoIdList.IndexOf(videoId);
            NextVideoId = OtherScroll_VideoIdList[p + 1];
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void LoadNextVideo()
    {
        try
        {
            if (!autoPlay) return;
            var recycled = RecycledTiles(OtherVideoContent);
            if (OtherVideoContent is not { } list || (recycled == null ? list.ChildCount == 0 : recycled.Count == 0)) return;
            var vd = Store;
            var status = vd.VideoStatus_List[vd.IndexOfCourse(NextVideoId)];
            switch (status)
            {
                case "0":
                    if (ViewDemoScriptIsDemo()) OpenCourseContactPopup();
                    else EnableUnlockVideoPopup(NextVideoId);
                    break;
                case "4":
                    if (ViewDemoScriptIsDemo()) OpenCourseContactPopup();
                    else EnableExpireVideoPopup(NextVideoId);
                    break;
                case "5":
                    break;
                default:
                    if (!IsCoursePageOpen) return;
                    // the next course's tile may be off screen (or not made) in a recycled list: its tap is worked out from the store
                    if (TilesOfCourse(list, NextVideoId).FirstOrDefault() is { } tile)
                        tile.GetComponentInChildren<Button>(includeInactive: true)!.OnClick.Invoke();
                    else if (recycled?.Contains(NextVideoId) == true) TapListCourse(vd.IndexOfCourse(NextVideoId));
                    else throw new InvalidOperationException("no tile of the next course " + NextVideoId);
                    break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The ten tile containers in the order their status icons are redrawn: the assigned, under-review
    /// and learning-pathway rows, the search results, then the six that may show the requested picture (new
    /// uploads, trending, favourites, requested, the category list and the my-courses list).</summary>
    internal SceneObject?[] StatusTileContainers() =>
    [
        MyAssaignedVideoContent, UnderReviewContent, LearningPathwayContent, SearchVideoController.Instance?.searchResultContent,
        NewUploadVideoContent, TrendingVideoContent, FavouriteVideoContent, RequestedVideoContent,
        VideoListContent, Briefingcontent,
    ];

    /// <summary>The quiz start of a course, when the quiz controller is in the scene.</summary>
    internal void OpenQuizStart(string videoId)
    {
        if (playvideo.Instance?.EnableQuizStartPanel is { } open) open(videoId);
        else QuizControllerScript.Instance?.EnableQuizStartPanel(videoId);
    }

    private static bool ViewDemoScriptIsDemo() => ViewDemoScript.ISDemoUser;

    private void OpenCourseContactPopup() =>
        ViewDemoScript.Instance?.EnableContactPopupForCourse();

    public void RefereshHomeData(string videoid)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(videoid);
            var containers = StatusTileContainers();
            for (var c = 0; c < containers.Length; c++)
            {
                if (containers[c] is not { } container) continue;
                foreach (var tile in container.Children)
                {
                    if (tile.Name != videoid) continue;
                    SetTileStatusIcon(tile, vd, i, allowRequested: c >= 4);
                }
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    internal void SetTileStatusIcon(SceneObject tile, Videodata vd, int i, bool allowRequested)
    {
        var icon = tile.GetChild(vd.isCertificateApplicable_List[i] == "1" ? 6 : 5).Child("Status");
        var s = int.Parse(vd.VideoStatus_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var index = s == 7 ? 6 : s;
        if (allowRequested && s == 1 && vd.isRequested_List[i] == "true" && VideoStatusSprite.Count >= 8) index = 7;
        if (index < 0 || index >= VideoStatusSprite.Count) throw new IndexOutOfRangeException("no status picture for " + s);
        if (icon.GetComponent<Image>() is { } image) image.Sprite = VideoStatusSprite[index];
    }

    /// <summary>The search result tile of the course shows its new status.</summary>
    internal void SetSearchTileIcon(string id, int i)
    {
        if (SearchVideoController.Instance?.searchResultContent is not { } results) return;
        var tile = results.Children.FirstOrDefault(c => c.Name == id);
        if (tile != null) SetTileStatusIcon(tile, Store, i, allowRequested: true);
    }

    public void RefereshCategoryTilesData(string categoryname)
    {
        try
        {
            var vd = Store;
            var k = vd.categories_List.IndexOf(categoryname);
            var categoryId = vd.categoryid_List[k];
            var container = vd.categoriesCount < 6 ? VideoCategoryVertical : CategoriesContent;
            if (container == null) return;
            foreach (var tile in container.Children)
            {
                if (tile.Name != categoryId) continue;
                if (tile.GetChild(3).GetComponent<Text>() is { } text) text.Content = "Viewed: " + vd.categories_ViewedVideo[k];
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}

/// <summary>Preference keys of the playback settings.</summary>
public static class PlayerPrefKeys
{
    public const string StreamBestOnWifi = "StreamBestOnWIFiToggle";
    public const string AlwaysCheckInternet = "AlwaysCheckInternetToggle";
}

/// <summary>Which of a course's three streams plays.</summary>
public static class StreamChoice
{
    /// <param name="onWifi">Asked only when the best-on-Wi-Fi preference could raise the quality.</param>
    public static string Pick(string quality, bool bestOnWifi, Func<bool> onWifi, string baseUrl, string url720, string url1080)
    {
        static string First(params string[] candidates)
        {
            for (var k = 0; k < candidates.Length - 1; k++)
                if (candidates[k] != "") return candidates[k];
            return candidates[^1];
        }

        if (quality == "1080p" || (bestOnWifi && onWifi())) return First(url1080, url720, baseUrl);
        return quality switch
        {
            "720p" => First(url720, url1080, baseUrl),
            "360p" or "" => First(baseUrl, url720, url1080),
            _ => "",
        };
    }
}

