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
            OpenPushedItem(held, shell);
            SendNotificationReadStatus(held.NotificationId);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void OpenPushedItem(NotificationItem item, VideoAppStartScript? shell)
    {
        switch (item.notificationType)
        {
            case "1" or "2" or "3":
                if (SignedIn(shell)) CreateNotificationData(item.attachmentURL);
                else videoNotiicationid = item.attachmentURL;
                break;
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
    public void CreateNotificationData(string videoId)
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
            startscript.Instance?.ActivateLoadingBar();
            StartCoroutine(GetNotificationVideoData(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetNotificationVideoData(string data)
    {
        WebRequestOperation? op = null;
        try
        {
            op = Services.Web.Post((GameData.Instance?.IPServer ?? "") + NotificationCoursePath, data, Videodata.JsonHeader, Videodata.RequestTimeout);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        if (op == null)
        {
            startscript.Instance?.DeactivateLoadingBar();
            yield break;
        }
        yield return op;
        try
        {
            OpenNotificationCourse(op);
        }
        catch (Exception e)
        {
            startscript.Instance?.DeactivateLoadingBar();
            Services.LogError(e);
        }
    }

    private void OpenNotificationCourse(WebRequestOperation op)
    {
        var shell = VideoAppStartScript.Instance;
        var loading = startscript.Instance;
        if (op.Text == "" || op.Result == WebResultKind.ConnectionError)
        {
            loading?.DeactivateLoadingBar();
            ShowNotificationError(shell);
            return;
        }
        if (op.ResponseCode != 200)
        {
            loading?.DeactivateLoadingBar();
            return;
        }
        if (!op.Text.Contains("videos", StringComparison.Ordinal))
        {
            loading?.DeactivateLoadingBar();
            ShowNotificationError(shell);
            return;
        }
        var record = JsonNodeReader.Parse(Videodata.BOMParsingData(op.Text))["videos"][0];
        if (record["id"].IsMissing)
        {
            loading?.DeactivateLoadingBar();
            ShowNotificationError(shell);
            return;
        }
        var vd = Videodata.Instance ?? throw new InvalidOperationException("no course store");
        var courseId = vd.WriteNotificationCourse(record);

        shell?.HideNewVideoPopup();
        shell?.HideNotificationPanel();
        loading?.DeactivateLoadingBar();

        if (shell == null) return;
        if (shell.userAccessType == 1 && record["course_access_type"].Value == "1")
            shell?.OpenRestricCourseAccessPopup();
        else if (record["videoStatus"].Value == "0")
            shell?.EnableUnlockVideoPopup(courseId);
        else
            shell.poulateOtherVideoList(courseId);
    }

    private static void ShowNotificationError(VideoAppStartScript? shell)
    {
        shell?.EnableNotificationErrorpopup();
    }
}
