using Brelmont.Engine.Drawing;
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The course page: the player at the top, the course's name, views, status and description, and the
/// other courses of its category. Opening it for a playable course starts the stream gate.
/// </summary>
public partial class VideoAppStartScript
{
    public string CurrentVideoId = "";
    public string CurrentVideoCategory = "";
    public string Verticalscrollcategoryid = "";
    public List<string> OtherScroll_VideoIdList = new();

    [SceneRef(Optional = true)] public SceneObject? VideoDescriptionPanel;
    [SceneRef(Optional = true)] public Text? VideoDescriptionScrollText;
    [SceneRef(Optional = true)] public SceneObject? morebutton;
    [SceneRef(Optional = true)] public SceneObject? VideoNamePanel;
    [SceneRef(Optional = true)] public SceneObject? OtherNoVideoFoundPanel;
    [SceneRef(Optional = true)] public Text? _MediaPlayerVideoName;

    /// <summary>The same-category list's tile container; tiles are named by course id.</summary>
    [SceneRef(Optional = true)] public SceneObject? OtherVideoContent { get; set; }

    [NonSerialized] public SceneObject? DesFavButton;
    [NonSerialized] public SceneObject? DesUsefullButton;

    /// <summary>Builds one tile of the same-category list; the list tile builder of the shell when it sets it.</summary>
    [NonSerialized] public Action<int, SceneObject>? BuildOtherListTile;

    public bool IsCoursePageOpen => VideoDescriptionPanel is { ActiveInHierarchy: true };

    public void poulateOtherVideoList(string videoId)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(videoId);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoId);
            var page = VideoDescriptionPanel;
            var header = page?.GetChild(0);
            header?.GetChild(5).SetActive(false);
            header?.GetChild(7).SetActive(false);
            OtherNoVideoFoundPanel?.SetActive(false);
            SubtitlesManager.Instance?.ResetSubtitlesVariables();
            var type = vd.videotype_List[i];
            if (type == "2") header?.GetChild(5).SetActive(true);
            else if (type == "3") header?.GetChild(7).SetActive(true);

            if (vd.VideoStatus_List[i] == "5" && !PlayQuizVideoAginBool)
            {
                OpenQuizStart(videoId);
                return;
            }
            VideoNamePanel?.SetActive(false);

            var description = CoursePageText.Description(vd.VideoDescription_List[i], vd.videocourtesyText_List[i]);
            if (VideoDescriptionScrollText != null) VideoDescriptionScrollText.Content = description;
            var shortText = description;
            var shortBox = page?.GetChild(1).GetChild(0).GetComponent<Text>();
            if (description.Length > 120)
            {
                shortText = shortBox != null ? CoursePageText.ShortDescription(Videodata.CheckStringFit(description, shortBox)) : description;
                morebutton?.SetActive(true);
            }
            else morebutton?.SetActive(false);

            var name = vd.videoName_List[i];
            var nameButton = header?.GetChild(0).GetChild(0);
            var nameText = nameButton?.GetChild(0).GetComponent<Text>();
            if (nameButton?.GetComponent<Button>() is { } nb)
            {
                nb.OnClick.RemoveAllListeners();
                nb.Interactable = name.Length > 25;
                if (name.Length > 25) nb.OnClick.AddListener(() => EnableVideoNamePanel(vd.videoName_List[i]));
            }
            var shownName = name.Length > 25 && nameText != null ? Videodata.CheckStringFit(name, nameText) : name;

            var daysLeft = CoursePageText.DaysLeft(vd.videoExpiryDate_List[i], DateTime.Now);
            var status = int.Parse(vd.VideoStatus_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            CurrentVideoId = videoId;
            CurrentVideoCategory = vd.videoCategory_List[i];

            var categoryIndex = vd.categories_List.IndexOf(CurrentVideoCategory);
            var categoryId = categoryIndex >= 0 ? vd.categoryid_List[categoryIndex] : vd.videoCategoryID_List[i];
            if (!(IsCoursePageOpen && OtherVideoContent is { ChildCount: > 0 }))
            {
                OpenCoursePagePanel();
                Verticalscrollcategoryid = categoryId;
                FillOtherList(vd, categoryId);
            }
            if (OtherVideoContent != null)
                foreach (var tile in OtherVideoContent.Children) tile.SetActive(tile.Name != CurrentVideoId);

            if (header != null) header.Name = videoId;
            vd.searchCurrentVideoId = videoId;
            if (playvideo.Instance?.fullScreenBackButton is { ChildCount: > 0 } back && back.GetChild(0).GetComponent<Text>() is { } backText)
                backText.Content = Videodata.CheckStringFit(name, backText);
            if (_MediaPlayerVideoName != null) _MediaPlayerVideoName.Content = shownName;
            if (nameText != null) nameText.Content = shownName;

            if (header?.GetChild(1).GetComponent<Text>() is { } viewsText)
                viewsText.Content = CoursePageText.ViewsLine(vd.videoViews_List[i], vd.AssignedOn_List[i]);
            if (header?.GetChild(2).GetChild(0).GetComponent<Text>() is { } categoryText) categoryText.Content = CurrentVideoCategory;
            if (shortBox != null) shortBox.Content = shortText;

            var withCertificate = vd.isCertificateApplicable_List[i] != "0";
            var row = header?.GetChild(withCertificate ? 4 : 3);
            header?.GetChild(3).SetActive(!withCertificate);
            header?.GetChild(4).SetActive(withCertificate);
            DesFavButton = row?.GetChild(0);
            DesStatusButton = row?.GetChild(1);
            DesUsefullButton = row?.GetChild(2);
            DesDownloadcertificateButton = withCertificate ? row?.GetChild(3) : null;
            if (DesDownloadcertificateButton?.GetComponent<Button>() is { } cert)
            {
                var completed = status is 6 or 7;
                cert.Interactable = completed;
                cert.OnClick.RemoveAllListeners();
                cert.OnClick.AddListener(() => CertificateDownload.Open(videoId));
                if (cert.GetComponent<Image>() is { } certImage)
                    certImage.Color = completed ? new Color32(57, 181, 74, 255) : new Color32(200, 200, 200, 255);
            }

            var badge = status == 7 ? 6 : status;
            if (status == 1 && vd.isRequested_List[i] == "true" && VideoStatusSprite.Count > 7) badge = 7;
            else if (status == 1 && vd.isLearningPathway_List[i] == "true" && VideoStatusSprite.Count > 8) badge = 8;
            SetStatusButtonIcon(badge);
            var completedDate = CompletionText.StoredDate(vd.videocompletedOn_List[i]);
            var times = CoursePageText.TimesWatched(vd.videouserViews_List[i]);
            if (DesStatusButton is { ChildCount: >= 2 } statusButton)
            {
                if (status is 6 or 7)
                {
                    ShowCompletedFace(completedDate, times);
                }
                else
                {
                    statusButton.GetChild(0).SetActive(true);
                    statusButton.GetChild(1).SetActive(false);
                    var days = statusButton.GetChild(0).GetComponent<Text>();
                    if (daysLeft is null)
                    {
                        if (days != null) days.Content = vd.isLearningPathway_List[i] == "true" ? "Lifetime" : "";
                    }
                    else if (daysLeft >= 0)
                    {
                        if (days != null)
                            days.Content = vd.isLearningPathway_List[i] == "true" ? "Lifetime" : "Expires in <b>" + daysLeft + "</b> days";
                    }
                    else
                    {
                        SetStatusButtonIcon(4);
                        if (days != null) days.Content = "";
                    }
                }
            }
            if (DesFavButton?.GetComponent<Image>() is { } fav)
                fav.Color = vd.isFavourite_List[i] == "true" ? new Color32(243, 173, 28, 255) : new Color32(119, 119, 119, 255);

            var pv = playvideo.Instance;
            if (status is 0 or 4)
            {
                pv?.videoLockImg?.SetActive(true);
                if (pv != null) pv.buttonUrl = SetVideoUrl(CurrentVideoId);
                PeerCalls.Call(this, status == 0 ? "EnableUnlockVideoPopup" : "EnableExpireVideoPopup", CurrentVideoId);
                return;
            }
            pv?.videoLockImg?.SetActive(false);
            videourl = SetVideoUrl(CurrentVideoId);
            RunStreamGate();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Opens the course page's screen and empties its same-category list.</summary>
    public void EnableVideoDescriptionPanel() => OpenCoursePagePanel();

    private void OpenCoursePagePanel()
    {
        AppQuitBool = false;
        if (UImanager.Instance is { } ui) ui.VideoPlayerPanelComeInAnim();
        else ShellPanel("VideoPlayerPanel")?.SetActive(true);
        VideoDescriptionPanel?.SetActive(true);
        if (OtherVideoContent != null)
            foreach (var child in OtherVideoContent.Children.ToArray()) SceneObject.Destroy(child);
        OtherScroll_VideoIdList.Clear();
    }

    /// <summary>The other courses of the category that the store holds, in store order.</summary>
    private void FillOtherList(Videodata vd, string categoryId)
    {
        if (OtherVideoContent == null) return;
        for (var k = 0; k < vd.videoid_List.Count; k++)
        {
            if (vd.videoCategoryID_List[k] != categoryId) continue;
            var id = vd.videoid_List[k];
            if (OtherScroll_VideoIdList.Contains(id)) continue;
            OtherScroll_VideoIdList.Add(id);
            if (BuildOtherListTile != null) BuildOtherListTile(k, OtherVideoContent);
            else if (PeerCalls.Read<SceneObject>(this, "VerticalTileTemplate") != null) PeerCalls.Call(this, "SetCategoryList", k, OtherVideoContent);
            else CoursePageTiles.Build(vd, k, OtherVideoContent, () => poulateOtherVideoList(id));
        }
        OtherNoVideoFoundPanel?.SetActive(OtherScroll_VideoIdList.Count <= 1);
    }

    public void EnableVideoNamePanel(string VideoName)
    {
        StartAnimationPanel(VideoNamePanel, "Show", 0);
        if (VideoNamePanel?.GetChild(0).GetChild(0).GetChild(0).GetComponent<Text>() is { } text) text.Content = VideoName;
    }

    public void DisableVideoNamePanel()
    {
        StartAnimationPanel(VideoNamePanel, "Hide", 0);
        if (VideoNamePanel?.GetChild(0).GetChild(0).GetChild(0).GetComponent<Text>() is { } text) text.Content = "";
    }

    public bool CheckForVideoCompleteStatus(string videoId)
    {
        try
        {
            var list = OtherScroll_VideoIdList;
            var vd = Store;
            string StatusOf(int p) => vd.VideoStatus_List[vd.IndexOfCourse(list[p])];
            var a = list.IndexOf(videoId);
            var n = list.Count;
            if (a == n - 1) return true;
            if (a == n - 2) return StatusOf(n - 1) == "6";
            if (a + 2 >= n) return false;
            return StatusOf(a + 1) == "6" && StatusOf(a + 2) == "6";
        }
        catch (Exception e)
        {
            Services.LogError(e);
            return false;
        }
    }

    /// <summary>The shell's back step, once the stream is closed and the viewing stopped: the page resets shortly after.</summary>
    public void StartBackFromCoursePage()
    {
        MediaPlayerStatusHandler.isVideoPlaying = false;
        Invoke(nameof(Onbackbutton), 0.1f);
    }


    /// <summary>Called after leaving the page: the page's lists and gate flags start afresh.</summary>
    public void Onbackbutton()
    {
        try
        {
            OtherScroll_VideoIdList.Clear();
            IsWifiPopupEnabled = true;
            IsstreamingPopupEnabled = true;
            PlayQuizVideoAginBool = false;
            VideoDescriptionPanel?.SetActive(false);
            if (UImanager.Instance is { } ui) ui.VideoPlayerPanelOutAnim();
            else ShellPanel("VideoPlayerPanel")?.SetActive(false);
            CoursePageClosed?.Invoke();
            if (OtherVideoContent != null)
                foreach (var child in OtherVideoContent.Children.ToArray()) SceneObject.Destroy(child);
        }
        catch (Exception e)
        {
            Services.StreamPlayer?.CloseMedia();
            Services.LogError(e);
        }
    }

    /// <summary>After the course page has closed: the home refresh of the shell.</summary>
    [NonSerialized] public Action? CoursePageClosed;
}

/// <summary>The course page's texts.</summary>
public static class CoursePageText
{
    public static string Description(string description, string courtesy)
    {
        if (courtesy is "" or "null") return description;
        return description.Replace("\r", "").Replace("\n", "") + "\n<i>With kind permission from: " + courtesy.Replace("\"", "") + "</i>";
    }

    /// <summary>A description cut to its box: an open italic is closed, a cut tag is dropped.</summary>
    public static string ShortDescription(string cut)
    {
        if (cut.Contains("<i>")) return cut + "</i>";
        if (cut.Contains("<i")) return cut.Replace("<i", "");
        if (cut.Contains('<')) return cut.Replace("<", "");
        return cut;
    }

    /// <summary>Whole days from now to the end of the expiry day (halves to even); the date reads "dd-MM-yyyy"
    /// or "dd/MM/yyyy".</summary>
    public static int? DaysLeft(string expiry, DateTime now)
    {
        // A course without an expiry date does not expire.
        if (expiry is "" or "null") return null;
        // Day first is the platform's form; a year-first date is read too rather than ending the page.
        var end = DateTime.ParseExact(expiry.Replace("-", "/") + " 23:59:59", ["dd/MM/yyyy HH:mm:ss", "yyyy/MM/dd HH:mm:ss"],
            CultureInfo.InvariantCulture, DateTimeStyles.None);
        return (int)Math.Round((end - now).TotalDays, MidpointRounding.ToEven);
    }

    public static string TimesWatched(string views)
    {
        if (views is "" or "null") return "0 Time";
        var n = int.Parse(views, CultureInfo.InvariantCulture);
        return views + (n is 0 or 1 ? " Time" : " Times");
    }

    public static string ViewsLine(string views, string assignedOn)
    {
        var n = int.Parse(views, CultureInfo.InvariantCulture);
        var viewWord = n <= 1 ? " view" : " views";
        // A course that was never assigned has no date to show.
        if (assignedOn is "" or "null") return n + viewWord;
        string date;
        if (assignedOn.Contains('/')) date = assignedOn;
        else if (long.TryParse(assignedOn, NumberStyles.None, CultureInfo.InvariantCulture, out var unix))
            date = DateTimeOffset.FromUnixTimeSeconds(unix).ToLocalTime().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        else if (DateTime.TryParse(assignedOn, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            date = when.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        // A date in no known form is left out rather than ending the page.
        else return n + viewWord;
        return n + viewWord + "    <size='60'>.</size>    Assigned on " + ParseTimeTemp(date);
    }

    public static string ParseTimeTemp(string tempTimeStr)
    {
        var parts = tempTimeStr.Split('/');
        var day = parts[0];
        var text = day + (day switch
        {
            "1" or "01" or "21" or "31" => "st",
            "2" or "02" or "22" => "nd",
            "3" or "03" or "23" => "rd",
            _ => "th",
        });
        if (parts.Length < 2) return text;
        string[] months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
        if (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= 12 &&
            (parts[1].Length <= 2)) text += " " + months[m - 1] + ",";
        if (parts.Length < 3) return text;
        return text + " " + parts[2];
    }
}
