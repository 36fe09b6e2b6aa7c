/*
 * Lists the held offline messages and opens them in the main screen's QHSE popups and player, with
 * pictures and attachments read from the data folder. ShowRows filters the held items into
 * _rowItems and gives the paging list callbacks that lead to FillRow, whose tap handler carries a
 * message id to the picture or the video popup. ShowEmptyNotice counts the same _rowItems, so it
 * has to run after ShowRows. The popup methods look the message up again by its id, and the
 * picture and video popups also note an unread message as opened.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The offline viewer's rows and its forms of the QHSE popups and player, from kept files only.</summary>
public sealed partial class OfflineNotificationManager
{
    public const float RowHeight = 245;

    /// <summary>Whether a stored message gets a row: QHSE only, and a PDF or video only with its file kept.</summary>
    public static bool HasRow(NotificationItem item, Func<string, bool> fileKept) =>
        item.notificationType == NotificationCodes.QhseType && item.attachmentType switch
        {
            "0" or "1" => true,
            "2" or "4" => fileKept(NotificationAttachments.KeptPathOf(item.NotificationId, item.attachmentURL)),
            _ => false,
        };

    public const float RowSpacing = 24, ListPadding = 36;

    // The held items that get a row, in list order; the viewer's list shows them on recycled rows.
    private readonly List<int> _rowItems = new();

    /// <summary>
    /// Looked up anew on each use through the parent of the row content; null when the content, its
    /// parent or the component is missing, and callers then skip the list.
    /// </summary>
    private PagingScrollView? ListView => NotificationPanelCOntent?.Parent?.GetComponent<PagingScrollView>();

    /// <summary>Lists the held items that get a row; only the rows on screen and a margin are built.</summary>
    private void ShowRows()
    {
        var folder = Services.DataFolder;
        // Holds indexes into the held lists, not row numbers: if only items 0 and 3 of four
        // qualify, it becomes [0, 3] and row 1 shows item 3.
        _rowItems.Clear();
        for (var i = 0; i < OfflineNotificationId_List.Count; i++)
            if (HasRow(ItemAt(i), folder.FileExists)) _rowItems.Add(i);
        // Without a list view nothing is drawn, but _rowItems is already filled, so the empty-list
        // notice still gets its count.
        if (ListView is not { } view) return;
        view.RowTemplate ??= OfflineNotificationVideoListPanelPrefab;
        // The callback reads _rowItems when a row is filled, not now, so a change to that list
        // must be followed by InitData with the new count.
        view.OnFill = (k, row) => FillRow(_rowItems[k], k, row);
        // Each height includes the gap above its row, and the last one also the bottom padding.
        // Three rows give 281 + 269 + 305 = 855; a single row gives 245 + 36 + 36 = 317. FillRow's
        // positions rest on the same sums, so change both together.
        view.OnHeight = k => (int)(RowHeight + (k == 0 ? ListPadding : RowSpacing) + (k == _rowItems.Count - 1 ? ListPadding : 0));
        view.InitData(_rowItems.Count);
    }

    /// <summary>Fills the row of item i again when it is on screen.</summary>
    public void SetNotificationDataList(int i, SceneObject? ParentPanel)
    {
        // IndexOf gives -1 for an item that was filtered out of the list, and nothing is refreshed
        // then.
        var k = _rowItems.IndexOf(i);
        if (k >= 0) ListView?.RefreshRow(k);
    }

    // Row k of the list shows item i.
    private void FillRow(int i, int k, SceneObject row)
    {
        try
        {
            var item = ItemAt(i);
            // SetRowText writes into newListItem, so it must point at this row before the first
            // text is set.
            newListItem = row;
            row.Name = item.NotificationId;
            row.Rect.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0.5f, 1));
            row.Rect.SizeDelta = new System.Numerics.Vector2(-2 * ListPadding, RowHeight);
            // Row 0 starts 36 below the top and each further row 269 lower, so row 2 lies at -(36
            // + 2 * 269) = -574.
            row.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -(ListPadding + k * (RowHeight + RowSpacing)));
            SetRowText("Title", QhseText.Cut(item.notificationTitle, 22));
            SetRowText("MessageTitle", QhseText.Cut(item.messageTitle, 33));
            SetRowText("SubLine", QhseText.Cut(item.description, 70));
            SetRowText("Date", item.dateTime);
            thumbnail = row.Find("Thumbnail")?.GetComponent<Image>();
            // a reused row shows no picture of the item it showed before
            if (thumbnail != null) thumbnail.Sprite = null;
            DownloadOrLoadthumbnail(ImageController.CachePath(item.NotificationId), thumbnail);
            if (row.GetComponent<Button>() is { } tap)
            {
                // Rows are recycled; without this a tap would also open the message the row showed
                // earlier.
                tap.OnClick.RemoveAllListeners();
                var id = item.NotificationId;
                if (item.attachmentType == "2") tap.OnClick.AddListener(() => EnableQHSEVideoPopup(id));
                else tap.OnClick.AddListener(() => EnableQHSEPopup(id));
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// A child that is missing or has no Text component is passed over, so the other texts are
    /// still filled.
    /// </summary>
    private void SetRowText(string child, string value)
    {
        if (newListItem?.Find(child)?.GetComponent<Text>() is { } text) text.Content = value;
    }

    /// <summary>An empty-list notice when no stored message could be listed.</summary>
    private void ShowEmptyNotice() => OfflineNotificationPanel?.Find("Empty")?.SetActive(_rowItems.Count == 0);

    /// <summary>Shows a cached picture file; a missing file changes nothing.</summary>
    public void DownloadOrLoadthumbnail(string filepath, Image? thumbnail)
    {
        try
        {
            var folder = Services.DataFolder;
            var relative = NotificationAttachments.RelativeToData(folder.Root, filepath);
            if (thumbnail == null || relative == null || !folder.FileExists(relative)) return;
            // The sprite is assigned last, so a file that fails to load or decode is logged and
            // the image keeps what it had.
            var bytes = folder.ReadAllBytes(relative);
            var texture = ImageCodec.Decode(bytes, filepath);
            thumbnail.Sprite = new Sprite(texture, name: filepath);
        }
        catch (Exception e)
        {
            Services.Log.Write("e: " + e.Message);
        }
    }

    // ---- popups ----

    private void NoteOpened(NotificationItem item)
    {
        // Only a message whose read code is "0" is collected; one already read adds nothing to the
        // list.
        if (item.notificationRead == "0") ReadedNotificationId_List.Add(item.NotificationId);
    }

    /// <summary>
    /// Fills the picture popup, or hands a message without a picture to the text-only one.
    /// NoteOpened runs before that choice because EnableQHSEOnlyTextCanvas does not note the
    /// message itself.
    /// </summary>
    public void EnableQHSEPopup(string notificationId)
    {
        try
        {
            var item = HeldItem(notificationId);
            NoteOpened(item);
            var shell = Shell ?? throw new InvalidOperationException("no main screen");
            var noPicture = VideoAppStartScript.IsNoAddress(item.thumbnailUrl);
            // A PDF message (type "4") without a picture goes to the text-only popup, which has
            // its own PDF button. Type "1" stays here even when it has no picture address.
            if ((item.attachmentType is "0" or "null" or "" && noPicture) || (item.attachmentType == "4" && noPicture))
            {
                EnableQHSEOnlyTextCanvas(notificationId);
                return;
            }
            if (OfflineNotificationPanel is { ActiveSelf: true })
                DownloadOrLoadthumbnail(ImageController.CachePath(notificationId), shell.QHSEImage);
            if (shell.QhsePdfButton is { } pdf)
            {
                // The popup is reused between messages, so the button and its size text are first
                // cleared and hidden, then turned on again only for a PDF. Otherwise a tap could
                // still open the previous message's file.
                pdf.OnClick.RemoveAllListeners();
                pdf.SceneObject.SetActive(false);
            }
            shell.QhsePdfSizeText?.SceneObject.SetActive(false);
            if (item.attachmentType == "4" && shell.QhsePdfButton is { } button)
            {
                button.SceneObject.SetActive(true);
                if (shell.QhsePdfSizeText is { } size)
                {
                    size.SceneObject.SetActive(true);
                    size.Content = item.attachmentsize;
                }
                var url = item.attachmentURL;
                var id = item.NotificationId;
                // One tap both closes the popup and opens the kept PDF. The handlers hold this
                // message's own url and id, from which the file's path is built.
                button.OnClick.AddListener(shell.HideQHSEPopup);
                button.OnClick.AddListener(() => showQHSEAttachment(url, id));
            }
            if (shell.QhseTitleText != null) shell.QhseTitleText.Content = QhseText.Cut(item.messageTitle, 35);
            if (shell.QhseDateText != null) shell.QhseDateText.Content = item.dateTime;
            if (QhseText.ScrolledText(shell.QhseDescriptionBox) is { } description)
            {
                description.Content = item.description;
                description.FontSize = QhseText.OfflineDescriptionSize(item.description);
            }
            shell.StartAnimationPanel(shell.QhseNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The PDF button is hidden and stripped of its listeners for every message, and comes back
    /// only for type "4". The texts are filled before the popup's show animation starts.
    /// </summary>
    public void EnableQHSEOnlyTextCanvas(string notificationId)
    {
        try
        {
            var item = HeldItem(notificationId);
            var shell = Shell ?? throw new InvalidOperationException("no main screen");
            if (shell.QhseOnlyTextPdfButton is { } pdf)
            {
                pdf.SceneObject.SetActive(false);
                pdf.OnClick.RemoveAllListeners();
                if (item.attachmentType == "4")
                {
                    var url = item.attachmentURL;
                    var id = item.NotificationId;
                    pdf.SceneObject.SetActive(true);
                    pdf.OnClick.AddListener(shell.HideQHSEOnlyTextPopup);
                    pdf.OnClick.AddListener(() => showQHSEAttachment(url, id));
                }
            }
            shell.ShowOnlyTextTexts(item);
            shell.StartAnimationPanel(shell.QhseOnlyTextNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void EnableQHSEVideoPopup(string notificationId)
    {
        try
        {
            var item = HeldItem(notificationId);
            NoteOpened(item);
            var shell = Shell ?? throw new InvalidOperationException("no main screen");
            // The player gets the full path of the kept file, not the message's address, built by
            // the same KeptPathOf that HasRow checked before listing the video.
            playpauseQHSE(Services.DataFolder.FullPath(NotificationAttachments.KeptPathOf(item.NotificationId, item.attachmentURL)));
            shell.ShowQhseVideoTexts(item, QhseText.OfflineDescriptionSize(item.description));
            shell.StartAnimationPanel(shell.QhseVideoNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, error data++ " + e.Message);
        }
    }

    /// <summary>The online play/pause on the same player and flags, for a kept file.</summary>
    public void playpauseQHSE(string url) => Shell?.playpauseQHSE(url);

    public const string AttachmentNotOpenedHeading = "Could not open the attachment";

    /// <summary>Opens the kept copy of a PDF with the system's viewer.</summary>
    public void showQHSEAttachment(string attachmentURL, string notificationId)
    {
        try
        {
            // Failures of these three kinds, a missing file among them if it surfaces as an
            // IOException, are logged and shown to the user as a warning. Any other exception is
            // only logged.
            AndroidOpenUrl.OpenFile(Services.DataFolder.FullPath(NotificationAttachments.KeptPathOf(notificationId, attachmentURL)));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Services.LogError(e);
            VideoAppStartScript.Instance?.ShowWarningPoup(AttachmentNotOpenedHeading, "The attachment could not be opened: " + e.Message + ".");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideQHSEPopup() => Shell?.HideQHSEPopup();

    public void HideQHSEOnlyTextPopup() => Shell?.HideQHSEOnlyTextPopup();
}
