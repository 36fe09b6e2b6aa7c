/*
 * Builds each notification purely from its index, with no clock or randomness, so
 * NotificationStore.Reset gets the same list for the same count and puts it ahead of the seed
 * file's remaining items.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Sandbox.Data;

/// <summary>
/// Notifications (QHSE messages) of any number by fixed rules, newest first: mixed read marks, every
/// attachment kind and two title lengths, each seven minutes older than the one before.
/// </summary>
public static class NotificationSeedGenerator
{
    public static List<JsonObject> Generate(int count)
    {
        // Zero passes and gives an empty list.
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // A fixed start keeps the dates repeatable: item 0 is at 09:00, item 1 at 08:53.
        var newest = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Unspecified);
        var items = new List<JsonObject>(count);
        for (var i = 0; i < count; i++)
        {
            // Ids rise from 10001 as dates fall, and must stay unique because read marks are
            // stored by user and id.
            var id = (10_001 + i).ToString(CultureInfo.InvariantCulture);
            // Cycles of 4 (attachment), 3 (title) and 5 (unread) share no factor, so every
            // combination appears within 60 items; remainder 3 sets type "1" but leaves URL and
            // size empty.
            var attachment = i % 4;
            items.Add(new JsonObject
            {
                ["NotificationId"] = id,
                ["notificationType"] = "7",
                ["notificationTitle"] = (i % 3 == 0 ? "Hot work permit reminder for the engine room crew " : "Drill ") + id,
                ["messageTitle"] = "Safety bulletin " + id,
                ["subTitle"] = "QHSE",
                ["description"] = "Muster stations are checked before every departure; the crew signs the sheet. Message " + id,
                ["thumbnailUrl"] = NotificationStore.BasePlaceholder + "/media/thumbnail/sample_thumb.png",
                ["attachmentType"] = attachment switch { 1 => "2", 2 => "4", 3 => "1", _ => "0" },
                ["attachmentURL"] = attachment switch
                {
                    1 => NotificationStore.BasePlaceholder + "/media/video/clip.mp4",
                    2 => NotificationStore.BasePlaceholder + "/media/pdf/sample.pdf",
                    _ => "",
                },
                ["dateTime"] = newest.AddMinutes(-i * 7).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                ["notificationRead"] = i % 5 == 0 ? "0" : "1",
                ["attachmentsize"] = attachment switch { 1 => "12 MB", 2 => "1 MB", _ => "" },
            });
        }
        return items;
    }
}
