namespace Brelmont.Scripts;

/// <summary>What a notification row or an opened push does, by the item's type code.</summary>
public enum NotificationKind { NewCourse, Survey, ExpiredSurvey, Qhse, OtherApp, ShownOnly }

/// <summary>The attachment a QHSE message carries, by its attachment code.</summary>
public enum NotificationAttachment { None, Video, Pdf, Picture }

/// <summary>The read state of an item, by its read code.</summary>
public enum NotificationReadState { Unread, Read, ReadOffline, Other }

/// <summary>The type, attachment and read codes of <see cref="NotificationItem"/>, compared exactly.</summary>
public static class NotificationCodes
{
    public const string QhseType = "7";
    public const string NotificationFilter = "Notification";
    public const string AlertFilter = "Alert";

    /// <summary>Type "7" items make up the Notifications list; every other type is an alert.</summary>
    public static bool IsQhse(string notificationType) => notificationType == QhseType;

    /// <summary>The list filter the item's type belongs to.</summary>
    public static string ListFilter(string notificationType) => IsQhse(notificationType) ? NotificationFilter : AlertFilter;

    public static NotificationKind Kind(string notificationType) => notificationType switch
    {
        "1" or "2" or "3" => NotificationKind.NewCourse,
        "4" or "5" => NotificationKind.Survey,
        "6" => NotificationKind.ExpiredSurvey,
        "7" => NotificationKind.Qhse,
        "10" => NotificationKind.OtherApp,
        _ => NotificationKind.ShownOnly,
    };

    /// <summary>Types "4" to "6" are surveys; the row's tap opens the survey popup for all three.</summary>
    public static bool IsSurvey(string notificationType) => notificationType is "4" or "5" or "6";

    /// <summary>Types whose row shows the description as its sub-line instead of the sub-title.</summary>
    public static bool ShowsDescription(string notificationType) => notificationType is "4" or "5" or "6" or "7";

    public static NotificationAttachment Attachment(string attachmentType) => attachmentType switch
    {
        "0" or "null" or "" => NotificationAttachment.None,
        "2" => NotificationAttachment.Video,
        "4" => NotificationAttachment.Pdf,
        _ => NotificationAttachment.Picture,
    };

    /// <summary>An empty or "null" picture address means no picture.</summary>
    public static bool HasPicture(string thumbnailUrl) => thumbnailUrl is not ("" or "null");

    public static NotificationReadState ReadState(string notificationRead) => notificationRead switch
    {
        "0" or "UnRead" => NotificationReadState.Unread,
        "1" or "Read" => NotificationReadState.Read,
        "2" => NotificationReadState.ReadOffline,
        _ => NotificationReadState.Other,
    };

    /// <summary>An opened push acts only on an item stored as exactly "0".</summary>
    public static bool OpensFromPush(string notificationRead) => notificationRead == "0";

    /// <summary>A type "7" item whose address names one of the sister apps links to that app.</summary>
    public static bool LinksToSisterApp(string attachmentURL, string qorAppId, string pellarAppId) =>
        (qorAppId != "" && attachmentURL.Contains(qorAppId, StringComparison.Ordinal))
        || (pellarAppId != "" && attachmentURL.Contains(pellarAppId, StringComparison.Ordinal));
}
