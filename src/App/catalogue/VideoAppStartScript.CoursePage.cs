/*
 * Fills the course page from one row of the store and then decides what follows: the quiz start, a
 * popup for a locked or expired course, or playback. Both entries meet in BuildCoursePage,
 * poulateOtherVideoList for a normal opening and Videodata.populateOtherCategoryVideoList for
 * search or quiz. A fresh page goes through EnableVideoDescriptionPanel and requests the first
 * page of same-category courses, while a page already open keeps its list. CoursePageText turns
 * the store's strings into display text. Leaving runs StartBackFromCoursePage and then the
 * Onbackbutton coroutine, which resets the list and flags that the next opening reads.
 */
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
    /// <summary>
    /// BuildCoursePage sets the current id and category when the page is not opened from search; a
    /// search or quiz opening leaves both as they were and writes the store's search fields
    /// instead.
    /// </summary>
    public string CurrentVideoId = "";
    public string CurrentVideoCategory = "";
    /// <summary>
    /// The category id whose pages are being requested, shared by this page's list and the category
    /// screen's list. It is empty when the open course belongs to no known category.
    /// </summary>
    public string Verticalscrollcategoryid = "";
    /// <summary>
    /// The order in which CheckForVideoCompleteStatus looks for the courses that follow. It is
    /// emptied when a fresh page opens and again when the page is left.
    /// </summary>
    public List<string> OtherScroll_VideoIdList = new();

    [SceneRef] public SceneObject? VideoDescriptionPanel;
    [SceneRef] public Text? VideoDescriptionScrollText;
    [SceneRef] public SceneObject? morebutton;
    // the popups of the lists' screens are built the first time one is shown; closing one never built does nothing
    [SceneRef("VideoNamePanel")] private SceneObject? _videoNamePanel;
    public SceneObject? VideoNamePanel { get => OnDemandLayouts.Need(ref _videoNamePanel, AppScene.CatalogueFile); set => _videoNamePanel = value; }
    [SceneRef] public SceneObject? OtherNoVideoFoundPanel;
    [SceneRef] public Text? _MediaPlayerVideoName;

    /// <summary>The same-category list's tile container; tiles are named by course id.</summary>
    [SceneRef] public SceneObject? OtherVideoContent { get; set; }

    /// <summary>
    /// These point into whichever button row the open course uses, with or without a certificate,
    /// and are assigned again on each full build, so a reference kept from an earlier course may
    /// belong to the hidden row.
    /// </summary>
    [NonSerialized] public SceneObject? DesFavButton;
    [NonSerialized] public SceneObject? DesUsefullButton;

    /// <summary>
    /// ActiveInHierarchy also needs the parents to be active, so a panel left switched on inside a
    /// hidden player screen does not count as open.
    /// </summary>
    public bool IsCoursePageOpen => VideoDescriptionPanel is { ActiveInHierarchy: true };

    public void poulateOtherVideoList(string videoId) => BuildCoursePage(videoId, fromSearch: false);

    /// <summary>
    /// Builds (or, while open, rebuilds) the course page for a course. A search or quiz opening keeps the
    /// course in the store's search fields, tells the players so, and plays at once without the popups.
    /// </summary>
    internal void BuildCoursePage(string videoId, bool fromSearch)
    {
        try
        {
            var vd = Store;
            var i = vd.IndexOfCourse(videoId);
            // The throw lands in the catch below, so an unknown course is logged and the page
            // stays as it was.
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoId);
            var page = VideoDescriptionPanel;
            var header = page?.GetChild(0);
            // Both type markers go off first, because a rebuild may follow a course of another
            // type; then type "2" shows child 5, type "3" child 7, and other types neither.
            header?.GetChild(5).SetActive(false);
            header?.GetChild(7).SetActive(false);
            OtherNoVideoFoundPanel?.SetActive(false);
            SubtitlesManager.Instance?.ResetSubtitlesVariables();
            var type = vd.videotype_List[i];
            if (type == "2") header?.GetChild(5).SetActive(true);
            else if (type == "3") header?.GetChild(7).SetActive(true);

            // A course with its quiz pending opens the quiz instead of the page.
            // PlayQuizVideoAginBool lets a normal opening through to watch the video again; a
            // search opening does not consult it.
            if (vd.VideoStatus_List[i] == "5" && (fromSearch || !PlayQuizVideoAginBool))
            {
                OpenQuizStart(videoId);
                if (fromSearch) GetNextVideoId(videoId);
                return;
            }
            CertificateAnimObj?.SetActive(false);
            _videoNamePanel?.SetActive(false);
            if (_videoNamePanel?.Find("Card/Body/Name")?.GetComponent<Text>() is { } popupText) popupText.Content = "";
            playvideo.Instance?.Portrait();

            var description = CoursePageText.Description(vd.VideoDescription_List[i], vd.videocourtesyText_List[i]);
            if (VideoDescriptionScrollText != null) VideoDescriptionScrollText.Content = description;
            ResetOtherScrollViewLessButton();
            var shortText = description;
            var shortBox = page?.Find("ShortDescription/Text")?.GetComponent<Text>();
            // Descriptions of up to 120 characters are shown whole without the "more" button; the
            // length counted includes the courtesy line.
            if (description.Length > 120)
            {
                // From search the short text is cut from the bare description, otherwise from the
                // one with the courtesy line, whose italic tag the cut can split. ShortDescription
                // repairs that.
                var cutFrom = fromSearch ? vd.VideoDescription_List[i] : description;
                shortText = shortBox != null ? CoursePageText.ShortDescription(Videodata.CheckStringFit(cutFrom, shortBox)) : cutFrom;
                morebutton?.SetActive(true);
            }
            else morebutton?.SetActive(false);

            var name = vd.videoName_List[i];
            var nameButton = header?.Find("NameRow/NameButton");
            var nameText = nameButton?.GetChild(0).GetComponent<Text>();
            if (nameButton?.GetComponent<Button>() is { } nb)
            {
                // The button outlives the course, so listeners from earlier builds are removed
                // first; otherwise one tap would also open the popup with an older name.
                nb.OnClick.RemoveAllListeners();
                nb.Interactable = name.Length > 25;
                if (name.Length > 25) nb.OnClick.AddListener(() => EnableVideoNamePanel(name));
            }
            // the page's own title line gets the whole name and cuts itself to its width (CutToOneLine)
            var fittedName = name.Length > 25 && nameText != null ? Videodata.CheckStringFit(name, nameText) : name;
            // The player's title is fitted to the header's text box in a normal opening. From
            // search it is cut by count: a 30-character name becomes its first 25 characters plus
            // "...".
            var playerName = !fromSearch ? fittedName : name.Length > 25 ? name[..25] + "..." : name;

            // The expiry date and the status are parsed before the course is recorded as current,
            // so text in neither form goes to the catch while the previous course's ids still
            // stand.
            var daysLeft = CoursePageText.DaysLeft(vd.videoExpiryDate_List[i], DateTime.Now);
            var status = int.Parse(vd.VideoStatus_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            string openId, openCategory;
            if (fromSearch)
            {
                Videodata.searchVideoFlag = true;
                vd.searchCurrentVideoId = videoId;
                vd.searchCurrentVideoCategory = vd.videoCategory_List[i];
                openId = videoId;
                openCategory = vd.searchCurrentVideoCategory;
            }
            else
            {
                CurrentVideoId = videoId;
                CurrentVideoCategory = vd.videoCategory_List[i];
                openId = CurrentVideoId;
                openCategory = CurrentVideoCategory;
            }

            // A page already open with tiles in its list is refilled in place. Otherwise the
            // screen is opened, the list emptied and the first page of courses requested.
            if (IsCoursePageOpen && Videodata.LiveChildren(OtherVideoContent) > 0)
            {
                // When the course just opened is the last one in the list, the next page is
                // requested so that there is something to follow it.
                if (LastVideoIdinOTherScroll == openId && OtherVideoContent != null && CategoryIdOf(vd, openCategory) is { } categoryId)
                {
                    Verticalscrollcategoryid = categoryId;
                    var state = vd.OtherScrollView?.GetComponent<UpdateInfinteScrollVariable>();
                    // The += both moves the stored scroll position on by a page and passes the new
                    // value on; without a scroll state the request starts one page in.
                    var index = state == null ? OtherListPageSize : state.verticalScrollIndex += OtherListPageSize;
                    vd.GetCategoryPagingScrollViewData(OtherVideoContent, Verticalscrollcategoryid, index, vd.OtherScrollView, "10",
                        OtherVideoLoadingObj);
                }
                ShowOnlyOtherCourses(openId);
            }
            else
            {
                ListAreaLoadingMarker()?.SetActive(true);
                // This empties the tile container, so it has to come before the first page is
                // requested below.
                EnableVideoDescriptionPanel();
                ResetOtherScrollVariables();
                // A fresh page starts its next-course choice afresh, however the last page was left.
                OtherScroll_VideoIdList.Clear();
                LastVideoIdinOTherScroll = "";
                // A course in no category the store knows still plays; its list has no other courses to ask for.
                if (CategoryIdOf(vd, openCategory) is not { } categoryId)
                {
                    Verticalscrollcategoryid = "";
                    ListAreaLoadingMarker()?.SetActive(false);
                    ResetOtherListPanelText();
                    otherVideoContentNoDataPanel?.SetActive(true);
                }
                else
                {
                    Verticalscrollcategoryid = categoryId;
                    if (OtherVideoContent != null)
                        vd.GetCategoryPagingScrollViewData(OtherVideoContent, Verticalscrollcategoryid, 0, vd.OtherScrollView, "10",
                            OtherVideoLoadingObj);
                }
            }

            if (header != null) header.Name = videoId;
            // Any value but "0" selects the certificate row, child 4, which has a fourth button
            // for the download; child 3 is the row without it. One is shown and the other hidden,
            // and the button fields follow the visible one.
            var withCertificate = vd.isCertificateApplicable_List[i] != "0";
            var row = header?.GetChild(withCertificate ? 4 : 3);
            header?.GetChild(3).SetActive(!withCertificate);
            header?.GetChild(4).SetActive(withCertificate);
            DesFavButton = row?.GetChild(0);
            DesStatusButton = row?.GetChild(1);
            DesUsefullButton = row?.GetChild(2);
            DesDownloadcertificateButton = withCertificate ? row?.GetChild(3) : null;
            // The heart is bound before the record's texts are read, so a text that fails never leaves it on the last course.
            if (DesFavButton != null)
            {
                // Picture 1 marks a favourite and 0 the rest; with fewer than two pictures loaded
                // the heart keeps the one it has.
                if (DesFavButton.GetComponent<Image>() is { } fav && FavouriteSprite.Length > 1)
                    fav.Sprite = FavouriteSprite[vd.isFavourite_List[i] == "true" ? 1 : 0];
                if (DesFavButton.GetComponent<Button>() is { } favTap)
                {
                    // Without this, each rebuild would add another listener, and one tap would
                    // also save the courses opened before.
                    favTap.OnClick.RemoveAllListeners();
                    favTap.OnClick.AddListener(() => SavefavoriteVideo(videoId));
                }
            }
            // Set for both entries, so after a normal opening too the store's search id names the
            // course on the page.
            vd.searchCurrentVideoId = videoId;
            if (playvideo.Instance?.fullScreenBackButton is { ChildCount: > 0 } back && back.GetChild(0).GetComponent<Text>() is { } backText)
                backText.Content = Videodata.CheckStringFit(vd.videoName_List[vd.IndexOfCourse(openId)], backText);
            if (_MediaPlayerVideoName != null) _MediaPlayerVideoName.Content = playerName;
            if (nameText != null) nameText.Content = name;

            if (header?.GetChild(1).GetComponent<Text>() is { } viewsText)
                viewsText.Content = CoursePageText.ViewsLine(vd.videoViews_List[i], vd.AssignedOn_List[i]);
            if (header?.Find("CategoryRow/Category") is { } categoryName) SetCategoryNameOnVideoTiles(categoryName, i, !fromSearch);
            if (shortBox != null) shortBox.Content = shortText;

            if (withCertificate) SetDownloadCertificateButtonData(videoId, i, DesDownloadcertificateButton, CertificateAnimObj);

            // Status 7 shows the completed picture 6, which frees pictures 7 and 8 for assigned
            // courses: 7 for a requested one, 8 for a learning pathway. A course that is both gets
            // 7, since that test comes first.
            var badge = status == 7 ? 6 : status;
            if (status == 1 && vd.isRequested_List[i] == "true" && VideoStatusSprite.Count > 7) badge = 7;
            else if (status == 1 && vd.isLearningPathway_List[i] == "true" && VideoStatusSprite.Count > 8) badge = 8;
            SetStatusButtonIcon(badge);
            var completedDate = CompletionText.StoredDate(vd.videocompletedOn_List[i]);
            var times = CoursePageText.TimesWatched(vd.videouserViews_List[i]);
            if (DesStatusButton is { ChildCount: >= 2 } statusButton)
            {
                // A completed course shows its completion date and times watched, and its expiry
                // is not considered.
                if (status is 6 or 7) ShowCompletedFace(completedDate, times);
                else
                {
                    statusButton.GetChild(0).SetActive(true);
                    statusButton.GetChild(1).SetActive(false);
                    var days = statusButton.GetChild(0).GetComponent<Text>();
                    var lifetime = vd.isLearningPathway_List[i] == "true";
                    // No expiry date and a date not yet past both land here. Learning pathway
                    // courses read "Lifetime" whatever the date; otherwise 0 days left reads
                    // "Expires in 0 days" and a missing date leaves the text blank.
                    if (daysLeft is null || daysLeft >= 0)
                    {
                        if (days != null) days.Content = lifetime ? "Lifetime" : daysLeft is { } d ? "Expires in <b>" + d + "</b> days" : "";
                    }
                    else
                    {
                        // A date already past replaces the badge chosen above with the expired
                        // one, pathway courses included.
                        SetStatusButtonIcon(4);
                        if (days != null) days.Content = "";
                    }
                }
            }
            SetUsefulButtonData(i, videoId, DesUsefullButton);

            var pv = playvideo.Instance;
            // A locked or expired course never plays, whichever entry opened its page.
            if (fromSearch && status is 0 or 4)
            {
                pv?.videoLockImg?.SetActive(true);
                if (pv != null) pv.buttonUrl = SetVideoUrl(videoId);
                // A demo user gets the contact popup in place of the unlock or expiry popup.
                if (ViewDemoScript.ISDemoUser) ViewDemoScript.Instance?.EnableContactPopupForCourse();
                else if (status == 0) EnableUnlockVideoPopup(videoId);
                else EnableExpireVideoPopup(videoId);
                return;
            }
            if (fromSearch)
            {
                // A decrypted stream address: never written to the log.
                var address = SetVideoUrl(vd.searchCurrentVideoId);
                // A search opening starts the player directly and skips the stream gate. The
                // coroutine runs on the store object, not on this one.
                if (pv != null) vd.StartCoroutine(pv.callMe(address));
                return;
            }
            if (status is 0 or 4)
            {
                pv?.videoLockImg?.SetActive(true);
                if (pv != null) pv.buttonUrl = SetVideoUrl(CurrentVideoId);
                if (status == 0) EnableUnlockVideoPopup(CurrentVideoId); else EnableExpireVideoPopup(CurrentVideoId);
                return;
            }
            pv?.videoLockImg?.SetActive(false);
            // RunStreamGate is given no address, so the shared field must hold this course's one
            // before the gate runs.
            videourl = SetVideoUrl(CurrentVideoId);
            RunStreamGate();
        }
        catch (Exception e)
        {
            // A failure part way leaves the page with what was filled so far; steps after the
            // throw, playback among them, do not run.
            Services.LogError(e);
        }
    }

    /// <summary>Opens the course page's screen and empties its same-category list.</summary>
    public void EnableVideoDescriptionPanel()
    {
        // Called first, before any panel below is switched on or off.
        NoteScreenUnderCoursePage();
        AppQuitBool = false;
        // Without a UI manager the player panel is simply switched on, with no entrance animation.
        if (UImanager.Instance is { } ui) ui.VideoPlayerPanelComeInAnim();
        else ShellPanel("VideoPlayerPanel")?.SetActive(true);
        EditProfilePopup?.SetActive(false);
        ClearList(OtherVideoContent);
        VideoDescriptionPanel?.SetActive(true);
        LoginPanel?.SetActive(false);
        ShellPanel("SettingsPanel")?.SetActive(false);
        // A new course page starts at its top.
        if (ShellPanel("OtherScrollView")?.GetComponent<ScrollRect>() is { } pageScroll) pageScroll.VerticalNormalizedPosition = 1;
    }

    public void EnableVideoNamePanel(string VideoName)
    {
        // Reading the property builds the popup on first use, so the lookup of its text on the
        // next line has an object to search.
        StartAnimationPanel(VideoNamePanel, "Show", 0);
        if (VideoNamePanel?.Find("Card/Body/Name")?.GetComponent<Text>() is { } text) text.Content = VideoName;
    }

    public void DisableVideoNamePanel()
    {
        StartAnimationPanel(_videoNamePanel, "Hide", 0);
        if (_videoNamePanel?.Find("Card/Body/Name")?.GetComponent<Text>() is { } text) text.Content = "";
    }

    /// <summary>
    /// Tells whether the courses after this one, at most two, are completed, going by the loaded
    /// list. In a list of five, position 1 checks 2 and 3, position 3 checks only 4, and position
    /// 4, the last, returns true with nothing left to check.
    /// </summary>
    public bool CheckForVideoCompleteStatus(string videoId)
    {
        try
        {
            var list = OtherScroll_VideoIdList;
            var vd = Store;
            // Only "6" counts as completed in the tests below. A listed id the store does not know
            // gives index -1, and the resulting exception makes the method return false.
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
        // Cleared at once rather than in the coroutine, whose work begins only after its short
        // wait.
        MediaPlayerStatusHandler.isVideoPlaying = false;
        StartCoroutine(Onbackbutton());
    }

    /// <summary>Leaves the course page: its list and gate flags start afresh and the screen under it is refreshed.</summary>
    public System.Collections.IEnumerator Onbackbutton()
    {
        // The wait stands outside the try because C# allows no yield return in a try block that
        // has a catch.
        yield return new Brelmont.Engine.Runtime.WaitForSeconds(0.1f);
        try
        {
            OtherScroll_VideoIdList.Clear();
            IsWifiPopupEnabled = true;
            IsstreamingPopupEnabled = true;
            PlayQuizVideoAginBool = false;
            if (VideoDescriptionPanel?.Parent is { ChildCount: > 0 } holder) holder.GetChild(0).SetActive(false);
            ResetVerticalScrollVariables();
            var search = ShellPanel("SearchPanel");
            // The flag works for one leaving: it is cleared once search is shown again. This has
            // to run before the refresh choice below, which tests whether search is active.
            if (searchfromScreenFlag == "sub_HomePanel")
            {
                search?.SetActive(true);
                searchfromScreenFlag = "";
            }
            if (UImanager.Instance is { } ui) ui.VideoPlayerPanelOutAnim();
            else ShellPanel("VideoPlayerPanel")?.SetActive(false);
            var vd = Store;
            // Picks the refresh by the screen underneath, first match wins: search needs none,
            // home reloads its data, the list, profile and briefing screens stay as they are, and
            // with none of them active the initial home load runs.
            if (search is { ActiveSelf: true }) { }
            else if (HomePanel is { ActiveSelf: true }) vd.GetHomeButtonAPIData();
            else if (VideoListPanel is { ActiveSelf: true } || ProfilePanel is { ActiveSelf: true } || breifingPanel is { ActiveSelf: true }) { }
            else vd.GetHomeApiDataForHomePageInitially();
            ClearList(OtherVideoContent);
            SendInitiativeScoreRequest();
        }
        catch (Exception e)
        {
            // If leaving fails half way, the media is still closed so that the stream does not
            // play on behind another screen.
            Services.StreamPlayer?.CloseMedia();
            Services.LogError(e);
        }
    }

    /// <summary>"sub_HomePanel" brings the search screen back when the page is left.</summary>
    public string searchfromScreenFlag = "";

    [SceneRef] public SceneObject? CertificateAnimObj;
    [SceneRef("RestrictCoursePopup")] private SceneObject? _restrictCoursePopup;
    public SceneObject? RestrictCoursePopup { get => OnDemandLayouts.Need(ref _restrictCoursePopup, AppScene.CatalogueFile); set => _restrictCoursePopup = value; }

    public void OpenRestricCourseAccessPopup() => StartAnimationPanel(RestrictCoursePopup, "Show", 0);
    /// <summary>
    /// Uses the field, not the property, so hiding a popup that was never shown does not build it.
    /// </summary>
    public void HideRestricCourseAccessPopup() => StartAnimationPanel(_restrictCoursePopup, "Hide", 1);

    public void EnableAnnotationpanel()
    {
        try { UImanager.Instance?.AnnotationComeInAnim(); }
        catch (Exception e) { Services.LogError(e); }
    }

    public void DisableAnnotationpanel()
    {
        try { UImanager.Instance?.AnnotationOutAnim(); }
        catch (Exception e) { Services.LogError(e); }
    }
}

/// <summary>The course page's texts.</summary>
public static class CoursePageText
{
    /// <summary>
    /// Without a courtesy text, empty or the word "null", the description keeps its own line
    /// breaks. With one, the breaks are removed so that the only one left puts the credit on its
    /// own line.
    /// </summary>
    public static string Description(string description, string courtesy)
    {
        if (courtesy is "" or "null") return description;
        return description.Replace("\r", "").Replace("\n", "") + "\n<i>With kind permission from: " + courtesy.Replace("\"", "") + "</i>";
    }

    /// <summary>A description cut to its box: an open italic is closed, a cut tag is dropped.</summary>
    public static string ShortDescription(string cut)
    {
        // The tests run from the longest fragment to the shortest, since a text holding "<i>" also
        // holds the other two. "abc <i>With" gains a closing tag, while "abc <i" and "abc <" both
        // become "abc ".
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
        // The expiry day counts to 23:59:59. At 06:00 on that day 0.75 days remain, giving 1; at
        // noon just under 0.5 gives 0; at noon a day later just under -0.5 gives -1, which the
        // page treats as expired.
        return (int)Math.Round((end - now).TotalDays, MidpointRounding.ToEven);
    }

    public static string TimesWatched(string views)
    {
        // A count that is no number reads as none watched.
        if (!int.TryParse(views, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return "0 Time";
        // The stored text is shown, not the parsed number, which only picks the word: "1" gives "1
        // Time" and "3" gives "3 Times". Zero takes the singular as well.
        return views + (n is 0 or 1 ? " Time" : " Times");
    }

    /// <summary>
    /// The assignment date may come as slashed text, as Unix seconds or as another date the
    /// invariant culture can parse. Each form is brought to slashed text before ParseTimeTemp words
    /// it.
    /// </summary>
    public static string ViewsLine(string views, string assignedOn)
    {
        var n = HomeTileRules.ViewCount(views);
        var viewWord = n <= 1 ? " view" : " views";
        // A course that was never assigned has no date to show.
        if (assignedOn is "" or "null") return n + viewWord;
        string date;
        // Slashed text is taken unchecked as day/month/year. Testing it first keeps the general
        // parser, which reads the month first in the invariant culture, away from it.
        if (assignedOn.Contains('/')) date = assignedOn;
        else if (long.TryParse(assignedOn, NumberStyles.None, CultureInfo.InvariantCulture, out var unix))
            date = DateTimeOffset.FromUnixTimeSeconds(unix).ToLocalTime().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        else if (DateTime.TryParse(assignedOn, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            date = when.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        // A date in no known form is left out rather than ending the page.
        else return n + viewWord;
        // With 5 views and "21/03/2030" the line ends in "Assigned on 21st Mar, 2030".
        return n + viewWord + "    <size='60'>.</size>    Assigned on " + ParseTimeTemp(date);
    }

    /// <summary>
    /// Words a day/month/year text and keeps the day as written, so "03/11/2030" becomes "03rd Nov,
    /// 2030". Days 11 to 13 fall to "th" because only the listed days take another ending.
    /// </summary>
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
        // Missing parts end the text early: "21" alone gives "21st".
        if (parts.Length < 2) return text;
        string[] months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
        // A month that is no number from 1 to 12 is left out and the rest kept, so "5/13/2030"
        // gives "5th 2030".
        if (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= 12 &&
            (parts[1].Length <= 2)) text += " " + months[m - 1] + ",";
        if (parts.Length < 3) return text;
        return text + " " + parts[2];
    }
}

/// <summary>The course page opened from a search result or the quiz.</summary>
public sealed partial class Videodata
{
    /// <summary>
    /// Uses the store's own reference to the screen script if set, else the shared instance; with
    /// neither, the call does nothing.
    /// </summary>
    public void populateOtherCategoryVideoList(string videoId) =>
        (_VSc ?? VideoAppStartScript.Instance)?.BuildCoursePage(videoId, fromSearch: true);
}
