using System.Collections;
using System.Numerics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The Notifications list request (QHSE messages).</summary>
public sealed class NotificationJSONAPI
{
    public string userid = "";
    public string token = "";
    public string filter = NotificationCodes.NotificationFilter;
    public List<string> OfflineNotificationReadIds = new();
    public string version = "";
    public string channel = "";
    public string startindex = "0";
    public string numberofnotification = "10";
}

/// <summary>The Alerts list request (every other type).</summary>
public sealed class AlertJSONAPI
{
    public string userid = "";
    public string token = "";
    public string filter = NotificationCodes.AlertFilter;
    public List<string> OfflineNotificationReadIds = new();
    public string version = "";
    public string channel = "";
    public string startindex = "0";
    public string numberofnotification = "10";
}

/// <summary>The two server lists: first pages with header, footer and empty state, next pages and the paging reset.</summary>
public sealed partial class NotificationManager
{
    public const string ListPath = "/sarvwebservice/notification/v2/get_notification_listN.php";
    public const string PageSize = "10";

    private sealed record ListTexts(string DefaultFooter, string EmptyTitle, string EmptyMessage);

    private static readonly ListTexts NotificationTexts = new(
        "You can see 15 days of notification history.",
        "<size=60><b>Oops! No Notification Yet</b></size>",
        "No Notification yet, you will be notified when new notifications are sent.");

    private static readonly ListTexts AlertTexts = new(
        "You can see 15 days of alert history.",
        "<size=60><b>Oops! No Alerts Yet</b></size>",
        "No Alerts yet, you will be notified when new Alerts are sent.");

    [NonSerialized] public GameData? _gd;
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public UImanager? _UI;
    [NonSerialized] public OfflineNotificationManager? _ONM;
    [NonSerialized] public EncryptionDecryption? _ed;
    [NonSerialized] public ImageController? _IMGC;

    [SceneRef(Optional = true)] public SceneObject? NotificationPanelCOntent;
    [SceneRef(Optional = true)] public SceneObject? NotificationVideoListPanelPrefab;
    [SceneRef(Optional = true)] public SceneObject? NotificationScrollView;
    [SceneRef(Optional = true)] public Text? unReadHeaderText;
    [SceneRef(Optional = true)] public Text? footerText;

    /// <summary>Items the last first page of each list gave; they only decide between list and empty state.</summary>
    public int QHSECount, AlertsCount;

    private void CopyPeers()
    {
        _gd = GameData.Instance;
        _VSc = VideoAppStartScript.Instance;
        _vd = Videodata.Instance;
        _sc = startscript.Instance;
        _UI = UImanager.Instance;
        _ONM = OfflineNotificationManager.Instance;
        _ed = EncryptionDecryption.Instance ?? Services.FieldCipher;
        _IMGC = ImageController.Instance;
        PagedListLoaders.NotificationPage = (i, n, l) => PageWhileOpen(i, n, l, CreatePagingScrollViewNotificationAPIInputData);
        PagedListLoaders.AlertPage = (i, n, l) => PageWhileOpen(i, n, l, CreateInfiniteAlertAPIInputData);
        PagedListLoaders.NotificationScrollView = () => NotificationScrollView;
    }

    /// <summary>True from the panel's opening to its close.</summary>
    [NonSerialized] public bool PanelOpen;

    // Closing empties the list, and the shrinking list scrolls past its middle: that is no request for a
    // page, and the paging state stays as the close reset it.
    private void PageWhileOpen(string index, string count, SceneObject? loading, Action<string, string, SceneObject?> load)
    {
        if (PanelOpen)
        {
            load(index, count, loading);
            return;
        }
        loading?.SetActive(false);
        ResetPagingScrollViewVariables();
    }

    private GameData Gd => _gd ?? GameData.Instance ?? throw new InvalidOperationException("no session state");
    private EncryptionDecryption Cipher => _ed ?? Services.FieldCipher;
    private UpdateInfinteScrollVariable? Paging => NotificationScrollView?.GetComponent<UpdateInfinteScrollVariable>();

    private List<string> OfflineReadIds() => new((_ONM ?? OfflineNotificationManager.Instance)?.OfflineNotificationReadId_List ?? new List<string>());

    private NotificationJSONAPI NotificationRecord(string startindex, string count) => new()
    {
        userid = Cipher.AESEncryption(Gd.userId),
        token = Cipher.AESEncryption(Gd.token),
        OfflineNotificationReadIds = OfflineReadIds(),
        version = Services.Device.AppVersion,
        channel = Gd.appChannel,
        startindex = startindex,
        numberofnotification = count,
    };

    private AlertJSONAPI AlertRecord(string startindex, string count) => new()
    {
        userid = Cipher.AESEncryption(Gd.userId),
        token = Cipher.AESEncryption(Gd.token),
        OfflineNotificationReadIds = OfflineReadIds(),
        version = Services.Device.AppVersion,
        channel = Gd.appChannel,
        startindex = startindex,
        numberofnotification = count,
    };

    /// <summary>The Alerts header: with the unread count while there is one.</summary>
    public string AlertHeader() =>
        AlertUnreadHeaderCount != 0 ? "Alerts (Unread " + AlertUnreadHeaderCount + ")" : "Alerts";

    public void CreateDefaultNotificationAPIInputData()
    {
        try
        {
            if (unReadHeaderText != null) unReadHeaderText.Content = "Notifications";
            var InputData = RequestJsonWriter.Write(NotificationRecord("0", PageSize));
            StartCoroutine(SendRequestToAPIForDefaultNotificationsData(InputData));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideLoadingBar();
        }
    }

    public void CreateDefaultAlertAPIInputData()
    {
        try
        {
            if (unReadHeaderText != null) unReadHeaderText.Content = AlertHeader();
            var InputData = RequestJsonWriter.Write(AlertRecord("0", PageSize));
            StartCoroutine(SendRequestToAPIForDefaultAlertData(InputData));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideLoadingBar();
        }
    }

    public IEnumerator SendRequestToAPIForDefaultNotificationsData(string InputData)
    {
        var op = Services.Web.Post(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        QHSECount = FirstPageAnswer(op, NotificationTexts);
    }

    public IEnumerator SendRequestToAPIForDefaultAlertData(string InputData)
    {
        var op = Services.Web.Post(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        AlertsCount = FirstPageAnswer(op, AlertTexts);
    }

    /// <returns>The number of items the page added.</returns>
    private int FirstPageAnswer(WebRequestOperation op, ListTexts texts)
    {
        var count = 0;
        try
        {
            if (op.Result == WebResultKind.ConnectionError)
            {
                HideLoadingBar();
                return 0;
            }
            if (op.ResponseCode != 200)
            {
                HideLoadingBar();
                ShowEmptyState(texts);
                return 0;
            }
            var text = Videodata.BOMParsingData(op.Text);
            if (text.Contains("error"))
            {
                HideLoadingBar();
                ShowEmptyState(texts);
            }
            var root = JsonNodeReader.Parse(text);
            if (footerText != null)
                footerText.Content = text.Contains("footermessage") ? root["footermessage"].Value : texts.DefaultFooter;
            if (text.Contains("Notifications"))
            {
                ClearItems();
                foreach (var element in root["Notifications"].Children)
                    if (ReadItem(element) is { } item && AppendItem(item)) count++;
            }
            if (count < 1)
            {
                ShowEmptyState(texts);
            }
            else
            {
                ShowList();
                for (var i = 0; i < ItemCount; i++) SetNotificationDataList(i, NotificationPanelCOntent!);
                // The QHSE messages of a loaded list are kept for reading without a network.
                (_ONM ?? OfflineNotificationManager.Instance)?.KeepHeldNotifications();
            }
            HideLoadingBar();
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, SendRequestToAPIForNotificationsData Function Exception:- " + e.Message);
            HideLoadingBar();
            ShowEmptyState(texts);
        }
        return count;
    }

    /// <summary>One element of a list answer; an element that cannot be read is left out and logged.</summary>
    private NotificationItem? ReadItem(Brelmont.Platform.Json.JNode element)
    {
        try
        {
            return NotificationItem.Read(element);
        }
        catch (FormatException e)
        {
            Services.LogError(e);
            return null;
        }
    }

    public void CreatePagingScrollViewNotificationAPIInputData(string Index, string NoofCourses, SceneObject? LoadingObj)
    {
        try
        {
            var InputData = RequestJsonWriter.Write(NotificationRecord(Index, NoofCourses));
            StartCoroutine(SendRequestToAPIForInfinteNotificationsAlertData(InputData, LoadingObj));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void CreateInfiniteAlertAPIInputData(string Index, string NoofCourses, SceneObject? LoadingObj)
    {
        try
        {
            var InputData = RequestJsonWriter.Write(AlertRecord(Index, NoofCourses));
            StartCoroutine(SendRequestToAPIForInfinteNotificationsAlertData(InputData, LoadingObj));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestToAPIForInfinteNotificationsAlertData(string InputData, SceneObject? LoadingObj)
    {
        var op = Services.Web.Post(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        NextPageAnswer(op, LoadingObj);
    }

    private void NextPageAnswer(WebRequestOperation op, SceneObject? LoadingObj)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError)
            {
                HideLoadingBar();
                LoadingObj?.SetActive(false);
                SetPagingFlag(true);
                return;
            }
            var text = Videodata.BOMParsingData(op.Text);
            // Any other answer leaves the list and its paging closed until the panel is opened again.
            if (op.ResponseCode != 200 || !text.Contains("Notifications")) return;
            var list = JsonNodeReader.Parse(text)["Notifications"];
            if (list.Count == 0)
            {
                HideLoadingBar();
                LoadingObj?.SetActive(false);
                SetPagingFlag(false);
                return;
            }
            foreach (var element in list.Children)
            {
                if (ReadItem(element) is not { } item || !AppendItem(item)) continue;
                SetNotificationDataList(ItemCount - 1, NotificationPanelCOntent!);
            }
            HideLoadingBar();
            LoadingObj?.SetActive(false);
            SetPagingFlag(true);
        }
        catch (Exception e)
        {
            Services.Log.Write("Exception :-  " + e.Message);
            HideLoadingBar();
            LoadingObj?.SetActive(false);
            SetPagingFlag(true);
        }
    }

    public void ResetPagingScrollViewVariables()
    {
        try
        {
            if (NotificationScrollView?.GetComponent<ScrollRect>() is { } scroll) scroll.HorizontalNormalizedPosition = 0;
            if (Paging is { } paging)
            {
                paging.GetDataFlag = true;
                paging.index = 0;
            }
        }
        catch (Exception e)
        {
            Services.Log.Write("Exception:-  " + e.Message);
        }
    }

    private void SetPagingFlag(bool open)
    {
        if (Paging is { } paging) paging.GetDataFlag = open;
    }

    private void HideLoadingBar() => (_sc ?? startscript.Instance)?.DeactivateLoadingBar();

    private SceneObject? ListPanel(string child) =>
        (_VSc ?? VideoAppStartScript.Instance)?.NotificationPanel?.Find(child);

    private void ShowList()
    {
        ListPanel("NotificationListPanel")?.SetActive(true);
        ListPanel("NoNotificationPanel")?.SetActive(false);
    }

    private void ShowEmptyState(ListTexts texts)
    {
        ListPanel("NotificationListPanel")?.SetActive(false);
        if (ListPanel("NoNotificationPanel") is not { } empty) return;
        empty.SetActive(true);
        if (empty.ChildCount > 1 && empty.GetChild(1).GetComponent<Text>() is { } title) title.Content = texts.EmptyTitle;
        if (empty.ChildCount > 2 && empty.GetChild(2).GetComponent<Text>() is { } message) message.Content = texts.EmptyMessage;
    }
}
