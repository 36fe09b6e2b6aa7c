using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The rows on screen, recycled as the list scrolls: texts, tint by read code and the tap action its type and attachment call for.</summary>
public sealed partial class NotificationManager
{
    public const float RowHeight = 245;
    public const float RowSpacing = 24, ListTopPadding = 36, ListBottomPadding = 48, ListSidePadding = 48;
    // a light tint of the information blue (one accent family: no teal)
    public static readonly Color32 UnreadColour = new(0xE6, 0xF0, 0xF8, 255);
    public static readonly Color32 ReadColour = new(255, 255, 255, 255);

    /// <summary>The row filled last and its thumbnail.</summary>
    [NonSerialized] public SceneObject? newListItem;
    [NonSerialized] public Image? thumbnail;

    /// <summary>What a tap on a row opens, as the main screen's operation and its arguments.</summary>
    public sealed record RowTap(string Operation, params string[] Arguments);

    /// <summary>Fills the row of item i again when it is on screen; an item off screen is filled as it scrolls in.</summary>
    public void SetNotificationDataList(int i, SceneObject ParentPanel)
    {
        try
        {
            if (ListView is { } view) view.RefreshRow(i);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The list's paged view, whose pool of rows shows the items on screen.</summary>
    private PagingScrollView? ListView => NotificationScrollView?.GetComponent<PagingScrollView>();

    /// <summary>Destroys the list's rows; the items stay held.</summary>
    public void ClearRows()
    {
        if (ListView is { } view) view.Reset();
        else (_VSc ?? VideoAppStartScript.Instance)?.ClearList(NotificationPanelCOntent);
    }

    // The view makes rows from the row template and asks for them to be filled as items come on screen.
    private void BindListView()
    {
        if (ListView is not { } view) return;
        view.RowTemplate ??= NotificationVideoListPanelPrefab;
        view.OnFill = FillRow;
        view.OnHeight = SlotHeight;
    }

    /// <summary>
    /// The height an item takes in the list: its row and the space above it, and below the last one the list's
    /// bottom padding. Texts are cut to the row's width rather than wrapped, so every row is as tall as the next.
    /// </summary>
    public int SlotHeight(int i) =>
        (int)(RowHeight + (i == 0 ? ListTopPadding : RowSpacing) + (i == ItemCount - 1 ? ListBottomPadding : 0));

    /// <summary>Where the row of item i starts below the top of the list.</summary>
    public static float RowTop(int i) => ListTopPadding + i * (RowHeight + RowSpacing);

    /// <summary>Fills a pooled row with item i: texts, tint by read code, picture and the tap its type calls for.</summary>
    public void FillRow(int i, SceneObject row)
    {
        try
        {
            var item = ItemAt(i);
            newListItem = row;
            NameRow(row, item.NotificationId);
            var rect = row.Rect;
            rect.LocalScale = Vector2.One;
            rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            rect.SizeDelta = new Vector2(-2 * ListSidePadding, RowHeight);
            rect.AnchoredPosition = new Vector2(0, -RowTop(i));
            thumbnail = row.Child("ThumbFrame/Thumbnail").GetComponent<Image>();
            var button = row.GetComponent<Button>()!;
            button.OnClick.RemoveAllListeners();

            var texts = row.Child("Texts");
            // cut for the row's width: the counts hold on the upright screen and grow in a wider window
            CutForWidth.Set(texts.Child("Title"), item.notificationTitle, 22);
            CutForWidth.Set(texts.Child("Heading"), item.messageTitle, 33);
            CutForWidth.Set(texts.Child("SubLine"), NotificationCodes.ShowsDescription(item.notificationType) ? item.description : item.subTitle, 70);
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

            if (row.GetComponent<Image>() is { } background)
                background.Color = NotificationCodes.ReadState(item.notificationRead) switch
                {
                    NotificationReadState.Unread => UnreadColour,
                    NotificationReadState.Read => ReadColour,
                    // a row reused from another item must not keep that item's tint
                    _ => NotificationVideoListPanelPrefab?.GetComponent<Image>()?.Color ?? ReadColour,
                };

            var images = _IMGC ?? ImageController.Instance;
            if (thumbnail != null && images != null)
            {
                // the row's previous item's picture goes at once; one still on its way for it does not land here
                thumbnail.Sprite = images.DefaultVideoImage;
                images.DownloadOrLoadImage(ImageController.CachePath(item.NotificationId), thumbnail, item.thumbnailUrl, images.DefaultVideoImage);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // A row is named by the item it shows, so scripts and tests reach it by id; a hidden row that showed the
    // item before gives the name up.
    private void NameRow(SceneObject row, string id)
    {
        if (row.Name == id) return;
        if (ListView is { } view)
            foreach (var other in view.PooledRows)
                if (!ReferenceEquals(other, row) && other.Name == id) other.Name = "";
        row.Name = id;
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
