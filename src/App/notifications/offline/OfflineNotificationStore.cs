using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The encrypted offline notification store: one JSON document whose key "Notifications" holds the
/// QHSE messages the user can read without a network, each with its read code. A store that is
/// missing, empty, damaged or without "Notifications" counts as no store.
/// </summary>
public sealed class OfflineNotificationStore
{
    public const string StorePath = NotificationAttachments.OfflineFolder + "OfflineNotificationjson.txt";
    public const string ListKey = "Notifications";

    private static readonly string[] Keys =
    [
        "NotificationId", "notificationType", "notificationTitle", "messageTitle", "subTitle", "description",
        "thumbnailUrl", "attachmentType", "attachmentURL", "dateTime", "notificationRead", "attachmentsize",
    ];

    private readonly IDataFolder _folder;
    private readonly Encryption _cipher;
    private readonly Action<string> _log;

    public OfflineNotificationStore(IDataFolder folder, Encryption cipher, Action<string> log)
    {
        _folder = folder;
        _cipher = cipher;
        _log = log;
    }

    public static OfflineNotificationStore ForApp()
    {
        var services = AppServices.Require();
        return new OfflineNotificationStore(services.DataFolder, services.FileCipher, services.Log.Write);
    }

    // A long list is kept off the frame loop, one write at a time; every other use of the store waits for the
    // writes asked before it, so the store sees its reads and writes in the order they were asked.
    private static readonly SerialWrites Writes = new();

    /// <summary>Waits until the writes running off the frame loop are done.</summary>
    public static void AwaitWrites() => Writes.Wait();

    /// <summary>The decrypted text, without a byte-order mark; "" for a missing or unreadable store.</summary>
    public string ReadText()
    {
        AwaitWrites();
        return ReadStored();
    }

    private string ReadStored()
    {
        if (!_folder.FileExists(StorePath)) return "";
        try
        {
            var stored = _folder.ReadAllText(StorePath);
            if (stored.Trim() == "") return "";
            return Videodata.BOMParsingData(_cipher.Decrypt(stored));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged store is treated as none; it is replaced when messages are kept again.
            _log("Vorel, error the offline notification store could not be read: " + e.Message);
            return "";
        }
    }

    /// <summary>A text counts as a store only when it is not empty and names the list somewhere.</summary>
    public static bool IsStore(string text) => text != "" && text.Contains(ListKey, StringComparison.Ordinal);

    /// <summary>
    /// The stored items in array order, read by the store's own rule: each value is its JSON text
    /// without double quotes (a JSON null reads "null"), the two addresses lose their backslashes, and
    /// the description's escapes are turned back into the characters they stand for.
    /// </summary>
    public static List<NotificationItem> Items(string text)
    {
        var list = JsonNodeReader.Parse(text)[ListKey];
        var items = new List<NotificationItem>();
        foreach (var e in list.Children) items.Add(ReadItem(e));
        return items;
    }

    public static NotificationItem ReadItem(JNode e) => new()
    {
        NotificationId = e["NotificationId"].Value,
        notificationType = e["notificationType"].Value,
        notificationTitle = e["notificationTitle"].Value,
        messageTitle = e["messageTitle"].Value,
        subTitle = e["subTitle"].Value,
        description = Videodata.RemoveSpecailCharFromString(e["description"].Value),
        thumbnailUrl = e["thumbnailUrl"].AddressValue,
        attachmentType = e["attachmentType"].Value,
        attachmentURL = e["attachmentURL"].AddressValue,
        dateTime = e["dateTime"].Value,
        notificationRead = e["notificationRead"].Value,
        attachmentsize = e["attachmentsize"].Value,
    };

    /// <summary>The ids stored with the read code "2" (opened offline), in array order.</summary>
    public List<string> IdsReadOffline()
    {
        var text = ReadText();
        var ids = new List<string>();
        if (!IsStore(text)) return ids;
        foreach (var e in JsonNodeReader.Parse(text)[ListKey].Children)
            if (e["notificationRead"].Value == "2") ids.Add(e["NotificationId"].Value);
        return ids;
    }

    /// <summary>Writes the read code "2" for every stored element whose id is given; other keys stay as stored.</summary>
    /// <returns>Whether the store was rewritten.</returns>
    public bool MarkReadOffline(IReadOnlyCollection<string> ids)
    {
        var text = ReadText();
        if (!IsStore(text)) return false;
        var document = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the store is not a JSON object");
        if (document[ListKey] is not JsonArray array) return false;
        foreach (var element in array.OfType<JsonObject>())
            if (ids.Contains(IdText(element["NotificationId"]))) element["notificationRead"] = "2";
        Write(document);
        return true;
    }

    /// <summary>The server has been told of these offline reads: their "2" becomes "1", so they are sent once.</summary>
    public bool MarkReadOnServer(IReadOnlyCollection<string> ids)
    {
        var text = ReadText();
        if (!IsStore(text) || ids.Count == 0) return false;
        var document = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the store is not a JSON object");
        if (document[ListKey] is not JsonArray array) return false;
        foreach (var element in array.OfType<JsonObject>())
            if (ids.Contains(IdText(element["NotificationId"])) && element["notificationRead"]?.ToString() == "2") element["notificationRead"] = "1";
        Write(document);
        return true;
    }

    /// <summary>
    /// Adds QHSE messages to the store or refreshes their texts; a message opened offline keeps its
    /// "2" until the server has marked it read. Other types are not kept.
    /// </summary>
    /// <returns>The messages that were written.</returns>
    public List<NotificationItem> Keep(IEnumerable<NotificationItem> items)
    {
        AwaitWrites();
        var kept = Keepable(items);
        if (kept.Count == 0) return kept;
        var table = new NotificationTextTable();
        foreach (var item in kept) table.Add(item);
        Merge(table, Enumerable.Range(0, table.Count).ToList());
        return kept;
    }

    /// <summary>The messages the store keeps: QHSE messages with an id.</summary>
    public static List<NotificationItem> Keepable(IEnumerable<NotificationItem> items) =>
        items.Where(i => i.notificationType == NotificationCodes.QhseType && i.NotificationId != "").ToList();

    /// <summary>
    /// Keeps the messages held in <paramref name="held"/> like <see cref="Keep"/>, off the frame loop (a long list
    /// takes a while to merge, encrypt and write), then hands the messages kept, made one at a time as they are
    /// read, to <paramref name="written"/>; both that and <paramref name="failed"/> run on the worker thread, so
    /// <paramref name="held"/> must be a table nothing changes any more (a snapshot).
    /// </summary>
    public Task KeepInBackground(NotificationTextTable held, Action<Exception> failed, Action<IEnumerable<NotificationItem>>? written = null) =>
        Writes.Enqueue(() =>
        {
            var rows = new List<int>();
            for (var row = 0; row < held.Count; row++)
                if (held.Get(row, NotificationTextTable.Type) == NotificationCodes.QhseType && held.Get(row, NotificationTextTable.Id) != "")
                    rows.Add(row);
            if (rows.Count == 0) return;
            Merge(held, rows);
            written?.Invoke(rows.Select(held.ItemAt));
        }, failed);

    // A long list is merged as it is written: the stored elements are read from the parsed store and the
    // document is written a part at a time from the held texts, never built whole as a tree or as one text.
    private void Merge(NotificationTextTable table, List<int> kept)
    {
        var text = ReadStored();
        JNode root = default, list = default;
        try
        {
            if (IsStore(text) && JsonNodeReader.Parse(text) is { Kind: JsonValueKind.Object } parsed
                && parsed[ListKey] is { Kind: JsonValueKind.Array } array)
                (root, list) = (parsed, array);
        }
        catch (JsonException)
        {
            // a damaged store is replaced by the messages kept now
        }

        var stored = list.Children.ToList();
        // Per slot of the written array: the table row written there (-1 keeps the stored element) and its read code.
        var written = new List<int>(stored.Count + kept.Count);
        var codes = new List<string>(stored.Count + kept.Count);
        // the first stored element of each id, so a long list is merged without a search per message
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var k = 0; k < stored.Count; k++)
        {
            written.Add(-1);
            codes.Add(stored[k].Kind == JsonValueKind.Object ? stored[k]["notificationRead"].Text : "");
            if (stored[k].Kind == JsonValueKind.Object) at.TryAdd(stored[k]["NotificationId"].Text, k);
        }
        foreach (var row in kept)
        {
            var id = table.Get(row, NotificationTextTable.Id);
            var read = table.Get(row, NotificationTextTable.Read);
            if (!at.TryGetValue(id, out var k))
            {
                at[id] = written.Count;
                written.Add(row);
                codes.Add(read);
                continue;
            }
            codes[k] = codes[k] == "2" && read != "1" ? "2" : read;
            written[k] = row;
        }

        Write(new ReplayedParts(() => DocumentParts(root, stored, new Slots(table, written, codes))));
    }

    /// <summary>What each slot of the written array holds: a stored element, or a table row with its read code.</summary>
    private sealed record Slots(NotificationTextTable Table, List<int> Rows, List<string> Codes);

    private const int PartBytes = 16 * 1024;

    /// <summary>
    /// The compact JSON of the store, written as <see cref="JsonNode.ToJsonString"/> writes it, made as texts of a
    /// few thousand characters each while it is read, so that a long store is never held as one text.
    /// </summary>
    private static IEnumerable<string> DocumentParts(JNode root, List<JNode> stored, Slots written)
    {
        var buffer = new ArrayBufferWriter<byte>(PartBytes * 2);
        using var json = new Utf8JsonWriter(buffer);
        json.WriteStartObject();
        var listWritten = false;
        using var names = root.Keys.GetEnumerator();
        foreach (var value in root.Children)
        {
            names.MoveNext();
            json.WritePropertyName(names.Current);
            if (names.Current == ListKey && !listWritten)
            {
                listWritten = true;
                foreach (var part in ListParts(json, buffer, stored, written)) yield return part;
            }
            else json.WriteRawValue(value.ToJsonText(), skipInputValidation: true);
        }
        if (!listWritten)
        {
            json.WritePropertyName(ListKey);
            foreach (var part in ListParts(json, buffer, stored, written)) yield return part;
        }
        json.WriteEndObject();
        json.Flush();
        yield return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static IEnumerable<string> ListParts(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer, List<JNode> stored, Slots written)
    {
        json.WriteStartArray();
        for (var k = 0; k < written.Rows.Count; k++)
        {
            if (written.Rows[k] is var row and >= 0) WriteItem(json, written.Table, row, written.Codes[k]);
            else json.WriteRawValue(stored[k].ToJsonText(), skipInputValidation: true);
            // parts end between whole elements, so none splits a character
            json.Flush();
            if (buffer.WrittenCount < PartBytes) continue;
            yield return Encoding.UTF8.GetString(buffer.WrittenSpan);
            buffer.ResetWrittenCount();
        }
        json.WriteEndArray();
    }

    private static readonly byte[][] KeysUtf8 = Keys.Select(Encoding.UTF8.GetBytes).ToArray();

    // The texts go from the table's bytes to the writer, which escapes them as it would the same strings.
    private static void WriteItem(Utf8JsonWriter json, NotificationTextTable table, int row, string read)
    {
        json.WriteStartObject();
        for (var k = 0; k < Keys.Length; k++)
        {
            if (k == NotificationTextTable.Read) json.WriteString(KeysUtf8[k], read);
            else if (table.TryUtf8(row, k, out var utf8)) json.WriteString(KeysUtf8[k], utf8);
            else json.WriteString(KeysUtf8[k], table.Get(row, k));
        }
        json.WriteEndObject();
    }

    /// <summary>Texts made again each time they are walked, so that none is kept between the walks.</summary>
    private sealed class ReplayedParts(Func<IEnumerable<string>> make) : IReadOnlyList<string>
    {
        public int Count => make().Count();
        public string this[int index] => make().ElementAt(index);
        public IEnumerator<string> GetEnumerator() => make().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static string IdText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    private void Write(JsonObject document) => Write([document.ToJsonString(new JsonSerializerOptions { WriteIndented = false })]);

    // The cipher takes the document in parts, so neither its whole text nor its bytes are held at once.
    private void Write(IReadOnlyList<string> parts)
    {
        _folder.CreateDirectory(NotificationAttachments.OfflineFolder);
        _folder.WriteAllBytes(StorePath, _cipher.EncryptToBase64Bytes(parts));
    }
}
