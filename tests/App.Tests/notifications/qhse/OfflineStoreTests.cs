/*
 * Drives OfflineNotificationStore against a temporary data folder with the test cipher, so reads
 * and writes go through encrypted files on disk. A test puts a store file in place, or lets Keep
 * write one, then checks the items that ReadText and Items give back, or the decrypted JSON
 * itself. xUnit builds a new instance for each test case, so no case sees another's folder, and
 * Dispose deletes it afterwards.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Platform;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The encrypted offline store: its reading rule, what keeping writes and the offline read codes.</summary>
public sealed class OfflineStoreTests : IDisposable
{
    private readonly DataFolder _folder = new(QhseHarness.NewDataRoot());
    private readonly MemoryLog _log = new();
    private readonly Encryption _cipher = TestServices.Make().FileCipher;
    /// <summary>
    /// A new store on each access, so what one call leaves for the next has to come from the file
    /// and not from an instance's fields.
    /// </summary>
    private OfflineNotificationStore Store => new(_folder, _cipher, _log.Write);

    /// <summary>
    /// A case that never wrote anything may have no folder; DeleteDataRoot swallows the IOException
    /// this raises.
    /// </summary>
    public void Dispose() => QhseHarness.DeleteDataRoot(_folder.Root);

    private void Seed(string json) => _folder.WriteAllText(OfflineNotificationStore.StorePath, _cipher.Encrypt(json));

    private string StoredJson() => _cipher.Decrypt(_folder.ReadAllText(OfflineNotificationStore.StorePath));

    [Fact]
    public void Values_read_by_the_store_rule()
    {
        // The text starts with a byte order mark and mixes a bare number, a null, escaped slashes,
        // an escaped line break and an unknown key, all of which the reader has to get through.
        Seed("\uFEFF{\"Notifications\":[{\"NotificationId\":42,\"notificationType\":\"7\",\"thumbnailUrl\":null," +
             "\"attachmentURL\":\"https:\\/\\/server.test\\/doc.pdf\",\"description\":\"line one\\nline two\",\"extra\":\"x\"}]}");
        var item = Assert.Single(OfflineNotificationStore.Items(Store.ReadText()));
        Assert.Equal("42", item.NotificationId);
        // A JSON null becomes the four letters "null", while a key that is absent, such as
        // attachmentsize below, becomes an empty string.
        Assert.Equal("null", item.thumbnailUrl);
        Assert.Equal("https://server.test/doc.pdf", item.attachmentURL);
        Assert.Equal("line one\nline two", item.description);
        Assert.Equal("", item.attachmentsize);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all")]
    public void A_missing_empty_or_damaged_store_counts_as_none(string? stored)
    {
        // The null case leaves the file absent; the other two write raw text that was never
        // encrypted.
        if (stored != null) _folder.WriteAllText(OfflineNotificationStore.StorePath, stored);
        Assert.Equal("", Store.ReadText());
        Assert.Empty(Store.IdsReadOffline());
        Assert.False(Store.MarkReadOffline(["1"]));
    }

    [Fact]
    public void Keeping_adds_qhse_messages_only_and_refreshes_a_kept_one()
    {
        // Item gives type "7" unless told otherwise, so the second message, of type "1", is left
        // out.
        Store.Keep([QhseHarness.Item("1"), QhseHarness.Item("2", type: "1")]);
        Store.Keep([QhseHarness.Item("1", messageTitle: "Updated title")]);
        var items = OfflineNotificationStore.Items(Store.ReadText());
        var kept = Assert.Single(items);
        Assert.Equal("Updated title", kept.messageTitle);
        Assert.Equal("https://server.test/media/thumbnail/sample_thumb.png", kept.thumbnailUrl);
    }

    [Theory]
    [InlineData("0", "2")]
    [InlineData("1", "1")]
    public void A_message_opened_offline_keeps_its_code_until_the_server_has_it_read(string newCode, string stored)
    {
        Store.Keep([QhseHarness.Item("1")]);
        // Marking turns code "0" into "2", read offline. A later "0" from the server must not undo
        // that, but a "1" replaces it.
        Store.MarkReadOffline(["1"]);
        Store.Keep([QhseHarness.Item("1", read: newCode)]);
        Assert.Equal(stored, OfflineNotificationStore.Items(Store.ReadText())[0].notificationRead);
    }

    [Fact]
    public void Marking_read_offline_changes_only_the_given_ids_and_keeps_other_keys()
    {
        Seed("{\"Notifications\":[{\"NotificationId\":\"1\",\"notificationRead\":\"0\",\"extra\":\"kept\"}," +
             "{\"NotificationId\":\"2\",\"notificationRead\":\"1\"}],\"other\":true}");
        Assert.True(Store.MarkReadOffline(["1"]));
        // Message 2 is already at "1", read on the server, so it does not count as read offline.
        Assert.Equal(["1"], Store.IdsReadOffline());
        var json = StoredJson();
        Assert.Contains("\"extra\":\"kept\"", json);
        Assert.Contains("\"other\":true", json);
        Assert.DoesNotContain(".tmp", string.Join(",", Directory.GetFiles(_folder.FullPath("/UserInfo/OfflineNotification"))));
    }

    [Fact]
    public void Keeping_into_a_store_keeps_its_other_keys_and_the_elements_not_kept_again()
    {
        Seed("{\"before\":1,\"Notifications\":[{\"NotificationId\":42,\"extra\":\"\u00e9t\u00e9\"},null," +
             "{\"NotificationId\":\"1\",\"notificationRead\":\"2\",\"extra\":\"gone\"}],\"after\":{\"a\":[1,2]}}");
        // Message 1 is rewritten in its old position and loses its extra key, message 3 goes to
        // the end of the list, and 42 and the null element stay as they were.
        Store.Keep([QhseHarness.Item("1", read: "0"), QhseHarness.Item("3")]);
        var json = StoredJson();
        Assert.StartsWith("{\"before\":1,\"Notifications\":[{\"NotificationId\":42,\"extra\":\"été\"},null,{\"NotificationId\":\"1\"", json);
        Assert.EndsWith("],\"after\":{\"a\":[1,2]}}", json);
        Assert.DoesNotContain("gone", json);
        var items = OfflineNotificationStore.Items(json);
        // The null element still yields an item, with an empty id, so message 1 is at index 2
        // below.
        Assert.Equal(["42", "", "1", "3"], items.Select(i => i.NotificationId));
        Assert.Equal("2", items[2].notificationRead);
    }

    [Fact]
    public void A_long_list_written_in_parts_reads_back_whole()
    {
        // long enough for several parts, with letters of more than one byte on every element
        var kept = Enumerable.Range(1, 400).Select(i => QhseHarness.Item(i.ToString(), messageTitle: "Übung " + i + " — Deck")).ToList();
        Store.Keep(kept);
        var items = OfflineNotificationStore.Items(Store.ReadText());
        // Comparing ids and titles in order shows up a lost or repeated element as well as a
        // letter broken between two parts.
        Assert.Equal(kept.Select(i => (i.NotificationId, i.messageTitle)), items.Select(i => (i.NotificationId, i.messageTitle)));
    }

    [Fact]
    public void A_damaged_store_is_replaced_when_messages_are_kept()
    {
        _folder.WriteAllText(OfflineNotificationStore.StorePath, "damaged");
        Store.Keep([QhseHarness.Item("9")]);
        Assert.Equal("9", Assert.Single(OfflineNotificationStore.Items(Store.ReadText())).NotificationId);
    }
}
