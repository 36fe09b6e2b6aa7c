using System.Collections;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// Who fills the offline store: every QHSE message the user opens online, and every QHSE message of a
/// loaded Notifications list, is kept with its read code. Pictures go to the image cache; PDF and video
/// attachments are fetched into the attachment folder on Wi-Fi only, so keeping never spends mobile data.
/// </summary>
public sealed partial class OfflineNotificationManager
{
    /// <summary>Keeps one message (online popups call it as they open).</summary>
    public void KeepForOffline(NotificationItem item) => KeepListForOffline([item]);

    /// <summary>Keeps the QHSE messages the notification controller holds; called after a Notifications list answer.</summary>
    public void KeepHeldNotifications()
    {
        var nm = _nm ?? NotificationManager.Instance;
        if (nm == null) return;
        KeepListForOffline(Enumerable.Range(0, nm.ItemCount).Select(nm.ItemAt).ToList());
    }

    public void KeepListForOffline(IReadOnlyList<NotificationItem> items)
    {
        try
        {
            var kept = Store.Keep(items);
            if (kept.Count == 0) return;
            var onWifi = Services.Wifi.IsOnWifi;
            foreach (var item in kept)
            {
                var picture = ImageController.CachePath(item.NotificationId);
                if (VideoAppStartScript.IsNoAddress(item.thumbnailUrl) is false
                    && NotificationAttachments.RelativeToData(Services.DataFolder.Root, picture) is { } p
                    && !Services.DataFolder.FileExists(p)
                    && (_IMGC ?? ImageController.Instance) is { } images)
                    images.StartCoroutine(images.DownloadImage(picture, item.thumbnailUrl));
                if (onWifi && item.attachmentType is "2" or "4" && !VideoAppStartScript.IsNoAddress(item.attachmentURL)
                    && !Services.DataFolder.FileExists(NotificationAttachments.KeptPathOf(item.NotificationId, item.attachmentURL)))
                    StartCoroutine(FetchAttachment(item.NotificationId, item.attachmentURL));
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>An attachment an online popup has just fetched becomes the offline copy of every kept notice that names it.</summary>
    public void KeepAttachmentCopies(string url, byte[] bytes)
    {
        try
        {
            var folder = Services.DataFolder;
            var stored = Store.ReadText();
            if (!OfflineNotificationStore.IsStore(stored)) return;
            foreach (var item in OfflineNotificationStore.Items(stored).Where(i => i.attachmentURL == url))
            {
                var path = NotificationAttachments.KeptPathOf(item.NotificationId, url);
                folder.CreateDirectory(path[..(path.LastIndexOf('/') + 1)]);
                folder.WriteAllBytes(path, bytes);
            }
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, Error:- " + e.Message);
        }
    }

    private IEnumerator FetchAttachment(string notificationId, string url)
    {
        var folder = Services.DataFolder;
        WebRequestOperation? op = null;
        try
        {
            op = Services.Web.Download(url, folder.FullPath(NotificationAttachments.KeptPathOf(notificationId, url)));
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, Error:- " + e.Message);
        }
        if (op == null) yield break;
        yield return op;
        if (op.Result != WebResultKind.Success || op.ResponseCode != 200)
            Services.Log.Write("Vorel, Error:- " + (op.Error != "" ? op.Error : "HTTP " + op.ResponseCode));
    }
}
