using Brelmont.Engine.Drawing;
using System.Globalization;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// Closing a viewing: at the end of the stream or when the learner leaves. Both write the outcome into the
/// course store in place and report it once.
/// </summary>
public sealed partial class playvideo
{
    /// <summary>Opens the quiz start for a course; the quiz controller sets it when it is there.</summary>
    [NonSerialized] public Action<string>? EnableQuizStartPanel;

    private static readonly Color32 CertificateReady = new(57, 181, 74, 255);

    /// <summary>
    /// The stream player's end event. The viewing is complete only when the position played reached the
    /// course's length; a stream that broke off (an error, a stall, a dropped connection) or whose length is
    /// unknown is closed as left part-way at the position reached. One viewing is closed, and reported, once:
    /// an end event repeated by the player changes nothing.
    /// </summary>
    public void EndReached()
    {
        try
        {
            if (IsEndReached || _viewing.Reported) return;
            if (!_viewing.PlayedToItsLength(AppServices.Current?.StreamPlayer, CourseLengthOfRecord(), out var reached, out var length))
            {
                Services.Log.Write($"Vorel, error the stream ended at {reached:0} s of {(length > 0 ? length.ToString("0", CultureInfo.InvariantCulture) + " s" : "an unknown length")}"
                                   + (_viewing.Broke ? " after a playback failure" : "") + "; kept as left part-way");
                _viewing.ClosePartWay(reached, AppServices.Current?.StreamPlayer?.VideoFrameRate ?? 0);
                LeaveVideo();
                stpwVideo?.Reset();
                stpwVideoTime = 0;
                // Left with only the replay button, the learner would not know the video was cut off.
                VSc.ShowWarningPoup(VideoAppStartScript.VideoFailedTitle, VideoAppStartScript.VideoFailedText);
                return;
            }
            IsEndReached = true;
            // The closing position is not written yet at the end: a stream played to its end stands at its length.
            var spent = videplaytime is { Content.Length: > 0 } playTime ? playTime.Content : WholeSeconds(length);
            AddStopwatch();
            var vsc = VSc;
            var vd = Vd;
            vsc.PlayQuizVideoAginBool = false;
            var searchPath = Videodata.searchVideoFlag;
            var id = CurrentCourseId();
            var i = vd.IndexOfCourse(id);
            if (i < 0) throw new InvalidOperationException("course not in the store: " + id);
            vsc.GetNextVideoId(id);
            StoreSubtitleChoice(i);
            var stored = vd.VideoStatus_List[i];
            string points;

            if (stored != "6" && stored != "7")
            {
                sliderLayer?.SetActive(false);
                is_endpoint = true;
                SetEndTime();
                VideoLastFrame = "0";
                if (vd.hasQuiz_List[i] == "true")
                {
                    VideoStatus = "5";
                    vsc.SetStatusButtonIcon(5);
                    points = "0";
                }
                else
                {
                    VideoStatus = "6";
                    var views = CompletionText.CountView(vd, i, "1 Time");
                    vsc.ShowCompletedFace(CompletionText.Date(Now()), views);
                    vd.videocompletedOn_List[i] = Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
                    points = vd.VideoPoints_List[i].ToString(CultureInfo.InvariantCulture);
                    spent = CompletionText.DurationSeconds(vd.videoDuration_List[i]);
                }
                vd.VideoSpentTime_List[i] = spent;
                vd.VideoLastPlayedFrameList[i] = 0;
                vd.VideoStatus_List[i] = VideoStatus;
                SetPlayTime();
                Report(id, points, spent, "");
                if (!searchPath) CountCategoryView(vsc.CurrentVideoCategory);
                vsc.RefereshHomeData(id);
                if (VideoStatus == "6")
                {
                    vsc.EnableCongratsPanel(id);
                    vsc.ShowCompletedOnHomeRowLabel(i);
                }
                else
                {
                    if (EnableQuizStartPanel is { } open) open(id);
                    else QuizControllerScript.Instance?.EnableQuizStartPanel(id);
                }
                if (searchPath) vsc.SetSearchTileIcon(id, i);
                else vsc.RefereshCategoryTilesData(vsc.CurrentVideoCategory);
                ClearTimes();
                ShowPlayIcon();
            }
            else
            {
                var views = CompletionText.CountView(vd, i, "0 Time");
                vsc.ShowCompletedFace(CompletionText.StoredDate(vd.videocompletedOn_List[i]), views);
                spent = CompletionText.DurationSeconds(vd.videoDuration_List[i]);
                VideoStatus = stored == "7" ? "7" : "6";
                vsc.SetStatusButtonIcon(6);
                is_endpoint = true;
                SetEndTime();
                VideoLastFrame = "0";
                ClearTimes();
                // Every ending shows the play picture, a repeat viewing from search too.
                ShowPlayIcon();
                vd.VideoLastPlayedFrameList[i] = 0;
                points = vd.VideoPoints_List[i].ToString(CultureInfo.InvariantCulture);
                SetPlayTime();
                vd.VideoSpentTime_List[i] = spent;
                Report(id, points, spent, "");
                vsc.LoadNextVideo();
            }
            CertificateButtonRule();
            // A viewing from search results that ends must not leave the flag for the next course page.
            Videodata.searchVideoFlag = false;
            SubtitlesManager.Instance?.ResetSubtitlesVariables();
            stpwVideo?.Reset();
            stpwVideoTime = 0;
        }
        catch (Exception e)
        {
            Services.Log.Write("error " + e.Message);
        }
    }

    /// <summary>The course's length from its record (the stream's own length comes first), 0 when it cannot be read.</summary>
    private double CourseLengthOfRecord()
    {
        var vd = Vd;
        var i = vd.IndexOfCourse(CurrentCourseId());
        if (i < 0) return 0;
        try
        {
            return int.Parse(CompletionText.DurationSeconds(vd.videoDuration_List[i]), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>The learner leaves the player; for a video the stream has been closed first.</summary>
    /// <summary>
    /// True from the course's opening in the player until it is left. A course page left before anything was opened
    /// (from the Wi-Fi question) has nothing to report: no progress, no view.
    /// </summary>
    [NonSerialized] public bool CourseOpened;

    public void stopVideo()
    {
        try
        {
            VSc.PlayQuizVideoAginBool = false;
            if (!CourseOpened) return;
            CourseOpened = false;
            if (scorm) scorm = false;
            else if (pdf) pdf = false;
            else LeaveVideo();
        }
        catch (Exception e)
        {
            Services.Log.Write("error " + e.Message);
        }
        finally
        {
            IsEndReached = false;
            stpwVideo?.Reset();
            stpwVideoTime = 0;
            SubtitlesManager.Instance?.ResetSubtitlesVariables();
            // A course left while the skip popup asks must not leave the popup over the next screen.
            if (IsSkipPopupOpen) HidePopUponFF_SliderButton("later");
        }
    }

    private void LeaveVideo()
    {
        var vsc = VSc;
        var vd = Vd;
        var partWay = _viewing.PartWayAt;
        var spent = partWay is { } at ? WholeSeconds(at.Seconds) : PlayTimeAtLeave();
        AddStopwatch();
        var searchPath = Videodata.searchVideoFlag;
        var id = CurrentCourseId();
        var i = vd.IndexOfCourse(id);
        if (i < 0) throw new InvalidOperationException("course not in the store: " + id);
        StoreSubtitleChoice(i);
        var stored = vd.VideoStatus_List[i];
        var points = "0";
        if (stored == "5")
        {
            VideoStatus = "5";
        }
        else if (stored != "6" && stored != "7")
        {
            VideoStatus = "3";
            vd.VideoStatus_List[i] = "3";
        }
        else
        {
            VideoStatus = stored;
            var views = CompletionText.CountView(vd, i, searchPath ? "1 Time" : "0 Time");
            vsc.ShowCompletedFace(CompletionText.StoredDate(vd.videocompletedOn_List[i]), views);
            points = vd.VideoPoints_List[i].ToString(CultureInfo.InvariantCulture);
        }
        if (VideoStatus == "6" || (searchPath && VideoStatus == "7"))
            spent = CompletionText.DurationSeconds(vd.videoDuration_List[i]);
        is_endpoint = false;
        SetEndTime();
        // After a stream broke off, the player's own position is its end, not what was watched.
        VideoLastFrame = partWay is { } stoppedAt ? stoppedAt.Frame.ToString(CultureInfo.InvariantCulture) : MediaPlayerStatusHandler.lastWatchedFrame;
        if (searchPath && slider != null) slider.Value = 0;
        ClearTimes();
        vd.VideoLastPlayedFrameList[i] = int.TryParse(VideoLastFrame, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var frame) ? frame : 0;
        vd.VideoSpentTime_List[i] = spent;
        SetPlayTime();
        if (!IsEndReached && !_viewing.Reported) Report(id, points, spent, "");
        vsc.RefereshHomeData(id);
        if (searchPath)
        {
            vsc.SetSearchTileIcon(id, i);
            Videodata.searchVideoFlag = false;
        }
        CertificateButtonRule();
    }

    /// <summary>The position the closing stream wrote; a course left while its stream is still open
    /// (the Home and Settings buttons stop it before closing the media) takes the position now.</summary>
    private string PlayTimeAtLeave()
    {
        if (videplaytime == null) return "";
        if (videplaytime.Content.Length == 0 && AppServices.Current?.StreamPlayer is { HasMedia: true } player)
            videplaytime.Content = WholeSeconds(player.CurrentTime);
        return videplaytime.Content;
    }

    /// <summary>The watched time as the course lists read it back: whole seconds.</summary>
    public static string WholeSeconds(double seconds) =>
        ((long)Math.Floor(Math.Max(0, seconds))).ToString(CultureInfo.InvariantCulture);

    private void Report(string id, string points, string spent, string percentage)
    {
        _viewing.Reported = true;
        Vd.SubmitvideoData(id, VideoStatus, is_endpoint, VideoStartTime, VideoWatchTime, VideoEndTime, VideoLastFrame,
            points, spent, IsSubtitlesOn, CurrentSubtitlesLanguage, percentage);
    }

    private void AddStopwatch() => stpwVideoTime += stpwVideo?.ElapsedMilliseconds ?? 0;

    private void SetPlayTime() => VideoWatchTime = (stpwVideoTime / 1000f).ToString(CultureInfo.InvariantCulture);

    private void SetEndTime() => VideoEndTime = Now().ToString("G", CultureInfo.CurrentCulture).Replace("/", "-");

    private void StoreSubtitleChoice(int i)
    {
        var vd = Vd;
        vd.VideoSubtitlesCurrentSelectedLanguage_List[i] = CurrentSubtitlesLanguage;
        vd.videoIsSubtitlesOn_List[i] = IsSubtitlesOn ? "True" : "False";
    }

    private void ClearTimes()
    {
        if (totaltime != null) totaltime.Content = "";
        if (videplaytime != null) videplaytime.Content = "";
    }

    private void ShowPlayIcon()
    {
        playpauseSpriteIndex = 0;
        if (playpauseButton != null && playpauseSprite.Count > 0) playpauseButton.Sprite = playpauseSprite[0];
    }

    private void CountCategoryView(string category)
    {
        var vd = Vd;
        var p = vd.categories_List.IndexOf(category);
        if (p < 0 || p >= vd.categories_ViewedVideo.Count) return;
        var n = int.Parse(vd.categories_ViewedVideo[p], CultureInfo.InvariantCulture);
        vd.categories_ViewedVideo[p] = (n + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void CertificateButtonRule()
    {
        if (VSc.DesDownloadcertificateButton is not { } button) return;
        if (VideoStatus != "6" && VideoStatus != "7") return;
        if (button.GetComponent<Button>() is { } b) b.Interactable = true;
        if (button.GetComponent<Image>() is { } image) image.Color = CertificateReady;
    }
}

/// <summary>The texts of a completed course: its date, view count and length.</summary>
public static class CompletionText
{
    public static string Date(DateTimeOffset when) =>
        when.ToLocalTime().ToString("dd-MMM-yy", CultureInfo.InvariantCulture);

    /// <summary>Unix seconds as the local date; "" and anything that is not such a number give "".</summary>
    public static string StoredDate(string unixSeconds) =>
        long.TryParse(unixSeconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
        && seconds >= DateTimeOffset.MinValue.ToUnixTimeSeconds() && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            ? Date(DateTimeOffset.FromUnixTimeSeconds(seconds))
            : "";

    public static string Label(string date, string views) => "Completed\n<Size='22'>(" + date + ", " + views + ")</size>";

    /// <summary>Counts one more view and gives its text; with no count stored, the fixed text and no change.</summary>
    public static string CountView(Videodata vd, int i, string fixedText)
    {
        var stored = vd.videouserViews_List[i];
        if (stored == "" || stored == "null") return fixedText;
        // A count that is no number reads as 0.
        var n = (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seen) ? seen : 0) + 1;
        vd.videouserViews_List[i] = n.ToString(CultureInfo.InvariantCulture);
        return n + (n >= 2 ? " Times" : " Time");
    }

    /// <summary>Whole seconds of a course length "m:s" or "h:m:s".</summary>
    public static string DurationSeconds(string duration)
    {
        var parts = duration.Split(':');
        var total = 0;
        foreach (var part in parts) total = total * 60 + int.Parse(part.Trim(), CultureInfo.InvariantCulture);
        return total.ToString(CultureInfo.InvariantCulture);
    }
}
