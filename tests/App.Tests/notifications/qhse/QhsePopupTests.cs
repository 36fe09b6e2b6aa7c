/*
 * Opens QHSE messages in the running app through a shared harness and checks which popup, warning
 * or viewer shows, what is requested from the server and what lands on disk. A test first puts
 * messages in with h.Hold, then calls a method of the main script or clicks a scene path, then
 * lets h.Settle finish the pending work before it asserts. The answers for the sample PDF and
 * picture are routed in the constructor, so they stand before a popup asks for them. The app keeps
 * state in statics such as UImanager.Instance, and the shared collection stops these classes from
 * running side by side with others in it.
 */
using Brelmont.Engine.Runtime;
using System.Numerics;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The QHSE message popups, the data-use warning, the PDF viewer and the kept copies of attachments.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QhsePopupTests : IDisposable
{
    private const string Picture = QhseHarness.Server + "/media/thumbnail/sample_thumb.png";
    private const string Pdf = QhseHarness.Server + "/media/pdf/sample.pdf";
    /// <summary>
    /// The kept copy on disk is compared with these bytes, so an error body or an empty file
    /// written in their place would show.
    /// </summary>
    private static readonly byte[] PdfBytes = "%PDF-1.4 sample"u8.ToArray();
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each one gets its own
    /// harness, and Dispose takes it down again.
    /// </summary>
    private readonly QhseHarness h = new();

    public QhsePopupTests()
    {
        h.Web.Route(Pdf, FakeAnswer.Data(PdfBytes));
        h.Web.Route(Picture, FakeAnswer.Data([1, 2, 3]));
    }

    public void Dispose() => h.Dispose();

    private VideoAppStartScript Main => h.Main;

    /// <summary>
    /// Computed by the app's own rule from the address, and relative to the harness folder, so
    /// h.Folder can read it directly.
    /// </summary>
    private string KeptPdf => NotificationAttachments.PathOf(Pdf);

    /// <summary>
    /// Closing the warning is the refusal path: the request that marks the attachment read must not
    /// go out, and the viewer must stay shut.
    /// </summary>
    [Fact]
    public void A_pdf_whose_warning_is_closed_is_not_reported_read()
    {
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf, size: "3.2 MB"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        h.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
        h.Settle();
        Main.DisableFileSizeWarningPopup();
        h.Settle();
        Assert.Empty(h.RequestsTo(NotificationManager.AttachmentReadPath));
        Assert.False(h.Shown(UImanager.Instance!.CertificatePdfViewerPanel));
    }

    /// <summary>
    /// The picture address picks the popup and the attachment kind picks the button, independently
    /// of each other. Both "" and the literal text "null" count as no picture. Kind "4" alone
    /// brings the PDF button: ("4", "") gives the text-only popup with a button, while ("3",
    /// Picture) gives the picture popup without one, although a PDF address and a size are set in
    /// every row.
    /// </summary>
    [Theory]
    [InlineData("0", "null", false, false)]
    [InlineData("", "", false, false)]
    [InlineData("4", "", false, true)]
    [InlineData("4", Picture, true, true)]
    [InlineData("0", Picture, true, false)]
    [InlineData("1", Picture, true, false)]
    [InlineData("3", Picture, true, false)]
    public void The_attachment_and_picture_pick_the_popup_and_its_pdf_button(string attachment, string picture, bool picturePopup, bool pdfButton)
    {
        h.Hold(QhseHarness.Item("7", attachment: attachment, picture: picture, url: Pdf, size: "3.2 MB"));
        Main.EnableQHSEPopup("7");
        h.Settle();

        Assert.Equal(picturePopup, h.Shown(Main.QhseNotificationPopUp));
        Assert.Equal(!picturePopup, h.Shown(Main.QhseOnlyTextNotificationPopUp));
        var button = picturePopup ? Main.QhsePdfButton! : Main.QhseOnlyTextPdfButton!;
        Assert.Equal(pdfButton, button.SceneObject.ActiveSelf);
        // The size label has to follow the button, or a size would stand there with nothing to
        // open. It is checked for the picture popup alone.
        if (picturePopup) Assert.Equal(pdfButton, Main.QhsePdfSizeText!.SceneObject.ActiveSelf);
        // Every opening tries to keep a copy of the picture, even of the address "null".
        Assert.Contains(h.Web.Requests, r => r.Method == "GET" && r.Url == picture);
    }

    [Fact]
    public void Titles_show_whole_in_the_picture_popup_and_cut_at_35_in_the_text_only_popup()
    {
        var title = new string('t', 40);
        h.Hold(QhseHarness.Item("1", messageTitle: title), QhseHarness.Item("2", attachment: "0", picture: "", messageTitle: title));
        // No settling is needed before the texts are read: they are set within the call itself.
        Main.EnableQHSEPopup("1");
        Assert.Equal(title, Main.QhseTitleText!.Content);
        Main.EnableQHSEPopup("2");
        // 40 letters come out as the first 35 plus three dots, 38 characters in all.
        Assert.Equal(new string('t', 35) + "...", Main.QhseOnlyTextTitle!.Content);
        Assert.Equal("Check the permit first.", QhseText.ScrolledText(Main.QhseOnlyTextDescriptionBox)!.Content);
    }

    // Opened in portrait, then the window turns: the description must wrap at the card's new width.
    [Theory]
    [InlineData(Picture)]
    [InlineData("")]
    public void The_description_takes_the_card_width_after_turning_to_landscape(string picture)
    {
        // Twelve sentences make the text long enough to wrap, so a width left over from portrait
        // would matter.
        h.Hold(QhseHarness.Item("7", attachment: "0", picture: picture, description: string.Join(' ', Enumerable.Repeat("Check the permit first.", 12))));
        Main.EnableQHSEPopup("7");
        h.Settle();
        ((HeadlessBackend)h.Engine.Backend).SetSize(960, 540);
        h.Settle();

        var box = picture == "" ? Main.QhseOnlyTextDescriptionBox! : Main.QhseDescriptionBox!;
        var text = QhseText.ScrolledText(box)!;
        // The text object must have been resized along with its box; one pixel of difference is
        // allowed.
        Assert.Equal(box.Rect.WorldRect.Width, text.SceneObject.Rect.WorldRect.Width, 1f);
    }

    [Fact]
    public void Off_wifi_a_pdf_with_a_size_asks_first_and_continue_opens_the_viewer()
    {
        // The test leaves h.Wifi alone and so relies on the harness starting off Wi-Fi. The size
        // must be non-empty too, since a message without one skips the warning.
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf, size: "3.2 MB"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        Assert.Equal("3.2 MB", Main.QhsePdfSizeText!.Content);

        h.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
        h.Settle();
        // The warning takes the place of the message popup instead of lying over it.
        Assert.False(h.Shown(Main.QhseNotificationPopUp));
        Assert.True(h.Shown(Main.FileSizeWarningPopup));
        Assert.Equal("It will use 3.2 MB of internet data. Tap 'Continue' to proceed.", Main.FileSizeWarningText!.Content);
        Assert.False(h.Shown(UImanager.Instance!.CertificatePdfViewerPanel));
        // The attachment counts as read only once the user continued past the warning.
        Assert.Empty(h.RequestsTo(NotificationManager.AttachmentReadPath));

        h.Driver.Click("FileSizeWarningPopup/Card/Continue");
        h.Settle();
        // Exactly one report: a second one here would mean that continuing and opening the viewer
        // both send it.
        Assert.Single(h.RequestsTo(NotificationManager.AttachmentReadPath));
        Assert.False(h.Shown(Main.FileSizeWarningPopup));
        Assert.True(h.Shown(UImanager.Instance.CertificatePdfViewerPanel));
        Assert.Equal("QHSE Message", Main.NotificationPdfTitle!.Content);
        Assert.Equal(Pdf, Main.NotificationPdfAddress);
        // Opening the viewer also writes the copy that can be read later without a connection.
        Assert.Equal(PdfBytes, h.Folder.ReadAllBytes(KeptPdf));
        // Every attachment download has its time limit.
        Assert.All(h.Web.Requests.Where(r => r.Url == Pdf), r => Assert.Equal(VideoAppStartScript.AttachmentDownloadLimit, r.Timeout));

        h.Driver.Click("CertificatePdfViewerPanel/TopBar/Back");
        h.Settle();
        Assert.False(h.Shown(UImanager.Instance.CertificatePdfViewerPanel));
        // Going back must clear the address too, so that no closed document still counts as the
        // current one.
        Assert.Equal("", Main.NotificationPdfAddress);
    }

    /// <summary>
    /// Either condition is enough by itself: the first row has a size but is on Wi-Fi, the second
    /// is off Wi-Fi but has no size to name.
    /// </summary>
    [Theory]
    [InlineData(true, "3.2 MB")]
    [InlineData(false, "")]
    public void On_wifi_or_without_a_size_the_pdf_opens_without_a_warning(bool wifi, string size)
    {
        h.Wifi.IsOnWifi = wifi;
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf, size: size));
        Main.EnableQHSEPopup("7");
        h.Settle();
        h.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
        h.Settle();
        Assert.False(h.Shown(Main.FileSizeWarningPopup));
        Assert.True(h.Shown(UImanager.Instance!.CertificatePdfViewerPanel));
    }

    [Fact]
    public void Wifi_switched_on_since_the_popup_opened_skips_the_warning()
    {
        h.Hold(QhseHarness.Item("101", attachment: "2", url: QhseHarness.Server + "/media/video/clip.mp4"));
        // Switched on directly before the call, so the test passes only if the connection is
        // looked up when the warning is asked for, not remembered from earlier. The kind "video"
        // then leads straight to the video popup.
        h.Wifi.IsOnWifi = true;
        Main.EnableFileSizeWarningPopup("101", "12 MB", "video");
        h.Settle();
        Assert.False(h.Shown(Main.FileSizeWarningPopup));
        Assert.True(h.Shown(Main.QhseVideoNotificationPopUp));
    }

    /// <summary>
    /// The same message with a picture would ask first. Here the button goes to the viewer without
    /// the warning, even though the size is known and there is no Wi-Fi.
    /// </summary>
    [Fact]
    public void The_text_only_pdf_button_opens_the_pdf_even_off_wifi()
    {
        h.Hold(QhseHarness.Item("7", attachment: "4", picture: "", url: Pdf, size: "3.2 MB"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        h.Driver.Click("QhseOnlyTextNotificationPopUp/Card/PdfButton");
        h.Settle();
        Assert.False(h.Shown(Main.QhseOnlyTextNotificationPopUp));
        Assert.False(h.Shown(Main.FileSizeWarningPopup));
        Assert.True(h.Shown(UImanager.Instance!.CertificatePdfViewerPanel));
    }

    [Fact]
    public void Each_opening_writes_the_copy_again_and_a_failed_download_keeps_the_older_copy()
    {
        h.Wifi.IsOnWifi = true;
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf));
        Main.showQHSEAttachment(Pdf);
        h.Settle();
        Main.showQHSEAttachment(Pdf);
        h.Settle();
        // Requests that stream to a DownloadPath are left out of the count, which leaves one per
        // opening. An existing copy therefore does not spare the second request.
        Assert.Equal(2, h.Web.Requests.Count(r => r.Url == Pdf && r.DownloadPath == null));
        Assert.Equal(PdfBytes, h.Folder.ReadAllBytes(KeptPdf));

        // Routing the same address again replaces the good answer, so the third opening fails
        // while a copy from the second is on disk.
        h.Web.Route(Pdf, FakeAnswer.Status(500, "oops"));
        Main.showQHSEAttachment(Pdf);
        h.Settle();
        // The error body "oops" must not overwrite the good copy: the bytes are still those of the
        // PDF.
        Assert.Equal(PdfBytes, h.Folder.ReadAllBytes(KeptPdf));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, Error:- ", StringComparison.Ordinal));
        Assert.True(h.Shown(UImanager.Instance!.CertificatePdfViewerPanel), "a failed copy does not keep the viewer shut");
    }

    [Fact]
    public void Opening_a_message_online_keeps_it_for_the_offline_viewer()
    {
        // Message 8 is held but not opened, so finding 7 alone in the store shows that opening one
        // message does not store the whole list.
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf), QhseHarness.Item("8", type: "10"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        var stored = OfflineNotificationStore.Items(OfflineNotificationStore.ForApp().ReadText());
        Assert.Equal("7", Assert.Single(stored).NotificationId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_list_keeps_its_qhse_messages_and_fetches_their_attachments_on_wifi_only(bool wifi)
    {
        h.Wifi.IsOnWifi = wifi;
        // Message 8 has another type and must be dropped when the list is kept, which leaves one
        // stored message with or without Wi-Fi.
        h.Hold(QhseHarness.Item("7", attachment: "4", url: Pdf), QhseHarness.Item("8", type: "1"));
        h.Offline.KeepHeldNotifications();
        // reading the store waits for its write off the loop; the fetches then start on the loop
        var stored = OfflineNotificationStore.Items(OfflineNotificationStore.ForApp().ReadText());
        h.Settle();
        Assert.Equal("7", Assert.Single(stored).NotificationId);
        // Wi-Fi decides about the attachment file and nothing else. The path is built from the
        // message id as well as the address.
        Assert.Equal(wifi, h.Folder.FileExists(NotificationAttachments.KeptPathOf("7", Pdf)));
    }

    [Fact]
    public void A_long_kept_list_fetches_its_pictures_a_few_at_a_time_and_every_one_in_the_end()
    {
        // A real one-pixel PNG, so that the pictures can be decoded as well as downloaded.
        var png = Brelmont.Engine.Drawing.Images.ImageCodec.EncodePng(1, 1, [9, 9, 9, 255]);
        h.Web.RoutePrefix(QhseHarness.Server + "/pictures/", _ => FakeAnswer.Data(png));
        h.Hold(Enumerable.Range(1, 12).Select(i => QhseHarness.Item(i.ToString(), picture: QhseHarness.Server + "/pictures/" + i + ".png")).ToArray());
        // Counts requests already sent, finished or not, which is what the limit on simultaneous
        // fetches is about.
        int Asked() => h.Web.Requests.Count(r => r.Url.StartsWith(QhseHarness.Server + "/pictures/"));

        h.Offline.KeepHeldNotifications();
        // The fetches begin after the store is written, so the write is awaited first and then a
        // single step lets the first batch start.
        OfflineNotificationStore.AwaitWrites();
        h.Engine.Step();
        // The lower bound matters as well: with no fetch started, the limit would hold without
        // proving anything.
        Assert.InRange(Asked(), 1, OfflineNotificationManager.FetchesAtOnce);
        // The cache path is a full path while h.Folder.FileExists takes one below its root, hence
        // the conversion.
        bool Stored(int i) => h.Folder.FileExists(NotificationAttachments.RelativeToData(h.Folder.Root, ImageController.CachePath(i.ToString()))!);
        // each picture is stored off the loop before its fetcher takes the next
        h.WaitFor(() => Enumerable.Range(1, 12).All(Stored), "every picture stored");
        // Twelve requests for twelve pictures: none was skipped and none was asked for twice.
        Assert.Equal(12, Asked());
    }

    [Fact]
    public void A_read_mark_asked_while_a_loaded_list_is_still_being_kept_lands_on_the_kept_message()
    {
        h.Hold(QhseHarness.Item("7", read: "0"));
        h.Offline.KeepHeldNotifications();
        // Called with no wait after the list was handed over. The mark has to be applied after
        // that pending write, or the write would put the unread state back.
        Assert.True(OfflineNotificationStore.ForApp().MarkReadOffline(["7"]));
        // The kept message goes from "0" to "2", the value an offline read mark leaves.
        Assert.Equal("2", Assert.Single(OfflineNotificationStore.Items(OfflineNotificationStore.ForApp().ReadText())).notificationRead);
    }

    [Fact]
    public void Closing_the_picture_popup_puts_the_default_picture_back()
    {
        h.Hold(QhseHarness.Item("7"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        Main.HideQHSEPopup();
        h.Settle();
        Assert.False(h.Shown(Main.QhseNotificationPopUp));
        // The same object is expected, not a similar one. Otherwise the next message could show
        // the last one's picture until its own arrives.
        Assert.Same(ImageController.Instance!.DefaultVideoImage, Main.QHSEImage!.Sprite);
    }

    [Fact]
    public void Full_screen_picture_twice_returns_to_the_portrait_anchors()
    {
        h.Hold(QhseHarness.Item("7"));
        Main.EnableQHSEPopup("7");
        Main.OnclickNotificationImageFullScreen();
        var frame = Main.notificationImage!.Rect;
        // Full screen turns the frame by a quarter instead of turning the window.
        Assert.Equal(90, frame.Rotation);
        Assert.True(VideoAppStartScript.NotificationImagefullscreen);
        Main.OnclickNotificationImageFullScreen();
        Assert.Equal(0, frame.Rotation);
        // Compared exactly, so leaving full screen has to set these very anchors again; a value
        // that drifts with each toggle would fail.
        Assert.Equal(new Vector2(0.03364481f, 0.565f), frame.AnchorMin);
        Assert.Equal(new Vector2(0.9601683f, 0.979f), frame.AnchorMax);
        Assert.False(VideoAppStartScript.NotificationImagefullscreen);
    }

    [Fact]
    public void In_a_wide_window_leaving_the_full_screen_picture_puts_it_back_beside_the_text()
    {
        ((HeadlessBackend)h.Engine.Backend).SetSize(960, 540);
        // The wide layout must be in place before the popup opens; otherwise the remembered
        // position would be the portrait one.
        h.Settle();
        h.Hold(QhseHarness.Item("7"));
        Main.EnableQHSEPopup("7");
        h.Settle();
        var frame = Main.notificationImage!.Rect;
        var beside = frame.WorldRect;
        Main.OnclickNotificationImageFullScreen();
        h.Settle();
        Main.OnclickNotificationImageFullScreen();
        h.Settle();
        // Leaving full screen must not fall back to the portrait anchors here, since in a wide
        // window they would lay the picture over the text.
        Assert.Equal(beside, frame.WorldRect);
        Assert.True(frame.WorldRect.Right <= Main.QhseNotificationPopUp!.Find("Card")!.Rect.WorldRect.X);
    }

    [Fact]
    public void An_id_the_controller_does_not_hold_opens_nothing()
    {
        // Nothing was held before, so any id is unknown. The call must log and return without
        // throwing.
        Main.EnableQHSEPopup("404");
        h.Settle();
        Assert.False(h.Shown(Main.QhseNotificationPopUp));
        Assert.False(h.Shown(Main.QhseOnlyTextNotificationPopUp));
        // The comparison is case-sensitive, and this prefix differs from the "Vorel, Error:- " of
        // a failed download.
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Vorel, error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two window sizes times three popups give six cases.
    /// </summary>
    public static TheoryData<int, int, string> WideWindows()
    {
        var cases = new TheoryData<int, int, string>();
        foreach (var (w, ht) in new[] { (960, 540), (1920, 1080) })
            foreach (var popup in new[] { "QhseNotificationPopUp", "QhseOnlyTextNotificationPopUp", "QhseVideoNotificationPopUp" })
                cases.Add(w, ht, popup);
        return cases;
    }

    [Theory]
    [MemberData(nameof(WideWindows))]
    public void In_a_wide_window_the_picture_stands_beside_the_text_and_the_whole_notice_scrolls_into_view(int w, int ht, string popup)
    {
        ((HeadlessBackend)h.Engine.Backend).SetSize(w, ht);
        h.Settle();
        // Sixty sentences overflow the box at both window sizes, which the scrolling part of the
        // test depends on.
        var notice = string.Join(' ', Enumerable.Repeat("Close every fire door before the drill and report to the muster station.", 60)) + " LAST-LINE";
        // Each popup needs a message that leads to it: a picture for the first, neither picture
        // nor file for the second, a video address for the third.
        var (attachment, picture, url) = popup switch
        {
            "QhseNotificationPopUp" => ("1", QhseHarness.Server + "/media/thumbnail/sample_thumb.png", ""),
            "QhseOnlyTextNotificationPopUp" => ("0", "", ""),
            _ => ("2", "", "https://cdn.test/drill.mp4"),
        };
        h.Hold(QhseHarness.Item("70", attachment: attachment, picture: picture, url: url, description: notice));
        if (popup == "QhseVideoNotificationPopUp") Main.EnableQHSEVideoPopup("70");
        else Main.EnableQHSEPopup("70");
        h.Settle();
        Assert.True(h.IsShown(popup));

        var root = h.Engine.Root.FindDeep(popup)!;
        var card = root.Find("Card")!.Rect.WorldRect;
        var screen = new Brelmont.Engine.Drawing.RectF(0, 0, w, ht);
        // Cutting a rectangle to the screen leaves it unchanged only if it lies wholly inside.
        Assert.Equal(card, card.Intersect(screen));
        var box = root.Find("Card/Description")!;
        // At 960 by 540 the text box must be taller than 216 pixels, at 1920 by 1080 taller than
        // 432.
        Assert.True(box.Rect.WorldRect.Height > ht * 0.4f, $"the text has {box.Rect.WorldRect.Height} of {ht} px");
        // The text-only popup has no picture, so null skips the checks on the picture's place.
        var frame = popup switch
        {
            "QhseNotificationPopUp" => root.Find("notificationImage"),
            "QhseVideoNotificationPopUp" => root.Find("NotificationrawImage"),
            _ => null,
        };
        if (frame != null)
        {
            var beside = frame.Rect.WorldRect;
            Assert.True(beside.Right <= card.X, $"the picture ({beside}) runs into the text ({card})");
            Assert.Equal(beside, beside.Intersect(screen));
        }

        // The end of the notice can be brought into view.
        h.Driver.Scroll(popup + "/Card/Description", 0);
        h.Settle();
        var text = QhseText.ScrolledText(box)!.SceneObject.Rect.WorldRect;
        // Guards the next check: a text that fits its box would have its end in view without any
        // scrolling.
        Assert.True(text.Height > box.Rect.WorldRect.Height, "the notice should be longer than its box here");
        // After scrolling to 0, the lower edge of the text must lie within the box, with one pixel
        // to spare at the bottom.
        Assert.InRange(text.Bottom, box.Rect.WorldRect.Y, box.Rect.WorldRect.Bottom + 1);
    }
}
