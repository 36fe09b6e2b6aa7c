using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Marks an item read on the server.</summary>
public sealed class NotificationMarkAsReadJSONAPI
{
    public string userid = "";
    public string token = "";
    public string messageid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>Tells the server an item's attachment was opened.</summary>
public sealed class AttachmentReadJSONAPI
{
    public string userid = "";
    public string token = "";
    public string messageid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>The two unread badges, the mark-as-read request and the attachment-opened request.</summary>
public sealed partial class NotificationManager
{
    public const string MarkAsReadPath = "/sarvwebservice/notification/notification_mark_as_readNew.php";
    public const string AttachmentReadPath = "/sarvwebservice/notification/mark_notification_attachement_status.php";

    [SceneRef] public SceneObject? Notificationbadge;
    [SceneRef] public SceneObject? AlertBadge;
    [SceneRef] public Text? NotificationUnreadText;
    [SceneRef] public Text? AlertUnreadText;

    /// <summary>A badge's number: the count up to 99, then "99+".</summary>
    public static string BadgeText(int count) => count <= 99 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "99+";

    public void TurnonBageIconforNotification() => SetBadge(Notificationbadge, NotificationUnreadText, NotificationUnreadCount);

    public void TurnonBageIconforAlert() => SetBadge(AlertBadge, AlertUnreadText, AlertUnreadHeaderCount);

    public void TurnOffbageIconForNotification() => HideBadge(Notificationbadge);

    public void TurnOffbageIconForAlert() => HideBadge(AlertBadge);

    private void SetBadge(SceneObject? badge, Text? label, int count)
    {
        try
        {
            badge?.SetActive(count >= 1);
            if (label != null) label.Content = BadgeText(count);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, NotificationManager script SetBadgeIconOnNotificationAndAlert function " + e.Message);
        }
    }

    private void HideBadge(SceneObject? badge)
    {
        try
        {
            badge?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, NotificationManager script SetBadgeIconOnNotificationAndAlert function " + e.Message);
        }
    }

    public void SendNotificationReadStatus(string messageID)
    {
        try
        {
            var record = new NotificationMarkAsReadJSONAPI
            {
                userid = Cipher.AESEncryption(Gd.userId),
                token = Cipher.AESEncryption(Gd.token),
                messageid = messageID,
                version = Services.Device.AppVersion,
                channel = Gd.appChannel,
            };
            StartCoroutine(GetNotificationMarkAsReadDataAPI(RequestJsonWriter.Write(record), messageID));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetNotificationMarkAsReadDataAPI(string data, string id)
    {
        var op = Services.Web.Post(Gd.IPServer + MarkAsReadPath, data, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        MarkAsReadAnswer(op, id);
    }

    private void MarkAsReadAnswer(WebRequestOperation op, string id)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError) Services.Log.Write("Something went wrong. Please try later.");
            // Only the answer's own status says the item was marked: "unsuccessful" is no success.
            if (!ListAnswer(op, out var root) || root["status"].Value != "success")
            {
                Services.Log.Write("Invalid notification id");
                return;
            }
            var i = IndexOfItem(id);
            if (i < 0) throw new InvalidOperationException("notification " + id + " is no longer listed");
            var wasUnread = NotificationCodes.ReadState(NotificationReadStatus_List[i]) == NotificationReadState.Unread;
            NotificationReadStatus_List[i] = "1";
            SetNotificationDataList(i, NotificationPanelCOntent!);
            if (!wasUnread) return;
            // The count of the item's own kind goes down, whichever list the panel shows now.
            if (NotificationCodes.IsQhse(NotificationType_List[i]))
            {
                if (NotificationUnreadCount > 0) NotificationUnreadCount -= 1;
            }
            else if (AlertUnreadHeaderCount > 0)
            {
                AlertUnreadHeaderCount -= 1;
                if (unReadHeaderText != null && (unReadHeaderText.Content ?? "").Contains("Alert")) unReadHeaderText.Content = AlertHeader();
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SendAttachmentReadStatus(string messageID)
    {
        try
        {
            var record = new AttachmentReadJSONAPI
            {
                userid = Cipher.AESEncryption(Gd.userId),
                token = Cipher.AESEncryption(Gd.token),
                messageid = messageID,
                version = Services.Device.AppVersion,
                channel = Gd.appChannel,
            };
            StartCoroutine(GetAttachmentMarkAsReadAPI(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, NotificationManager script SendAttachmentReadStatus function " + e.Message);
        }
    }

    public IEnumerator GetAttachmentMarkAsReadAPI(string data)
    {
        var op = Services.Web.Post(Gd.IPServer + AttachmentReadPath, data, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        try
        {
            if (op.Result == WebResultKind.ConnectionError) Services.Log.Write("Something went wrong. Please try later.");
            if (op.Text.Contains("success")) Services.Log.Debug("Mark read successfully");
            else Services.Log.Write("Invalid notification id");
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, NotificationManager script GetAttachmentMarkAsReadAPI function " + e.Message);
        }
    }
}
