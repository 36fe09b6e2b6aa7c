using System.Collections;
using Brelmont.Engine.Runtime;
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

    /// <summary>
    /// Keeps the QHSE messages the notification controller holds; called after a Notifications list answer. The
    /// messages are copied here; merging them into the store, writing it and looking for files not yet fetched
    /// happen off the frame loop, so a long list shows without waiting for them. The fetches start on the loop.
    /// </summary>
    public void KeepHeldNotifications()
    {
        var nm = _nm ?? NotificationManager.Instance;
        if (nm == null) return;
        try
        {
            // a copy of the held texts, read on the worker: no item is made on the loop
            var held = nm.HeldTexts();
            var log = Services.Log;
            var folder = Services.DataFolder;
            var onWifi = Services.Wifi.IsOnWifi;
            var engine = EngineCore.Current;
            Store.KeepInBackground(held, e => log.Write("Vorel, error " + e.Message), kept =>
            {
                var missing = MissingFiles(kept, folder, onWifi);
                if (missing.Count == 0) return;
                if (engine != null) engine.Dispatcher.Post(() => StartFetches(missing));
                else StartFetches(missing);
            });
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void KeepListForOffline(IReadOnlyList<NotificationItem> items)
    {
        try
        {
            var kept = Store.Keep(items);
            if (kept.Count == 0) return;
            StartFetches(MissingFiles(kept, Services.DataFolder, Services.Wifi.IsOnWifi));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A file a kept message needs and the data folder lacks: its picture, or its attachment.</summary>
    private sealed record MissingFile(string Id, string Url, string Picture);

    // The pictures of kept messages go to the image cache; their PDF and video files are fetched on Wi-Fi only.
    // Only file names and existence are looked at, so this may run off the loop.
    private static List<MissingFile> MissingFiles(IEnumerable<NotificationItem> kept, Brelmont.Platform.Files.IDataFolder folder, bool onWifi)
    {
        var missing = new List<MissingFile>();
        foreach (var item in kept)
        {
            if (!VideoAppStartScript.IsNoAddress(item.thumbnailUrl))
            {
                var picture = ImageController.CachePath(folder, item.NotificationId);
                if (NotificationAttachments.RelativeToData(folder.Root, picture) is { } p && !folder.FileExists(p))
                    missing.Add(new MissingFile(item.NotificationId, item.thumbnailUrl, picture));
            }
            if (onWifi && item.attachmentType is "2" or "4" && !VideoAppStartScript.IsNoAddress(item.attachmentURL)
                && !folder.FileExists(NotificationAttachments.KeptPathOf(item.NotificationId, item.attachmentURL)))
                missing.Add(new MissingFile(item.NotificationId, item.attachmentURL, ""));
        }
        return missing;
    }

    /// <summary>How many files of kept messages are fetched at a time: a long list does not start them all at once.</summary>
    public const int FetchesAtOnce = 4;

    private readonly Queue<MissingFile> _toFetch = new();
    private int _fetchers;

    private void StartFetches(List<MissingFile> missing)
    {
        foreach (var file in missing) _toFetch.Enqueue(file);
        while (_fetchers < FetchesAtOnce && _toFetch.Count > 0)
        {
            _fetchers++;
            StartCoroutine(FetchQueued());
        }
    }

    // One of the fetchers: takes the next missing file until none is left.
    private IEnumerator FetchQueued()
    {
        while (_toFetch.TryDequeue(out var file))
        {
            IEnumerator? fetch = null;
            try
            {
                if (file.Picture == "") fetch = FetchAttachment(file.Id, file.Url);
                else if ((_IMGC ?? ImageController.Instance) is { } images) fetch = images.DownloadImage(file.Picture, file.Url);
            }
            catch (Exception e)
            {
                Services.Log.Write("Vorel, Error:- " + e.Message);
            }
            if (fetch != null) yield return fetch;
        }
        _fetchers--;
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
