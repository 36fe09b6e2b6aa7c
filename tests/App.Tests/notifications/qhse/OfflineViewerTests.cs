/*
 * Runs the whole scene through QhseHarness, mostly without a network, to check which kept messages
 * get rows, what their popups open and how read ids reach the server later. A typical test writes
 * kept files and an encrypted store under a data root, starts the harness, settles, taps and then
 * inspects the scene, the fake opener and the fake web client. Restart tests run two harnesses in
 * turn on one data root, and the first must be disposed before the second starts, because the
 * app's controllers are reached through static instances. The shared xUnit collection keeps these
 * tests from running in parallel with others in it for the same reason.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Files;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The offline viewer at a start without a network: its rows, its popups on kept files and the read ids.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class OfflineViewerTests
{
    private const string Pdf = "https://server.test/files/plan.pdf";
    private const string Video = "https://server.test/files/drill.mp4";

    /// <summary>
    /// Values are joined into the JSON without escaping, so a caller that passes a quote or
    /// backslash must escape it first. The defaults describe an unread QHSE message without an
    /// attachment or picture.
    /// </summary>
    private static string Element(string id, string type = "7", string attachment = "0", string url = "", string read = "0",
        string title = "Hot work", string description = "Check the permit.", string picture = "") =>
        "{\"NotificationId\":\"" + id + "\",\"notificationType\":\"" + type + "\",\"notificationTitle\":\"" + title + "\"," +
        "\"messageTitle\":\"Message " + id + "\",\"subTitle\":\"QHSE\",\"description\":\"" + description + "\",\"thumbnailUrl\":\"" + picture + "\"," +
        "\"attachmentType\":\"" + attachment + "\",\"attachmentURL\":\"" + url + "\",\"dateTime\":\"2026-12-24\"," +
        "\"notificationRead\":\"" + read + "\",\"attachmentsize\":\"1 MB\"}";


    /// <summary>
    /// The harness runs the seed callback before it builds the scene, so the viewer finds the
    /// preferences and the store at its first start. A null root gives the harness a folder of its
    /// own, which it deletes on Dispose; a given root outlives it.
    /// </summary>
    private static QhseHarness Offline(string? root, params string[] elements) => new(seed: (prefs, folder) =>
    {
        prefs.SetString("IsLogIn", "true");
        prefs.SetString("ShowOfflineNotification", "true");
        // With no elements the store file is left untouched, so a restart on the same root reads
        // what the earlier run wrote.
        if (elements.Length == 0) return;
        Seed(folder, "{\"Notifications\":[" + string.Join(",", elements) + "]}");
    }, reachable: false, dataRoot: root);

    /// <summary>
    /// The harness takes its file cipher from the same TestServices.Make, which is what lets the
    /// app decrypt this text.
    /// </summary>
    private static void Seed(DataFolder folder, string json) =>
        folder.WriteAllText(OfflineNotificationStore.StorePath, Fakes.TestServices.Make().FileCipher.Encrypt(json));

    /// <summary>
    /// Places a three-byte file where the app looks for the attachment of this id and address. The
    /// slice keeps everything up to and including the last slash, so the folder exists before the
    /// write.
    /// </summary>
    private static void Keep(DataFolder folder, string id, string url)
    {
        var path = NotificationAttachments.KeptPathOf(id, url);
        folder.CreateDirectory(path[..(path.LastIndexOf('/') + 1)]);
        folder.WriteAllBytes(path, [1, 2, 3]);
    }

    /// <summary>
    /// Hidden rows and rows waiting to be destroyed are still children of the panel, so they are
    /// filtered out. The order is that of the children, which need not match the list once rows are
    /// reused.
    /// </summary>
    private static List<SceneObject> Rows(QhseHarness h) =>
        h.Offline.NotificationPanelCOntent!.Children.Where(c => c.ActiveSelf && !c.IsPendingDestroy).ToList();

    private static void Tap(SceneObject row) => row.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void A_long_kept_list_builds_only_the_rows_on_screen_and_a_reused_row_drops_its_earlier_messages_picture()
    {
        var root = QhseHarness.NewDataRoot();
        var folder = new DataFolder(root);
        folder.CreateDirectory(ImageController.CacheFolder);
        // Message 0 alone has a cached picture, so a picture seen on a row can only have come from
        // it. The 16 bytes are 2 x 2 pixels of four bytes.
        folder.WriteAllBytes(ImageController.CacheFolder + "/image_" + SafeName.Segment("0"),
            Brelmont.Engine.Drawing.Images.ImageCodec.EncodePng(2, 2, new byte[16]));
        using var h = Offline(root, Enumerable.Range(0, 150).Select(i => Element(i.ToString(), title: "Notice " + i)).ToArray());
        h.Settle();
        var first = Rows(h)[0];
        Assert.Equal("0", first.Name);
        Assert.NotNull(first.Find("Thumbnail")!.GetComponent<Image>()!.Sprite);
        // 150 messages are stored, yet the panel may hold at most 12 children, before and after
        // scrolling.
        Assert.InRange(h.Offline.NotificationPanelCOntent!.ChildCount, 2, 12);

        // Position 0 is the bottom of the list, which brings message 149 into view.
        h.Driver.Scroll("OfflineNotificationPanel/OfflineNotificationListPanel/List", 0);
        h.Settle();
        var shown = Rows(h).OrderBy(r => int.Parse(r.Name)).ToList();
        Assert.Equal("149", shown[^1].Name);
        Assert.All(shown, r => Assert.Equal("Notice " + r.Name, QhseHarness.TextOf(r.Find("Title")!)));
        // The object held since the top of the list now has another name, which proves it was
        // reused. Only then does its empty picture show that the old one was cleared.
        Assert.NotEqual("0", first.Name);
        Assert.Null(first.Find("Thumbnail")!.GetComponent<Image>()!.Sprite);
        Assert.InRange(h.Offline.NotificationPanelCOntent!.ChildCount, 2, 12);
    }

    [Fact]
    public void Only_qhse_messages_whose_files_are_kept_get_rows_and_the_first_copy_wins()
    {
        var root = QhseHarness.NewDataRoot();
        var folder = new DataFolder(root);
        Keep(folder, "2", Pdf);
        Keep(folder, "5", Video);
        Keep(folder, "8", Pdf);
        // Messages 1, 2, 5 and 8 remain. 3 and 6 point to addresses with no kept file, 4 is not of
        // the QHSE type, 7 has attachment type "3" without an address, and the second copy of 1 is
        // dropped. The replaced slashes of 8 put two backslashes before each slash in the JSON, so
        // one is still there after ordinary JSON decoding.
        using var h = Offline(root,
            Element("1", title: "First copy"), Element("2", attachment: "4", url: Pdf), Element("3", attachment: "4", url: Pdf + "x"),
            Element("4", type: "1"), Element("5", attachment: "2", url: Video), Element("6", attachment: "2", url: Video + "x"),
            Element("7", attachment: "3"), Element("1", title: "Second copy"),
            // An address stored with escaped slashes still finds its file.
            Element("8", attachment: "4", url: Pdf.Replace("/", "\\\\/")));
        h.Settle();

        Assert.True(h.IsShown("OfflineNotificationPanel"));
        Assert.True(h.IsShown("OfflineNotificationPopup"), (h.Main.OfflineNotificationPopup?.Name ?? "unbound") + " " + h.Main.OfflineNotificationPopup?.ActiveSelf + "\n" + string.Join("\n", h.Log.Lines));
        Assert.True(h.Offline.OfflineNotificationPanel!.Find("HeaderBackground")!.ActiveSelf);
        Assert.Equal(["1", "2", "5", "8"], Rows(h).Select(r => r.Name));
        Assert.Equal("First copy", QhseHarness.TextOf(Rows(h)[0].Find("Title")!));
        Assert.Equal("Check the permit.", QhseHarness.TextOf(Rows(h)[0].Find("SubLine")!));
        Assert.False(h.Offline.OfflineNotificationPanel.Find("Empty")!.ActiveSelf);
        // The list has to come from disk alone, so not even a failed request may be recorded.
        Assert.Empty(h.Web.Requests);
    }

    /// <summary>
    /// The size steps down right above 240 characters: 240 still gets 30, 241 gets 29.
    /// </summary>
    [Theory]
    [InlineData(241, 29)]
    [InlineData(240, 30)]
    public void A_video_row_plays_the_kept_file_with_the_description_sized_by_its_length(int length, float size)
    {
        var root = QhseHarness.NewDataRoot();
        Keep(new DataFolder(root), "5", Video);
        using var h = Offline(root, Element("5", attachment: "2", url: Video, description: new string('d', length)));
        h.Settle();
        Tap(Rows(h)[0]);
        h.Settle();
        Assert.True(h.Shown(h.Main.QhseVideoNotificationPopUp));
        // The player must be given the full path on disk, not the server address stored in the
        // message.
        Assert.Equal(h.Folder.FullPath(NotificationAttachments.KeptPathOf("5", Video)), h.Clip.Url);
        // The description is reached by child position, so reordering the popup's children breaks
        // this lookup even if the text is right.
        Assert.Equal(size, QhseText.ScrolledText(h.Main.QhseVideoNotificationPopUp!.GetChild(1).GetChild(2))!.FontSize);
    }

    [Fact]
    public void A_pdf_row_opens_the_kept_copy_with_the_system_viewer_without_a_read_request()
    {
        var root = QhseHarness.NewDataRoot();
        Keep(new DataFolder(root), "2", Pdf);
        // The picture address is set although nothing is cached for it, so the request check at
        // the end also covers the picture.
        using var h = Offline(root, Element("2", attachment: "4", url: Pdf, picture: "https://server.test/p.png"));
        h.Settle();
        Tap(Rows(h)[0]);
        h.Settle();
        Assert.True(h.Shown(h.Main.QhseNotificationPopUp));
        Assert.Equal("1 MB", h.Main.QhsePdfSizeText!.Content);
        h.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
        h.Settle();
        Assert.False(h.Shown(h.Main.QhseNotificationPopUp));
        Assert.Equal([h.Folder.FullPath(NotificationAttachments.KeptPathOf("2", Pdf))], h.Opener.Opened);
        Assert.Empty(h.Web.Requests);
    }

    /// <summary>
    /// Address, file content and whether the opener may get the file. The cases cover both name and
    /// content: an upper-case JPG passes, a script, a desktop entry and a name without an extension
    /// are refused, and so is a .pdf whose bytes start like a program.
    /// </summary>
    public static TheoryData<string, byte[], bool> Attachments => new()
    {
        { "https://server.test/files/manual.pdf", "%PDF-1.4"u8.ToArray(), true },
        { "https://server.test/files/deck.JPG", [0xFF, 0xD8, 0xFF], true },
        { "https://server.test/files/drill.mp4", [0, 0, 0, 0x18], true },
        { "https://server.test/files/run.sh", "#!/bin/sh\nrm -rf ~"u8.ToArray(), false },
        { "https://server.test/files/app.desktop", "[Desktop Entry]\nExec=x"u8.ToArray(), false },
        { "https://server.test/files/tool", [0x7F, (byte)'E', (byte)'L', (byte)'F'], false },
        // A program named as a document is still a program.
        { "https://server.test/files/notice.pdf", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1], false },
        { "https://server.test/files/notice.pdf", "#!/usr/bin/python3"u8.ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void Only_documents_pictures_and_videos_go_to_the_system_opener(string url, byte[] content, bool opened)
    {
        var root = QhseHarness.NewDataRoot();
        var folder = new DataFolder(root);
        var path = NotificationAttachments.KeptPathOf("5", url);
        folder.CreateDirectory(path[..(path.LastIndexOf('/') + 1)]);
        folder.WriteAllBytes(path, content);
        using var h = Offline(root, Element("5", attachment: "4", url: url));
        h.Settle();
        // Calls the viewer directly with the address and id, without going through a row and its
        // popup.
        h.Offline.showQHSEAttachment(url, "5");
        h.Settle();
        Assert.Equal(opened ? [folder.FullPath(path)] : [], h.Opener.Opened);
        // A refusal must be visible: the warning shows exactly when nothing was handed to the
        // opener.
        Assert.Equal(!opened, h.IsShown("WarningPopup"));
    }

    [Fact]
    public void Messages_opened_offline_are_marked_at_quit_and_collected_at_the_next_online_start()
    {
        var root = QhseHarness.NewDataRoot();
        try
        {
            // The inner block disposes the offline harness before the online one starts on the
            // same root.
            using (var h = Offline(root, Element("1"), Element("2", read: "1"), Element("3")))
            {
                h.Settle();
                Tap(Rows(h)[0]);
                Tap(Rows(h)[0]);
                Tap(Rows(h)[1]);
                // Message 1 was tapped twice and is listed twice. Message 2 was stored as already
                // read, so its tap adds nothing.
                Assert.Equal(["1", "1"], h.Offline.ReadedNotificationId_List);
                // Quitting writes the collected ids to the store and empties the list. Message 1
                // ends at "2" despite its double entry, 2 stays at "1", and 3, never tapped, stays
                // at "0".
                h.Main.offlineAppQuit();
                h.Settle();
                Assert.Empty(h.Offline.ReadedNotificationId_List);
                Assert.True(h.IsShown("AppExitPanel"));
                var stored = OfflineNotificationStore.Items(OfflineNotificationStore.ForApp().ReadText());
                Assert.Equal(["2", "1", "0"], stored.Select(i => i.notificationRead));
            }
            using var online = new QhseHarness(dataRoot: root);
            // At an online start the ids stored with code "2" are collected for sending, so
            // message 2 with its "1" is not among them.
            Assert.Equal(["1"], online.Offline.OfflineNotificationReadId_List);
        }
        finally
        {
            QhseHarness.DeleteDataRoot(root);
        }
    }

    [Fact]
    public void Messages_opened_offline_are_kept_when_the_window_closes_and_sent_once_when_next_online()
    {
        var root = QhseHarness.NewDataRoot();
        try
        {
            using (var h = Offline(root, Element("1"), Element("3")))
            {
                h.Settle();
                Tap(Rows(h)[0]);
                // The id is still only in memory here. Leaving the block shuts the engine down,
                // and that alone has to get it into the store.
                Assert.Equal(["1"], h.Offline.ReadedNotificationId_List);
            } // the window closes without the viewer's quit action
            using var online = new QhseHarness(dataRoot: root);
            Assert.Equal(["1"], online.Offline.OfflineNotificationReadId_List);

            // The answer is a success with an empty list, so the changes checked below do not come
            // from any message in it.
            online.Web.Route(QhseHarness.Server + NotificationManager.ListPath,
                FakeAnswer.Ok("{\"status\":\"success\",\"Notifications\":[]}"));
            var lists = NotificationManager.Instance!;
            lists.PanelOpen = true;
            lists.CreateDefaultNotificationAPIInputData();
            online.Settle();
            // The second request shows that the ids were dropped after the first succeeded: the
            // two bodies carry 1 id and then 0.
            lists.CreateDefaultNotificationAPIInputData();
            online.Settle();

            var sent = online.RequestsTo(NotificationManager.ListPath)
                .Select(r => System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("OfflineNotificationReadIds").GetArrayLength()).ToList();
            Assert.Equal([1, 0], sent);
            Assert.Empty(online.Offline.OfflineNotificationReadId_List);
            // The store must let go of the id too, or the next online start would collect and send
            // it again.
            Assert.Empty(OfflineNotificationStore.ForApp().IdsReadOffline());
        }
        finally
        {
            QhseHarness.DeleteDataRoot(root);
        }
    }

    [Fact]
    public void A_store_without_messages_shows_the_no_internet_popup()
    {
        // The scene first starts with no store at all. The empty list is written afterwards, so
        // the viewer's routine has to be run again to read it.
        using var h = Offline(null);
        Seed(h.Folder, "{\"Notifications\":[]}");
        StartViewer(h);
        Assert.False(h.IsShown("OfflineNotificationPanel"));
        Assert.True(h.IsShown("OfflineNotificationNoInternetPopup"));
    }

    [Fact]
    public void Two_notices_whose_files_share_a_name_keep_two_files()
    {
        var root = QhseHarness.NewDataRoot();
        try
        {
            // Both addresses end in plan.pdf and differ in their folder; the different contents
            // reveal whether one download overwrote the other.
            const string first = "https://server.test/deck/plan.pdf", second = "https://server.test/engine/plan.pdf";
            using var h = new QhseHarness(dataRoot: root);
            h.Web.Route(first, FakeAnswer.Data("%PDF deck"u8.ToArray()));
            h.Web.Route(second, FakeAnswer.Data("%PDF engine"u8.ToArray()));
            h.Wifi.IsOnWifi = true;
            // Keeping the list also fetches the attachments, and Settle gives the fake answers
            // time to arrive and be written.
            h.Offline.KeepListForOffline([QhseHarness.Item("41", attachment: "4", url: first), QhseHarness.Item("42", attachment: "4", url: second)]);
            h.Settle();

            Assert.Equal("%PDF deck"u8.ToArray(), h.Folder.ReadAllBytes(NotificationAttachments.KeptPathOf("41", first)));
            Assert.Equal("%PDF engine"u8.ToArray(), h.Folder.ReadAllBytes(NotificationAttachments.KeptPathOf("42", second)));
        }
        finally
        {
            QhseHarness.DeleteDataRoot(root);
        }
    }

    [Fact]
    public void A_message_read_online_is_kept_and_read_back_after_a_restart_without_a_network()
    {
        var root = QhseHarness.NewDataRoot();
        try
        {
            using (var online = new QhseHarness(dataRoot: root))
            {
                online.Web.Route(Pdf, FakeAnswer.Data("%PDF-1.4 plan"u8.ToArray()));
                // The picture fails to load, which must not stop the message and its PDF from
                // being kept.
                online.Web.Route("https://server.test/p.png", FakeAnswer.Status(404));
                online.Hold(QhseHarness.Item("30", attachment: "4", url: Pdf, picture: "https://server.test/p.png", size: "2 MB"));
                online.Main.EnableQHSEPopup("30");
                online.Settle();
                online.Wifi.IsOnWifi = true;
                // Wi-Fi is switched on before this press, which has to leave the PDF on disk for
                // the offline run.
                online.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
                online.Settle();
            }
            // No elements are passed, so the row below can only come from the store the online run
            // wrote.
            using var offline = Offline(root);
            offline.Settle();
            var row = Assert.Single(Rows(offline));
            Assert.Equal("30", row.Name);
            Tap(row);
            offline.Settle();
            offline.Driver.Click("QhseNotificationPopUp/Card/PdfButton");
            Assert.Equal("%PDF-1.4 plan"u8.ToArray(), offline.Folder.ReadAllBytes(NotificationAttachments.KeptPathOf("30", Pdf)));
            Assert.Equal([offline.Folder.FullPath(NotificationAttachments.KeptPathOf("30", Pdf))], offline.Opener.Opened);
        }
        finally
        {
            QhseHarness.DeleteDataRoot(root);
        }
    }

    /// <summary>
    /// Runs the viewer's loading routine again for a test that changes the store after the scene
    /// has started, then steps until its popups have opened.
    /// </summary>
    private static void StartViewer(QhseHarness h)
    {
        h.Offline.StartCoroutine(h.Offline.GetNotificationVideoDataAPI());
        h.Settle();
    }
}
