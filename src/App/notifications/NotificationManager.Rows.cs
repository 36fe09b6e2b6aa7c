using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>One row per held item: texts, tint by read code and the tap action its type and attachment call for.</summary>
public sealed partial class NotificationManager
{
    public const float RowHeight = 245;
    // a light tint of the information blue (one accent family: no teal)
    public static readonly Color32 UnreadColour = new(0xE6, 0xF0, 0xF8, 255);
    public static readonly Color32 ReadColour = new(255, 255, 255, 255);

    /// <summary>The row being built and its thumbnail; both stay set to the last row built.</summary>
    [NonSerialized] public SceneObject? newListItem;
    [NonSerialized] public Image? thumbnail;

    /// <summary>What a tap on a row opens, as the main screen's operation and its arguments.</summary>
    public sealed record RowTap(string Operation, params string[] Arguments);

    /// <summary>Builds the row of item i, or refreshes the row already named by its id.</summary>
    public void SetNotificationDataList(int i, SceneObject ParentPanel)
    {
        try
        {
            var content = NotificationPanelCOntent ?? ParentPanel;
            var item = ItemAt(i);
            var row = content.Children.FirstOrDefault(c => c.Name == item.NotificationId && !c.IsPendingDestroy);
            if (row != null) row.SetActive(true);
            else
            {
                row = SceneObject.Instantiate(NotificationVideoListPanelPrefab!, content);
                row.SetActive(true);
            }
            newListItem = row;
            row.Rect.LocalScale = Vector2.One;
            row.Name = item.NotificationId;
            row.Rect.SizeDelta = new Vector2(0, RowHeight);
            thumbnail = row.GetChild(0).GetChild(0).GetComponent<Image>();
            var button = row.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();

            var texts = row.GetChild(1);
            // cut for the row's width: the counts hold on the upright screen and grow in a wider window
            CutForWidth.Set(texts.GetChild(0), item.notificationTitle, 22);
            CutForWidth.Set(texts.GetChild(1), item.messageTitle, 33);
            CutForWidth.Set(texts.GetChild(2), NotificationCodes.ShowsDescription(item.notificationType) ? item.description : item.subTitle, 70);
            SetText(row.GetChild(2), item.dateTime);

            var vsc = _VSc ?? VideoAppStartScript.Instance;
            var tap = TapFor(item, () => vsc?.CheckWifiState() ?? false);
            var unread = NotificationCodes.ReadState(item.notificationRead) == NotificationReadState.Unread;
            // An unread item is marked read once its target has opened; one that only shows is read by the tap.
            button.OnClick.AddListener(() =>
            {
                var opened = tap == null || OpenRow(i, tap);
                if (unread && opened) SendNotificationReadStatus(NotificationId_List[i]);
            });

            var background = row.GetComponent<Image>();
            switch (NotificationCodes.ReadState(item.notificationRead))
            {
                case NotificationReadState.Unread:
                    if (background != null) background.Color = UnreadColour;
                    break;
                case NotificationReadState.Read:
                    if (background != null) background.Color = ReadColour;
                    break;
            }

            var images = _IMGC ?? ImageController.Instance;
            if (thumbnail != null && images != null)
                images.DownloadOrLoadImage(ImageController.CachePath(item.NotificationId), thumbnail, item.thumbnailUrl, images.DefaultVideoImage);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The tap of a row, chosen when the row is built (the Wi-Fi radio is asked only for a video message
    /// with a size to warn about); null for a type that only shows.
    /// </summary>
    public RowTap? TapFor(NotificationItem item, Func<bool> wifiOn)
    {
        var id = item.NotificationId;
        switch (NotificationCodes.Kind(item.notificationType))
        {
            case NotificationKind.NewCourse: return new RowTap("EnableNewVideoPopup", id);
            case NotificationKind.Survey:
            case NotificationKind.ExpiredSurvey: return new RowTap("EnableSurveyPopup", id);
            case NotificationKind.OtherApp: return new RowTap("EnableOtherApp", id);
            case NotificationKind.Qhse:
                var s = Services.Settings;
                if (NotificationCodes.LinksToSisterApp(item.attachmentURL, s.VesselInspectionAppId, s.PellarAppId))
                    return new RowTap("EnableOtherApp", id);
                if (item.attachmentType != "2") return new RowTap("EnableQHSEPopup", id);
                if (item.attachmentsize == "" || wifiOn()) return new RowTap("EnableQHSEVideoPopup", id);
                return new RowTap("EnableFileSizeWarningPopup", id, item.attachmentsize, "video");
            default: return null;
        }
    }

    // The handler keeps the item's index and reads its id when tapped.
    private bool OpenRow(int i, RowTap tap)
    {
        try
        {
            var id = NotificationId_List[i];
            if ((_VSc ?? VideoAppStartScript.Instance) is not { } shell) return false;
            switch (tap.Operation)
            {
                case "EnableNewVideoPopup": shell.EnableNewVideoPopup(id); break;
                case "EnableSurveyPopup": shell.EnableSurveyPopup(id); break;
                case "EnableOtherApp": shell.EnableOtherApp(id); break;
                case "EnableQHSEPopup": shell.EnableQHSEPopup(id); break;
                case "EnableQHSEVideoPopup": shell.EnableQHSEVideoPopup(id); break;
                case "EnableFileSizeWarningPopup": shell.EnableFileSizeWarningPopup(id, tap.Arguments[1], tap.Arguments[2]); break;
            }
            return true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
            return false;
        }
    }

    /// <summary>A text longer than the limit (in UTF-16 units) keeps its first characters and "...".</summary>
    public static string Cut(string text, int limit) => text.Length > limit ? text[..limit] + "..." : text;

    private static void SetText(SceneObject obj, string value)
    {
        if (obj.GetComponent<Text>() is { } text) text.Content = value;
    }
}
