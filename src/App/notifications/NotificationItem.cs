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
