using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The course request of a course notification.</summary>
public sealed class NotificationData
{
    public string userid = "";
    public string token = "";
    public string videoid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>
/// Opening a pushed notification: the item joins the held list, and an unread one opens by its type
/// (course, survey screen, survey popup, QHSE popup, other app) and is marked read.
/// </summary>
public sealed partial class NotificationManager
{
    public const string NotificationCoursePath = "/v4/get_video_details";
    private const string UserIdKey = "uID";

    /// <summary>The course of a course notification taken in before the session counted as signed in.</summary>
    public string videoNotiicationid = "";

    /// <summary>The notification that parked <see cref="videoNotiicationid"/>, marked read once its course opens.</summary>
    public string parkedNotificationId = "";

    private BusyMark? _courseLoading;

    /// <summary>The app-wide loading bar, held by the course requests of notifications.</summary>
    private BusyMark CourseLoading => _courseLoading ??= new BusyMark(shown =>
    {
        if (shown) startscript.Instance?.ActivateLoadingBar();
        else startscript.Instance?.DeactivateLoadingBar();
    });

    /// <summary>Takes in a payload (JSON text holding "Notification") and opens it when unread.</summary>
    public void SetFCMData(string data)
    {
        try
        {
            if (!JsonNodeReader.TryParse(Videodata.BOMParsingData(data), out var root, out var error) || root.Kind != System.Text.Json.JsonValueKind.Object)
            {
                Services.LogError("the push payload is not a JSON object " + error);
                return;
            }
            var item = NotificationItem.Read(root["Notification"]);
            AppendItem(item);
            var shell = VideoAppStartScript.Instance;
            if (shell != null) shell.homeloginFlag = false;

            var i = IndexOfItem(item.NotificationId);
            if (i < 0 || NotificationReadStatus_List[i] != "0") return;
            var held = ItemAt(i);
            // A course push is marked read by its course request once the course opened, so one that
            // fails to open can be opened again from its notification.
            if (OpenPushedItem(held, shell)) return;
            SendNotificationReadStatus(held.NotificationId);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <returns>True for a course notification, which is marked read only when its course opened.</returns>
    private bool OpenPushedItem(NotificationItem item, VideoAppStartScript? shell)
    {
        switch (item.notificationType)
        {
            case "1" or "2" or "3":
                if (SignedIn(shell)) CreateNotificationData(item.attachmentURL, item.NotificationId);
                else
                {
                    videoNotiicationid = item.attachmentURL;
                    parkedNotificationId = item.NotificationId;
                }
                return true;
            case "4" or "5":
                UImanager.Instance?.SurveyPanelComeInAnim();
                var address = item.attachmentURL;
                if (!VideoAppStartScript.IsNoAddress(address)) address = SurveyAddress(address, item.subTitle);
                SurveyScript.Instance?.OpenSurveyUrlwithPanel(address);
                break;
            case "6":
                shell?.EnableSurveyPopup(item.NotificationId);
                break;
            case "7":
                if (item.attachmentType == "2") shell?.EnableQHSEVideoPopup(item.NotificationId);
                else shell?.EnableQHSEPopup(item.NotificationId);
                break;
            case "10":
                shell?.EnableOtherApp(item.NotificationId);
                break;
        }
        return false;
    }

    /// <summary>
    /// The sign-in answer hands a pending course over before it marks the session signed in, and that
    /// path loads no home feed that would open a parked course; a session whose token is stored by
    /// then counts as signed in, so the course opens at once.
    /// </summary>
    private bool SignedIn(VideoAppStartScript? shell) =>
        shell is { loginInitFlag: true } || Services.Preferences.GetString(PrefKeys.Token) != "";

    /// <summary>The survey screen's address for a survey id; the address carries the session token and is never logged.</summary>
    internal static string SurveyAddress(string url, string surveyId)
    {
        if (SurveyScript.Instance?.urlToOpen(url, surveyId) is { } address) return address;
        var gd = GameData.Instance;
        var filled = url.Replace("userid", gd?.userId ?? "").Replace("surveyid", surveyId);
        // An address from a payload that is not on our server gets no token.
        return NotificationAddresses.MayCarryToken(url, gd?.IPServer ?? "") ? filled + "&token=" + (gd?.token ?? "") : filled;
    }

    /// <summary>Fetches a course of a notification into the course store and opens it.</summary>
    public void CreateNotificationData(string videoId) => CreateNotificationData(videoId, "");

    /// <param name="readOnOpen">The notification to mark read once the course opened; "" for none.</param>
    public void CreateNotificationData(string videoId, string readOnOpen)
    {
        try
        {
            var prefs = Services.Preferences;
            var cipher = Services.FieldCipher;
            var gd = GameData.Instance;
            var record = new NotificationData
            {
                userid = prefs.HasKey(UserIdKey) ? cipher.AESEncryption(prefs.GetString(UserIdKey)) : "",
                token = prefs.HasKey(PrefKeys.Token) ? cipher.AESEncryption(prefs.GetString(PrefKeys.Token)) : "",
                videoid = videoId,
                version = Services.Device.AppVersion,
                channel = gd?.appChannel ?? "",
            };
            StartCoroutine(GetNotificationVideoData(RequestJsonWriter.Write(record), readOnOpen));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetNotificationVideoData(string data) => GetNotificationVideoData(data, "");

    private IEnumerator GetNotificationVideoData(string data, string readOnOpen)
    {
        WebRequestOperation? op = null;
        try
        {
            op = CourseLoading.Over(Services.Web.Post((GameData.Instance?.IPServer ?? "") + NotificationCoursePath, data,
                Videodata.JsonHeader, Videodata.RequestTimeout));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        if (op == null)
        {
            VideoAppStartScript.Instance?.EnableNotificationErrorpopup();
            yield break;
        }
        yield return op;
        try
        {
            var outcome = RequestOutcome.OfRecord(op);
            outcome.Match(
                delivered =>
                {
                    if (OpenNotificationCourse(delivered.Root) && readOnOpen != "") SendNotificationReadStatus(readOnOpen);
                },
                refused => FailedCourse(outcome),
                unreachable => FailedCourse(outcome),
                unreadable => FailedCourse(outcome));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            VideoAppStartScript.Instance?.EnableNotificationErrorpopup();
        }
    }

    private void FailedCourse(RequestOutcome outcome)
    {
        Services.Log.Write(outcome.LogLine("Vorel, notification course"));
        VideoAppStartScript.Instance?.EnableNotificationErrorpopup(outcome.Says);
    }

    /// <returns>True when the course's page or popup opened.</returns>
    private bool OpenNotificationCourse(JNode root)
    {
        var shell = VideoAppStartScript.Instance;
        var record = root["videos"][0];
        if (record.Kind != System.Text.Json.JsonValueKind.Object || record["id"].IsMissing || record["id"].Value == "")
        {
            Services.Log.Write("Vorel, notification course: the answer holds no course");
            shell?.EnableNotificationErrorpopup();
            return false;
        }
        var vd = Videodata.Instance ?? throw new InvalidOperationException("no course store");
        var courseId = vd.WriteNotificationCourse(record);

        shell?.HideNewVideoPopup();
        shell?.HideNotificationPanel();

        if (shell == null) return false;
        if (shell.userAccessType == 1 && record["course_access_type"].Value == "1")
            shell.OpenRestricCourseAccessPopup();
        else if (record["videoStatus"].Value == "0")
            shell.EnableUnlockVideoPopup(courseId);
        else
            shell.poulateOtherVideoList(courseId);
        return true;
    }
}
