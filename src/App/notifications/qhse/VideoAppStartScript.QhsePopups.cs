/*
 * Shows QHSE messages with their picture, text and PDF, and stores the attachments.
 * EnableQHSEPopup looks up the item, starts storing its thumbnail, and either fills the picture
 * popup or passes the id on to the text-only popup. A tap on the PDF button leads to
 * showQHSEAttachment, from the picture popup by way of the data-use warning when one is due; that
 * method downloads the file in a coroutine and opens the viewer by address. Buttons are cleared
 * before they are bound, because the popups are reused from message to message. The picture frame
 * switches between its portrait place and a turned full-screen layout, tracked by a static flag.
 */
using System.Collections;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The QHSE message popups: picture with an optional PDF, text only, the data-use warning before a
/// PDF or video is fetched off Wi-Fi, the notification PDF viewer, the full-screen picture, and the
/// copy of each attachment kept for the offline viewer.
/// </summary>
public partial class VideoAppStartScript
{
    public const string QhsePdfViewerTitle = "QHSE Message";

    [SceneRef("QhseNotificationPopUp")] private SceneObject? _qhseNotificationPopUp;
    public SceneObject? QhseNotificationPopUp { get => OnDemandLayouts.Need(ref _qhseNotificationPopUp, AppScene.QhseFile); set => _qhseNotificationPopUp = value; }
    [SceneRef("QhseNotificationPopUp/Card/Title")] private Text? _qhseTitleText;
    public Text? QhseTitleText { get => OnDemandLayouts.Need(ref _qhseTitleText, AppScene.QhseFile); set => _qhseTitleText = value; }
    [SceneRef("QhseNotificationPopUp/Card/Date")] private Text? _qhseDateText;
    public Text? QhseDateText { get => OnDemandLayouts.Need(ref _qhseDateText, AppScene.QhseFile); set => _qhseDateText = value; }
    [SceneRef("QhseNotificationPopUp/Card/Description")] private SceneObject? _qhseDescriptionBox;
    public SceneObject? QhseDescriptionBox { get => OnDemandLayouts.Need(ref _qhseDescriptionBox, AppScene.QhseFile); set => _qhseDescriptionBox = value; }
    [SceneRef("QhseNotificationPopUp/notificationImage/RawNotificationimage")] private Image? _qHSEImage;
    public Image? QHSEImage { get => OnDemandLayouts.Need(ref _qHSEImage, AppScene.QhseFile); set => _qHSEImage = value; }
    [SceneRef("QhseNotificationPopUp/Card/PdfButton")] private Button? _qhsePdfButton;
    public Button? QhsePdfButton { get => OnDemandLayouts.Need(ref _qhsePdfButton, AppScene.QhseFile); set => _qhsePdfButton = value; }
    [SceneRef("QhseNotificationPopUp/Card/PdfSize")] private Text? _qhsePdfSizeText;
    public Text? QhsePdfSizeText { get => OnDemandLayouts.Need(ref _qhsePdfSizeText, AppScene.QhseFile); set => _qhsePdfSizeText = value; }

    [SceneRef("QhseOnlyTextNotificationPopUp")] private SceneObject? _qhseOnlyTextNotificationPopUp;
    public SceneObject? QhseOnlyTextNotificationPopUp { get => OnDemandLayouts.Need(ref _qhseOnlyTextNotificationPopUp, AppScene.QhseFile); set => _qhseOnlyTextNotificationPopUp = value; }
    [SceneRef("QhseOnlyTextNotificationPopUp/Card/Title")] private Text? _qhseOnlyTextTitle;
    public Text? QhseOnlyTextTitle { get => OnDemandLayouts.Need(ref _qhseOnlyTextTitle, AppScene.QhseFile); set => _qhseOnlyTextTitle = value; }
    [SceneRef("QhseOnlyTextNotificationPopUp/Card/Date")] private Text? _qhseOnlyTextDate;
    public Text? QhseOnlyTextDate { get => OnDemandLayouts.Need(ref _qhseOnlyTextDate, AppScene.QhseFile); set => _qhseOnlyTextDate = value; }
    [SceneRef("QhseOnlyTextNotificationPopUp/Card/Description")] private SceneObject? _qhseOnlyTextDescriptionBox;
    public SceneObject? QhseOnlyTextDescriptionBox { get => OnDemandLayouts.Need(ref _qhseOnlyTextDescriptionBox, AppScene.QhseFile); set => _qhseOnlyTextDescriptionBox = value; }
    [SceneRef("QhseOnlyTextNotificationPopUp/Card/PdfButton")] private Button? _qhseOnlyTextPdfButton;
    public Button? QhseOnlyTextPdfButton { get => OnDemandLayouts.Need(ref _qhseOnlyTextPdfButton, AppScene.QhseFile); set => _qhseOnlyTextPdfButton = value; }

    [SceneRef("FileSizeWarningPopup")] private SceneObject? _fileSizeWarningPopup;
    public SceneObject? FileSizeWarningPopup { get => OnDemandLayouts.Need(ref _fileSizeWarningPopup, AppScene.QhseFile); set => _fileSizeWarningPopup = value; }
    [SceneRef("FileSizeWarningPopup/Card/Message")] private Text? _fileSizeWarningText;
    public Text? FileSizeWarningText { get => OnDemandLayouts.Need(ref _fileSizeWarningText, AppScene.QhseFile); set => _fileSizeWarningText = value; }
    [SceneRef("FileSizeWarningPopup/Card/Continue")] private Button? _fileSizeContinueButton;
    public Button? FileSizeContinueButton { get => OnDemandLayouts.Need(ref _fileSizeContinueButton, AppScene.QhseFile); set => _fileSizeContinueButton = value; }

    /// <summary>The frame of the notification picture that the full-screen button enlarges.</summary>
    [SceneRef("QhseNotificationPopUp/notificationImage")] private SceneObject? _notificationImage;
    public SceneObject? notificationImage { get => OnDemandLayouts.Need(ref _notificationImage, AppScene.QhseFile); set => _notificationImage = value; }
    /// <summary>
    /// Has the same scene path as QHSEImage, so both refer to one picture: its sprite is changed
    /// through that property and its layout through this one.
    /// </summary>
    [SceneRef("QhseNotificationPopUp/notificationImage/RawNotificationimage")] private Image? _rawNotificationimage;
    public Image? RawNotificationimage { get => OnDemandLayouts.Need(ref _rawNotificationimage, AppScene.QhseFile); set => _rawNotificationimage = value; }
    [SceneRef("QhseNotificationPopUp/notificationImage/NotificationImagefullScreenToogle")] private Image? _notificationImagefullScreenToogle;
    public Image? NotificationImagefullScreenToogle { get => OnDemandLayouts.Need(ref _notificationImagefullScreenToogle, AppScene.QhseFile); set => _notificationImagefullScreenToogle = value; }

    /// <summary>
    /// The viewer lives in the certificate panel, which is why the title and the back button are
    /// set anew each time a QHSE PDF is opened.
    /// </summary>
    [SceneRef("CertificatePdfViewerPanel/TopBar/Title")] private Text? _notificationPdfTitle;
    public Text? NotificationPdfTitle { get => OnDemandLayouts.Need(ref _notificationPdfTitle, AppScene.QhseFile); set => _notificationPdfTitle = value; }
    [SceneRef("CertificatePdfViewerPanel/TopBar/Back")] private Button? _notificationPdfBackButton;
    public Button? NotificationPdfBackButton { get => OnDemandLayouts.Need(ref _notificationPdfBackButton, AppScene.QhseFile); set => _notificationPdfBackButton = value; }
    [SceneRef("CertificatePdfViewerPanel/Pages")] private PdfCourseView? _notificationPdfView;
    public PdfCourseView? NotificationPdfView { get => OnDemandLayouts.Need(ref _notificationPdfView, AppScene.QhseFile); set => _notificationPdfView = value; }

    /// <summary>
    /// Tells OnclickNotificationImageFullScreen which layout to switch to next. Being static, it is
    /// shared by all instances and outlives any one of them.
    /// </summary>
    public static bool NotificationImagefullscreen;

    /// <summary>The file address the notification PDF viewer shows; empty while closed.</summary>
    public string NotificationPdfAddress = "";

    /// <summary>The item of this id in the notification controller's lists; throws for an id it does not hold.</summary>
    internal static NotificationItem HeldNotification(string notificationId)
    {
        // A missing controller or unknown id throws instead of returning null, so callers need no
        // check of their own; their catch blocks log it and the popup is not opened.
        var nm = NotificationManager.Instance ?? throw new InvalidOperationException("no notification controller");
        var i = nm.IndexOfItem(notificationId);
        if (i < 0) throw new InvalidOperationException("no notification " + notificationId);
        return nm.ItemAt(i);
    }

    /// <summary>
    /// The literal text "null" counts as no address, just like an empty string. A null reference
    /// matches neither.
    /// </summary>
    internal static bool IsNoAddress(string text) => text is "" or "null";

    // ---- the picture popup ----

    public void EnableQHSEPopup(string notificationId)
    {
        try
        {
            var item = HeldNotification(notificationId);
            // Storing the thumbnail and keeping the item for offline come before the choice of
            // popup, so they also happen for messages that end up in the text-only popup. The
            // download runs as a coroutine and does not hold up the opening.
            StartCoroutine(DownloadNotificationAttachmentfile(Services.DataFolder.FullPath(NotificationAttachments.Folder), item.thumbnailUrl));
            OfflineNotificationManager.Instance?.KeepForOffline(item);
            var noPicture = IsNoAddress(item.thumbnailUrl);
            // The "or" belongs to the pattern and binds tighter than &&, so the first half reads:
            // type is "0", "null" or empty, and there is no picture. Type "4" without a picture
            // also goes to the text-only popup, which has a PDF button of its own. With a picture,
            // each of these types stays here.
            if ((item.attachmentType is "0" or "null" or "" && noPicture) || (item.attachmentType == "4" && noPicture))
            {
                EnableQHSEOnlyTextCanvas(notificationId);
                return;
            }
            ImageController.Instance?.DownloadOrLoadImage(ImageController.CachePath(notificationId), QHSEImage,
                item.thumbnailUrl, ImageController.Instance.DefaultVideoImage);

            // Read once, when the popup opens, and remembered by the button's handler.
            // EnableFileSizeWarningPopup asks again, so if Wi-Fi has come on in the meantime the
            // PDF opens without a warning.
            var wifiOn = CheckWifiState();
            if (QhsePdfButton != null)
            {
                // Button and size start cleared and hidden for each message, because the popup is
                // reused: without this a message with no PDF would still offer the one before it.
                QhsePdfButton.OnClick.RemoveAllListeners();
                QhsePdfButton.SceneObject.SetActive(false);
            }
            QhsePdfSizeText?.SceneObject.SetActive(false);
            if (item.attachmentType == "4" && QhsePdfButton != null)
            {
                QhsePdfButton.SceneObject.SetActive(true);
                if (QhsePdfSizeText != null)
                {
                    QhsePdfSizeText.SceneObject.SetActive(true);
                    QhsePdfSizeText.Content = item.attachmentsize;
                }
                var url = item.attachmentURL;
                var size = item.attachmentsize;
                // The popup closes on the tap whether the PDF opens directly or the warning comes
                // first.
                QhsePdfButton.OnClick.AddListener(HideQHSEPopup);
                // The attachment counts as read once it opens: at once, or after the data-use warning's continue.
                QhsePdfButton.OnClick.AddListener(() =>
                {
                    // An empty size leaves no amount to warn about, so the PDF opens directly. Off
                    // Wi-Fi, a size of "2 MB" leads to the warning, while an empty size opens the
                    // file and reports it as read at once.
                    if (wifiOn || size == "")
                    {
                        showQHSEAttachment(url);
                        SendAttachmentRead(notificationId);
                    }
                    else EnableFileSizeWarningPopup(url, size, "pdf", () => SendAttachmentRead(notificationId));
                });
            }
            if (QhseTitleText != null) QhseTitleText.Content = item.messageTitle;
            if (QhseDateText != null) QhseDateText.Content = item.dateTime;
            if (QhseText.ScrolledText(QhseDescriptionBox) is { } description) description.Content = item.description;
            StartAnimationPanel(QhseNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Does nothing when there is no notification controller, so opening the attachment does not
    /// depend on the report.
    /// </summary>
    private void SendAttachmentRead(string notificationId)
    {
        NotificationManager.Instance?.SendAttachmentReadStatus(notificationId);
    }

    /// <summary>
    /// Looks the item up again by id, so it works on its own as well as from EnableQHSEPopup.
    /// </summary>
    public void EnableQHSEOnlyTextCanvas(string notificationId)
    {
        try
        {
            var item = HeldNotification(notificationId);
            if (QhseOnlyTextPdfButton != null)
            {
                QhseOnlyTextPdfButton.SceneObject.SetActive(false);
                QhseOnlyTextPdfButton.OnClick.RemoveAllListeners();
            }
            if (item.attachmentType == "4" && QhseOnlyTextPdfButton != null)
            {
                var url = item.attachmentURL;
                QhseOnlyTextPdfButton.SceneObject.SetActive(true);
                // One tap closes the popup, opens the PDF and reports it as read. The address was
                // copied to a local, so the handler keeps this message's address.
                QhseOnlyTextPdfButton.OnClick.AddListener(HideQHSEOnlyTextPopup);
                QhseOnlyTextPdfButton.OnClick.AddListener(() => showQHSEAttachment(url));
                QhseOnlyTextPdfButton.OnClick.AddListener(() => SendAttachmentRead(notificationId));
            }
            ShowOnlyTextTexts(item);
            StartAnimationPanel(QhseOnlyTextNotificationPopUp, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Writes only the texts and leaves the PDF button and the visibility alone, so it can be
    /// called without reopening the popup. The title is cut to 35 here, whereas the picture popup
    /// shows it in full.
    /// </summary>
    internal void ShowOnlyTextTexts(NotificationItem item)
    {
        if (QhseOnlyTextTitle != null) QhseOnlyTextTitle.Content = QhseText.Cut(item.messageTitle, 35);
        if (QhseOnlyTextDate != null) QhseOnlyTextDate.Content = item.dateTime;
        if (QhseText.ScrolledText(QhseOnlyTextDescriptionBox) is { } description) description.Content = item.description;
    }

    public void HideQHSEPopup()
    {
        try
        {
            // Puts the default picture back, so the next message does not appear with this one's
            // picture while its own is being fetched.
            if (QHSEImage != null) QHSEImage.Sprite = ImageController.Instance?.DefaultVideoImage;
            StartAnimationPanel(QhseNotificationPopUp, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideQHSEOnlyTextPopup() => StartAnimationPanel(QhseOnlyTextNotificationPopUp, "Hide", 1);

    // ---- the data-use warning ----

    public void EnableFileSizeWarningPopup(string Url, string FileSize, string type) => EnableFileSizeWarningPopup(Url, FileSize, type, null);

    /// <summary>The data-use warning; <paramref name="continued"/> runs only when the attachment is opened.</summary>
    public void EnableFileSizeWarningPopup(string Url, string FileSize, string type, Action? continued)
    {
        try
        {
            // On Wi-Fi, or with no size to name, the attachment opens straight away and the
            // continuation runs right after it, so the caller gets the same result as after a tap
            // on Continue.
            if (CheckWifiState() || FileSize == "")
            {
                OpenWarnedAttachment(Url, type);
                continued?.Invoke();
                return;
            }
            StartAnimationPanel(FileSizeWarningPopup, "Show", 0);
            if (FileSizeContinueButton != null)
            {
                // Earlier listeners are dropped so that Continue opens only the attachment named
                // last. If the user closes the warning instead, the continuation does not run and
                // the attachment is not reported as read.
                FileSizeContinueButton.OnClick.RemoveAllListeners();
                FileSizeContinueButton.OnClick.AddListener(DisableFileSizeWarningPopup);
                FileSizeContinueButton.OnClick.AddListener(() => OpenWarnedAttachment(Url, type));
                if (continued != null) FileSizeContinueButton.OnClick.AddListener(() => continued());
            }
            if (FileSizeWarningText != null) FileSizeWarningText.Content = FileSizeWarningMessage(FileSize);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public static string FileSizeWarningMessage(string fileSize) =>
        "It will use " + fileSize + " of internet data. Tap 'Continue' to proceed.";

    /// <summary>
    /// Only "pdf" and "video" are known; any other type opens nothing.
    /// </summary>
    private void OpenWarnedAttachment(string url, string type)
    {
        if (type == "pdf") showQHSEAttachment(url);
        else if (type == "video") EnableQHSEVideoPopup(url);
    }

    public void DisableFileSizeWarningPopup()
    {
        // Continue loses its actions when the warning closes, so a dismissed warning cannot open
        // its attachment later.
        FileSizeContinueButton?.OnClick.RemoveAllListeners();
        StartAnimationPanel(FileSizeWarningPopup, "Hide", 1);
    }

    // ---- attachments ----

    public void showQHSEAttachment(string attachmentURL)
    {
        try
        {
            // The download only fills the stored copy. The viewer below is given the address
            // itself, so it neither waits for this coroutine nor fails with it.
            StartCoroutine(DownloadNotificationAttachmentfile(Services.DataFolder.FullPath(NotificationAttachments.Folder), attachmentURL));
            EnableNotificationPdfViewerPanel(attachmentURL);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>An attachment download that takes longer than this is given up (a slow link at sea still fits a large file).</summary>
    public static readonly TimeSpan AttachmentDownloadLimit = TimeSpan.FromMinutes(5);

    /// <summary>Stores one file under <paramref name="filepath"/> by the name of its address; a failure writes nothing.</summary>
    public IEnumerator DownloadNotificationAttachmentfile(string filepath, string attachmentUrl) =>
        DownloadInto(filepath, attachmentUrl, keepAttachmentFolder: true);

    /// <summary>
    /// Stores the PDF under NotificationpdfPath and, with the flag off, neither creates the
    /// attachment folder nor hands copies to the offline controller.
    /// </summary>
    public IEnumerator DownloadNotificationPdf(string pdfurl) =>
        DownloadInto(NotificationpdfPath, pdfurl, keepAttachmentFolder: false);

    private IEnumerator DownloadInto(string filepath, string url, bool keepAttachmentFolder)
    {
        var folder = Services.DataFolder;
        // C# does not allow a yield return inside a try block that has a catch. The request is
        // therefore started in one guarded block, awaited outside it, and stored in a second one;
        // op stays null when starting fails, and the coroutine ends there.
        WebRequestOperation? op = null;
        try
        {
            if (keepAttachmentFolder) folder.CreateDirectory(NotificationAttachments.Folder);
            op = Services.Web.Get(url, timeout: AttachmentDownloadLimit);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, Error:- " + e.Message);
        }
        if (op == null) yield break;
        yield return op;
        // Both a completed request and status 200 are required. A 204, for example, is logged as
        // "HTTP 204" when the request carries no error text, and no file is written, so an error
        // page is not stored as an attachment.
        if (op.Result != WebResultKind.Success || op.ResponseCode != 200)
        {
            Services.Log.Write("Vorel, Error:- " + (op.Error != "" ? op.Error : "HTTP " + op.ResponseCode));
            yield break;
        }
        try
        {
            // The full path is turned back into one relative to the data folder, which is what the
            // folder's methods are given here. A path outside it yields null and throws, so
            // nothing is written and the message goes to the log.
            var target = NotificationAttachments.RelativeToData(folder.Root, filepath) ?? throw new InvalidOperationException("the folder is outside the data folder");
            folder.CreateDirectory(target);
            // Trimming first gives exactly one slash before the name, whether or not the folder
            // path ended with one.
            folder.WriteAllBytes(target.TrimEnd('/') + "/" + NotificationAttachments.FileName(url), op.Bytes);
            // Runs only after the write has succeeded, and only for attachments; an exception
            // above skips it.
            if (keepAttachmentFolder) OfflineNotificationManager.Instance?.KeepAttachmentCopies(url, op.Bytes);
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, Error:- " + e.Message);
        }
    }

    // ---- the notification PDF viewer ----

    public void EnableNotificationPdfViewerPanel(string Url)
    {
        try
        {
            if (NotificationPdfTitle != null) NotificationPdfTitle.Content = QhsePdfViewerTitle;
            if (NotificationPdfBackButton != null)
            {
                NotificationPdfBackButton.OnClick.RemoveAllListeners();
                NotificationPdfBackButton.OnClick.AddListener(DisablenotificationPDfViewerPanel);
            }
            // The address is emptied before the previous document is closed, and set again before
            // the new one is opened. It therefore reads as empty while closing and already names
            // the new file when Open runs.
            NotificationPdfAddress = "";
            NotificationPdfView?.Close();
            NotificationPdfAddress = Url;
            (_UI ?? UImanager.Instance)?.CertificatePDFViewerPanelComeInAnim();
            NotificationPdfView?.Open(Url);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void DisablenotificationPDfViewerPanel()
    {
        try
        {
            // Same order as on opening: the address goes first, then the document is closed. The
            // back button is released at the end, as the panel also belongs to certificates.
            NotificationPdfAddress = "";
            NotificationPdfView?.Close();
            (_UI ?? UImanager.Instance)?.CertificatePDFViewerPanelOutAnim();
            NotificationPdfBackButton?.OnClick.RemoveAllListeners();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // ---- the full-screen picture ----

    public void OnclickNotificationImageFullScreen()
    {
        // Full screen entered from here is always the turn to the right; the left turn has to be
        // asked for through its own method.
        if (NotificationImagefullscreen) NotificationImagePortrait();
        else NotificationImagelandscapeRight();
    }

    public void NotificationImagePortrait()
    {
        try
        {
            NotificationImagefullscreen = false;
            if (NotificationImagefullScreenToogle != null) NotificationImagefullScreenToogle.Sprite = QhseZoomIcon(0);
            if (notificationImage?.Rect is { } frame)
            {
                frame.Pivot = new Vector2(0.5f, 0.5f);
                // Anchors are fractions of the parent. From 0.0336 to 0.9602 the frame takes about
                // 92.7 percent of the width, and from 0.565 to 0.979 it takes 41.4 percent of the
                // height.
                frame.AnchorMin = new Vector2(0.03364481f, 0.565f);
                frame.AnchorMax = new Vector2(0.9601683f, 0.979f);
                frame.Rotation = 0;
                // With stretched anchors the size delta is added to the anchored area, so the
                // canvas-sized value left by the full-screen layout must be reset or the frame
                // would stay far too large. Zero makes it fill the anchors exactly.
                frame.SizeDelta = Vector2.Zero;
                frame.AnchoredPosition = Vector2.Zero;
                // In a wide window the picture stands beside the text.
                notificationImage?.GetComponent<Landscape>()?.Reapply();
            }
            // Anchors from zero to one tie the picture to its frame, so it follows the frame's
            // size. It has no turn of its own; the full-screen layout rotates only the frame.
            if (RawNotificationimage?.Rect is { } picture)
            {
                picture.Pivot = new Vector2(0.5f, 0.5f);
                picture.AnchorMin = Vector2.Zero;
                picture.AnchorMax = Vector2.One;
                picture.Rotation = 0;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void NotificationImagelandscapeRight() => NotificationImageLandscape(90);

    public void NotificationImagelandscapeleft() => NotificationImageLandscape(-90);

    /// <summary>
    /// Shared by both turns, which differ only in the sign of the angle. The flag and the icon
    /// change first, so they switch even when the frame is missing and the method returns early.
    /// </summary>
    private void NotificationImageLandscape(float degrees)
    {
        try
        {
            NotificationImagefullscreen = true;
            if (NotificationImagefullScreenToogle != null) NotificationImagefullScreenToogle.Sprite = QhseZoomIcon(1);
            if (notificationImage?.Rect is not { } frame) return;
            var canvas = QhseCanvasSize();
            // With both anchors on the centre point, the size delta becomes the frame's actual
            // size and the rotation turns it about the middle of the parent.
            frame.Pivot = frame.AnchorMin = frame.AnchorMax = new Vector2(0.5f, 0.5f);
            frame.Rotation = degrees;
            frame.AnchoredPosition = Vector2.Zero;
            // Width and height are swapped because the frame is turned by a quarter. On a canvas
            // of 900 x 1600 the frame becomes 1600 wide and 900 high, and once rotated it covers
            // 900 x 1600 again.
            frame.SizeDelta = new Vector2(canvas.Y, canvas.X);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
