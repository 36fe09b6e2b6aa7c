using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// One notification or alert as the list answer, a push payload and the offline store carry it:
/// twelve texts under fixed keys.
/// </summary>
public sealed class NotificationItem
{
    public string NotificationId = "";
    public string notificationType = "";
    public string notificationTitle = "";
    public string messageTitle = "";
    public string subTitle = "";
    public string description = "";
    public string thumbnailUrl = "";
    public string attachmentType = "";
    public string attachmentURL = "";
    public string dateTime = "";
    public string notificationRead = "";
    public string attachmentsize = "";

    /// <summary>
    /// Reads an item of a list answer or a push payload. Values are the node's text without double
    /// quotes (a number reads as its digits, a missing key as ""); the sub-title is cleaned like a
    /// category name, the description like a course description, and the two addresses lose their
    /// backslashes.
    /// </summary>
    public static NotificationItem Read(JNode item)
    {
        if (item.IsNull) throw new FormatException("a notification is null");
        return new NotificationItem
        {
            NotificationId = Text(item, "NotificationId"),
            notificationType = Text(item, "notificationType"),
            notificationTitle = Text(item, "notificationTitle"),
            messageTitle = Text(item, "messageTitle"),
            subTitle = Videodata.CategoryName(Text(item, "subTitle")),
            description = Videodata.RemoveSpecailCharFromString(Text(item, "description")),
            thumbnailUrl = Address(item, "thumbnailUrl"),
            attachmentType = Text(item, "attachmentType"),
            attachmentURL = Address(item, "attachmentURL"),
            dateTime = Text(item, "dateTime"),
            notificationRead = Text(item, "notificationRead"),
            attachmentsize = Text(item, "attachmentsize"),
        };
    }

    private static readonly string[] KeyNames =
    [
        "NotificationId", "notificationType", "notificationTitle", "messageTitle", "subTitle", "description",
        "thumbnailUrl", "attachmentType", "attachmentURL", "dateTime", "notificationRead", "attachmentsize",
    ];

    private static readonly JsonKeys Keys = new(KeyNames);

    /// <summary>
    /// The list answer's items, each read as the answer is parsed (as <see cref="Read"/> reads it) into a row of
    /// <paramref name="into"/>: <see cref="JNode.ReadAhead"/> is then the row's position (an int), or the
    /// <see cref="FormatException"/> that keeps the item out. With <paramref name="firstOfEachId"/> an item whose
    /// id was read before is dropped as it is read (its ReadAhead is <see cref="RepeatedId"/>), and each id kept
    /// is noted with its row.
    /// </summary>
    public static RecordLists ListRecords(NotificationTextTable into, Dictionary<string, int>? firstOfEachId = null) =>
        RecordLists.OfElements("Notifications", (ref JsonRecord record) => ReadRecord(ref record, into, firstOfEachId));

    /// <summary>What an item of a list answer reads as when an item before it had its id.</summary>
    public static readonly object RepeatedId = new();

    private static object? ReadRecord(ref JsonRecord record, NotificationTextTable into, Dictionary<string, int>? firstOfEachId)
    {
        var row = ReadRow(ref record, into);
        if (firstOfEachId == null || row is not int kept) return row;
        if (firstOfEachId.TryAdd(into.Get(kept, NotificationTextTable.Id), kept)) return kept;
        into.RemoveLastRow();
        return RepeatedId;
    }

    private static object? ReadRow(ref JsonRecord record, NotificationTextTable into)
    {
        // The first of a repeated key is read; a null refuses the item, as in the tree.
        var values = new ItemValues();
        var seen = 0;
        while (record.NextMember())
        {
            var k = record.Key(Keys);
            if (k < 0 || (seen & (1 << k)) != 0) continue;
            seen |= 1 << k;
            values[k] = record.ReadValue();
        }
        for (var k = 0; k < KeyNames.Length; k++)
            if (values[k].Kind == System.Text.Json.JsonValueKind.Null) return new FormatException("notification key " + KeyNames[k] + " is null");
        // A plain text that its cleaning would leave as it is goes in as the answer's bytes; any other is made and cleaned.
        for (var k = 0; k < KeyNames.Length; k++)
        {
            var value = values[k];
            if (value.TryPlainUtf8(out var utf8) && k switch
                {
                    NotificationTextTable.SubTitle => IsPlainName(utf8),
                    NotificationTextTable.Description => utf8.IndexOf((byte)'&') < 0,
                    _ => true,
                })
            {
                into.Text(utf8);
                continue;
            }
            into.Text(k switch
            {
                NotificationTextTable.SubTitle => Videodata.CategoryName(value.Value),
                NotificationTextTable.Description => Videodata.RemoveSpecailCharFromString(value.Value),
                NotificationTextTable.Thumbnail or NotificationTextTable.AttachmentUrl => value.AddressValue,
                _ => value.Value,
            });
        }
        return into.EndRow();
    }

    // A name without slashes, backslashes, doubled spaces or spaces at its ends, which the name cleaning keeps.
    private static bool IsPlainName(ReadOnlySpan<byte> utf8) =>
        utf8.IndexOfAny((byte)'/', (byte)'\\') < 0 && utf8.IndexOf("  "u8) < 0 && (utf8.Length == 0 || (utf8[0] != ' ' && utf8[^1] != ' '));

    [System.Runtime.CompilerServices.InlineArray(12)]
    private struct ItemValues
    {
        private JsonRecordValue _first;
    }

    /// <summary>The item of a push payload (its key "Notification"), read like a list item.</summary>
    public static NotificationItem FromPayload(string payload)
    {
        var root = JsonNodeReader.Parse(Videodata.BOMParsingData(payload));
        return Read(root["Notification"]);
    }

    // A JSON null has no text form the app can read; such an item is refused, not stored half read.
    private static string Text(JNode item, string key)
    {
        var node = item[key];
        if (node.IsNull) throw new FormatException("notification key " + key + " is null");
        return node.Value;
    }

    private static string Address(JNode item, string key)
    {
        var node = item[key];
        if (node.IsNull) throw new FormatException("notification key " + key + " is null");
        return node.AddressValue;
    }
}
