/*
 * Checks how one notification is read from JSON, what its codes mean, and how the manager keeps
 * items without duplicates. Reading has two roads, from the parsed tree and ahead of it during the
 * list parse, so ReadOne runs both and the value tests hold each to the same expected text. The
 * code tables are checked as plain function calls. The last test builds a bare engine with just a
 * NotificationManager and resets its static instance at both ends.
 */
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Notifications;

public sealed class NotificationItemTests
{
    /// <summary>
    /// The one-element array gives ListRecords the shape of a real list answer.
    /// </summary>
    private static string ListOf(string itemJson) => "{\"Notifications\":[" + itemJson + "]}";

    // What the list answer's parse read ahead for its one item: the item (from its row of texts) or what refused it.
    private static object? ReadAhead(string itemJson)
    {
        var texts = new NotificationTextTable();
        // ListRecords hooks into the parse, so the item's result already hangs on its node when
        // Parse returns.
        var read = JsonNodeReader.Parse(System.Text.Encoding.UTF8.GetBytes(ListOf(itemJson)), NotificationItem.ListRecords(texts))["Notifications"][0].ReadAhead;
        // An int is a row number in the text table, good only with the table filled by this same
        // parse; anything else is returned as it stands, such as the FormatException of a refused
        // item.
        return read is int row ? texts.ItemAt(row) : read;
    }

    /// <summary>The item read from the tree (as a push payload is) and as the list answer is parsed: both must read alike.</summary>
    private static NotificationItem[] ReadOne(string itemJson) =>
        [NotificationItem.Read(JsonNodeReader.Parse(ListOf(itemJson))["Notifications"][0]), Assert.IsType<NotificationItem>(ReadAhead(itemJson))];

    /// <summary>
    /// A missing key reads as empty text, while the quoted word null stays as text. Free text is
    /// cleaned: outer blanks go, inner runs shrink to one, and the subTitle's double slash becomes
    /// a single one, though the addresses keep theirs. Quotation marks are dropped, so an escaped
    /// pair around hi leaves only its backslashes. Of two equal keys the first wins, a key spelt
    /// with an escape still matches, and a nested object is flattened to {d:2026}.
    /// </summary>
    [Theory]
    [InlineData("{\"NotificationId\":42}", "NotificationId", "42")]
    [InlineData("{\"NotificationId\":\"42\"}", "NotificationId", "42")]
    [InlineData("{}", "thumbnailUrl", "")]
    [InlineData("{\"thumbnailUrl\":\"null\"}", "thumbnailUrl", "null")]
    [InlineData("{\"thumbnailUrl\":\"https:\\/\\/cdn.test\\/a\\/b.png\"}", "thumbnailUrl", "https://cdn.test/a/b.png")]
    [InlineData("{\"attachmentURL\":\"https:\\/\\/cdn.test\\/v.m3u8\"}", "attachmentURL", "https://cdn.test/v.m3u8")]
    [InlineData("{\"description\":\"line one\\nline two\"}", "description", "line one\nline two")]
    [InlineData("{\"description\":\"Tom &amp; Jerry\"}", "description", "Tom & Jerry")]
    [InlineData("{\"subTitle\":\"  Bridge\\/\\/Engine   room \"}", "subTitle", "Bridge/Engine room")]
    [InlineData("{\"notificationRead\":0}", "notificationRead", "0")]
    [InlineData("{\"attachmentsize\":\"12 MB\"}", "attachmentsize", "12 MB")]
    [InlineData("{\"notificationTitle\":\"say \\\"hi\\\" \\u00fcber \u00e9t\u00e9\"}", "notificationTitle", "say \\hi\\ über été")]
    [InlineData("{\"messageTitle\":\"first\",\"messageTitle\":\"second\"}", "messageTitle", "first")]
    [InlineData("{\"N\\u006ftificationId\":\"7\"}", "NotificationId", "7")]
    [InlineData("{\"dateTime\":{\"d\":\"2026\"},\"other\":[1]}", "dateTime", "{d:2026}")]
    public void Values_read_by_the_reading_rule(string item, string key, string expected)
    {
        // The field is fetched by the JSON key itself, so NotificationItem's public field names
        // must match the keys exactly.
        foreach (var read in ReadOne(item))
            Assert.Equal(expected, (string)typeof(NotificationItem).GetField(key)!.GetValue(read)!);
    }

    [Fact]
    public void Key_order_in_the_object_is_free()
    {
        foreach (var read in ReadOne("{\"attachmentsize\":\"1\",\"dateTime\":\"2026-12-01 10:00\",\"NotificationId\":\"9\",\"notificationType\":\"7\",\"notificationTitle\":\"T\",\"messageTitle\":\"M\",\"attachmentType\":\"2\",\"notificationRead\":\"1\"}"))
            Assert.Equal(("9", "7", "T", "M", "2", "2026-12-01 10:00", "1", "1"),
                (read.NotificationId, read.notificationType, read.notificationTitle, read.messageTitle, read.attachmentType, read.dateTime, read.notificationRead, read.attachmentsize));
    }

    [Fact]
    public void A_null_value_is_refused_rather_than_read_as_text()
    {
        const string item = "{\"NotificationId\":\"1\",\"description\":null,\"dateTime\":null}";
        // The tree road throws, whereas the read-ahead road stores its exception on the node so
        // that the rest of the list can still be parsed. Equal messages show that both refuse this
        // item, with its two nulls, for the same reason.
        var thrown = Assert.Throws<FormatException>(() => NotificationItem.Read(JsonNodeReader.Parse(ListOf(item))["Notifications"][0]));
        Assert.Equal(thrown.Message, Assert.IsType<FormatException>(ReadAhead(item)).Message);
    }

    [Fact]
    public void Payload_carries_its_item_under_Notification()
    {
        // The payload starts with a byte order mark, which must be skipped before the JSON begins.
        var item = NotificationItem.FromPayload("\uFEFF{\"Notification\":{\"NotificationId\":\"5\",\"notificationType\":\"7\"}}");
        Assert.Equal(("5", "7"), (item.NotificationId, item.notificationType));
    }

    /// <summary>
    /// Codes are compared as exact text: " 7" with a leading blank is not type 7 and falls to
    /// ShownOnly, as do the empty code, 8 and 9.
    /// </summary>
    [Theory]
    [InlineData("1", NotificationKind.NewCourse)]
    [InlineData("2", NotificationKind.NewCourse)]
    [InlineData("3", NotificationKind.NewCourse)]
    [InlineData("4", NotificationKind.Survey)]
    [InlineData("5", NotificationKind.Survey)]
    [InlineData("6", NotificationKind.ExpiredSurvey)]
    [InlineData("7", NotificationKind.Qhse)]
    [InlineData("10", NotificationKind.OtherApp)]
    [InlineData("8", NotificationKind.ShownOnly)]
    [InlineData("9", NotificationKind.ShownOnly)]
    [InlineData("", NotificationKind.ShownOnly)]
    [InlineData(" 7", NotificationKind.ShownOnly)]
    public void Type_codes(string code, NotificationKind kind) => Assert.Equal(kind, NotificationCodes.Kind(code));

    [Theory]
    [InlineData("7", "Notification")]
    [InlineData("1", "Alert")]
    [InlineData("6", "Alert")]
    [InlineData("10", "Alert")]
    [InlineData("", "Alert")]
    public void Only_type_7_belongs_to_the_Notifications_list(string code, string filter) =>
        Assert.Equal(filter, NotificationCodes.ListFilter(code));

    /// <summary>
    /// Three spellings mean no attachment: 0, the word null and empty text. Codes 2 and 4 have
    /// kinds of their own, and the remaining rows, even the word image, fall to Picture.
    /// </summary>
    [Theory]
    [InlineData("0", NotificationAttachment.None)]
    [InlineData("null", NotificationAttachment.None)]
    [InlineData("", NotificationAttachment.None)]
    [InlineData("2", NotificationAttachment.Video)]
    [InlineData("4", NotificationAttachment.Pdf)]
    [InlineData("1", NotificationAttachment.Picture)]
    [InlineData("3", NotificationAttachment.Picture)]
    [InlineData("image", NotificationAttachment.Picture)]
    public void Attachment_codes(string code, NotificationAttachment attachment) =>
        Assert.Equal(attachment, NotificationCodes.Attachment(code));

    /// <summary>
    /// The state and the push rule differ on purpose of the data: "0" and "UnRead" are both Unread,
    /// but just "0" opens from a push. Case counts too, since "unread" is Other.
    /// </summary>
    [Theory]
    [InlineData("0", NotificationReadState.Unread, true)]
    [InlineData("UnRead", NotificationReadState.Unread, false)]
    [InlineData("1", NotificationReadState.Read, false)]
    [InlineData("Read", NotificationReadState.Read, false)]
    [InlineData("2", NotificationReadState.ReadOffline, false)]
    [InlineData("unread", NotificationReadState.Other, false)]
    [InlineData("", NotificationReadState.Other, false)]
    public void Read_codes(string code, NotificationReadState state, bool opensFromPush)
    {
        Assert.Equal(state, NotificationCodes.ReadState(code));
        Assert.Equal(opensFromPush, NotificationCodes.OpensFromPush(code));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("https://cdn.test/p.png", true)]
    public void Picture_addresses(string url, bool hasPicture) => Assert.Equal(hasPicture, NotificationCodes.HasPicture(url));

    /// <summary>
    /// The third address is a near miss: it holds com.example.pella followed by a dot, not
    /// com.example.pellar, so it must not link.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.example.qor", true)]
    [InlineData("com.example.pellar", true)]
    [InlineData("https://cdn.test/com.example.pella.mp4", false)]
    [InlineData("", false)]
    public void Sister_app_links_are_found_by_contains(string url, bool links) =>
        Assert.Equal(links, NotificationCodes.LinksToSisterApp(url, "com.example.qor", "com.example.pellar"));

    /// <summary>
    /// In .NET every string contains the empty string, so a bare Contains would link any address
    /// when the settings are empty.
    /// </summary>
    [Fact]
    public void Empty_sister_app_settings_link_nothing() =>
        Assert.False(NotificationCodes.LinksToSisterApp("anything", "", ""));

    [Fact]
    public void The_first_copy_of_an_id_wins_and_the_lists_stay_parallel()
    {
        using var engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        // The instance is static and may be left from another test, so it is cleared before the
        // component is added.
        NotificationManager.ResetInstance();
        var nm = new SceneObject("NotificationManager", engine.Root).AddComponent<NotificationManager>();
        Assert.True(nm.AppendItem(new NotificationItem { NotificationId = "1", notificationTitle = "first" }));
        Assert.True(nm.AppendItem(new NotificationItem { NotificationId = "2", notificationTitle = "other" }));
        Assert.False(nm.AppendItem(new NotificationItem { NotificationId = "1", notificationTitle = "second" }));

        Assert.Equal(["1", "2"], nm.NotificationId_List);
        Assert.Equal("first", nm.ItemAt(nm.IndexOfItem("1")).notificationTitle);
        // Reflection picks up each public field whose name ends in _List, so a list added later is
        // checked as well. With two items kept and one refused, a count other than 2 means an
        // index no longer points at the same item across the lists.
        foreach (var field in typeof(NotificationManager).GetFields().Where(f => f.Name.EndsWith("_List")))
            Assert.Equal(2, ((IReadOnlyCollection<string>)field.GetValue(nm)!).Count);

        // Both counts are made non-zero first, so the zeros after ResetForSignOut prove a real
        // reset.
        nm.NotificationUnreadCount = 3;
        nm.AlertUnreadHeaderCount = 4;
        nm.ResetForSignOut();
        Assert.Equal((0, 0, 0), (nm.ItemCount, nm.NotificationUnreadCount, nm.AlertUnreadHeaderCount));
        NotificationManager.ResetInstance();
    }
}
