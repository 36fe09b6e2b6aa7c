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

    [SceneRef] public SceneObject? NotificationPanelCOntent;
    [SceneRef] public SceneObject? NotificationVideoListPanelPrefab;
    [SceneRef] public SceneObject? NotificationScrollView;
    [SceneRef] public Text? unReadHeaderText;
    [SceneRef] public Text? footerText;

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
        var reading = new FirstPageReading();
        var op = Services.Web.PostAndRead(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout, reading.Answer);
        yield return op;
        QHSECount = FirstPageAnswer(op, reading, NotificationTexts, CreateDefaultNotificationAPIInputData);
    }

    public IEnumerator SendRequestToAPIForDefaultAlertData(string InputData)
    {
        var reading = new FirstPageReading();
        var op = Services.Web.PostAndRead(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout, reading.Answer);
        yield return op;
        AlertsCount = FirstPageAnswer(op, reading, AlertTexts, CreateDefaultAlertAPIInputData);
    }

    /// <summary>
    /// How a first page is read: its items into a table of their texts as the answer is parsed, off the loop, each
    /// id once (a first page replaces the held items, so its ids are told apart as it is read).
    /// </summary>
    private sealed class FirstPageReading
    {
        public readonly NotificationTextTable Texts = new();
        public readonly Dictionary<string, int> FirstOfEachId = new(StringComparer.Ordinal);
        public readonly AnswerReading Answer;

        public FirstPageReading() => Answer = new AnswerReading(NotificationItem.ListRecords(Texts, FirstOfEachId));
    }

    /// <summary>
    /// A list answer that can be used: delivered, a JSON object, and not an error by its status (a title that
    /// happens to hold the word "error" is no error).
    /// </summary>
    private static bool ListAnswer(WebRequestOperation op, out Brelmont.Platform.Json.JNode root)
    {
        root = Brelmont.Platform.Json.JNode.Missing;
        if (op.Result == WebResultKind.ConnectionError || op.ResponseCode != 200) return false;
        if (!JsonNodeReader.TryParse(Videodata.BOMParsingData(op.Text), out root, out _) ||
            root.Kind != System.Text.Json.JsonValueKind.Object) return false;
        return root["status"].Value is "" or "success";
    }

    public const string ListFailedLead = "The notifications could not be loaded.";

    /// <summary>A list page's answer as one outcome: only "success" (or no status) is a list.</summary>
    private static RequestOutcome ListOutcome(WebRequestOperation op, RecordLists records) =>
        RequestOutcome.OfRecord(op, status => status is not ("" or "success"), records);

    /// <summary>
    /// The list of a delivered page, or null when the page failed: then the failure is logged once. A first
    /// page without the list is an empty one; a next page must carry it.
    /// </summary>
    private Brelmont.Platform.Json.JNode? ListOf(RequestOutcome outcome, bool listRequired)
    {
        if (outcome is RequestOutcome.Delivered delivered && delivered.Root["Notifications"] is var list
            && (list.IsMissing ? !listRequired : list.Kind is System.Text.Json.JsonValueKind.Array or System.Text.Json.JsonValueKind.Null))
            return list;
        Services.Log.Write(outcome.IsDelivered ? "Vorel, notification list: the answer holds no list" : outcome.LogLine("Vorel, notification list"));
        return null;
    }

    private static string FailureSays(RequestOutcome outcome) =>
        ListFailedLead + " " + (outcome.IsDelivered ? new RequestOutcome.Unreadable(false, "").Says : outcome.Says);

    /// <summary>A list that could not be loaded is not an empty one: the user is told what failed and can try again.</summary>
    private void ListFailed(Action retry, string says)
    {
        HideLoadingBar();
        ListPanel("NoNotificationPanel")?.SetActive(false);
        (_VSc ?? VideoAppStartScript.Instance)?.ShowLoadFailure(() =>
        {
            if (!PanelOpen) return;
            (_sc ?? startscript.Instance)?.ActivateLoadingBar();
            retry();
        }, says);
    }

    /// <returns>The number of items the page added.</returns>
    private int FirstPageAnswer(WebRequestOperation op, FirstPageReading reading, ListTexts texts, Action askAgain)
    {
        var count = 0;
        try
        {
            var outcome = ListOutcome(op, reading.Answer.Records!);
            if (ListOf(outcome, listRequired: false) is null)
            {
                ListFailed(askAgain, FailureSays(outcome));
                return 0;
            }
            var root = ((RequestOutcome.Delivered)outcome).Root;
            (_ONM ?? OfflineNotificationManager.Instance)?.OfflineReadsDelivered();
            if (footerText != null)
                footerText.Content = AnswerHolds(op, "footermessage"u8) ? root["footermessage"].Value : texts.DefaultFooter;
            if (AnswerHolds(op, "Notifications"u8))
                count = HoldFirstPage(root["Notifications"], reading.Texts, reading.FirstOfEachId);
            // A first page is the whole list: rows of the list shown before (the other list, when the panel
            // was left without its own close) are filled again from the top or hidden.
            if (count < 1)
            {
                ListView?.InitData(0);
                ShowEmptyState(texts);
            }
            else
            {
                ShowList();
                ListView?.InitData(ItemCount);
                // The QHSE messages of a loaded list are kept for reading without a network.
                (_ONM ?? OfflineNotificationManager.Instance)?.KeepHeldNotifications();
            }
            HideLoadingBar();
        }
        catch (Exception e)
        {
            Services.Log.Write("Vorel, SendRequestToAPIForNotificationsData Function Exception:- " + e.Message);
            ListFailed(askAgain, ListFailedLead + " " + new RequestOutcome.Unreadable(false, "").Says);
        }
        return count;
    }

    /// <summary>
    /// Whether the answer's text holds a word (ASCII), looked for in its bytes where it came with them: a readable
    /// answer is valid UTF-8, where an ASCII word stands in the bytes exactly where it stands in the text.
    /// </summary>
    private static bool AnswerHolds(WebRequestOperation op, ReadOnlySpan<byte> word) =>
        op.Bytes.Length > 0
            ? op.Bytes.AsSpan().IndexOf(word) >= 0
            : Videodata.BOMParsingData(op.Text).Contains(System.Text.Encoding.ASCII.GetString(word), StringComparison.Ordinal);

    /// <summary>
    /// The items of a first page in place of the held ones; the number held. A list whose every element was read
    /// as it was parsed is held as it was read; one with other elements (read from the tree) is appended in order.
    /// </summary>
    private int HoldFirstPage(Brelmont.Platform.Json.JNode list, NotificationTextTable answer, Dictionary<string, int> firstOfEachId)
    {
        var readAhead = true;
        foreach (var element in list.Children)
            if (element.ReadAhead is not (int or FormatException) && !ReferenceEquals(element.ReadAhead, NotificationItem.RepeatedId))
            {
                readAhead = false;
                break;
            }
        if (!readAhead)
        {
            ClearItems();
            var count = 0;
            foreach (var element in list.Children)
                if (Append(element, answer)) count++;
            return count;
        }
        foreach (var element in list.Children)
            if (element.ReadAhead is FormatException refused) Services.LogError(refused);
        HoldInstead(answer, firstOfEachId);
        return ItemCount;
    }

    /// <summary>
    /// Appends one element of a list answer unless its id is held; an element that cannot be read is left out
    /// and logged. The answer's objects were read into <paramref name="answer"/> as it was parsed.
    /// </summary>
    private bool Append(Brelmont.Platform.Json.JNode element, NotificationTextTable answer)
    {
        switch (element.ReadAhead)
        {
            case int row:
                return AppendItem(answer, row);
            case FormatException refused:
                Services.LogError(refused);
                return false;
            case var repeated when ReferenceEquals(repeated, NotificationItem.RepeatedId):
                return false;
            default:
                return ReadItem(element) is { } item && AppendItem(item);
        }
    }

    /// <summary>An element that is no object, read from the tree; one that cannot be read is left out and logged.</summary>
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
            StartCoroutine(AskNextPage(InputData, LoadingObj, Index, () => CreatePagingScrollViewNotificationAPIInputData(Index, NoofCourses, LoadingObj)));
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
            StartCoroutine(AskNextPage(InputData, LoadingObj, Index, () => CreateInfiniteAlertAPIInputData(Index, NoofCourses, LoadingObj)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestToAPIForInfinteNotificationsAlertData(string InputData, SceneObject? LoadingObj) =>
        AskNextPage(InputData, LoadingObj, null, null);

    private IEnumerator AskNextPage(string InputData, SceneObject? LoadingObj, string? index, Action? askAgain)
    {
        var op = Services.Web.Post(Gd.IPServer + ListPath, InputData, Videodata.JsonHeader, Videodata.RequestTimeout);
        yield return op;
        NextPageAnswer(op, LoadingObj, index, askAgain);
    }

    private void NextPageAnswer(WebRequestOperation op, SceneObject? LoadingObj, string? index, Action? askAgain)
    {
        try
        {
            var answer = new NotificationTextTable();
            var outcome = ListOutcome(op, NotificationItem.ListRecords(answer));
            if (ListOf(outcome, listRequired: true) is not { } list)
            {
                NextPageFailed(LoadingObj, index, askAgain, FailureSays(outcome));
                return;
            }
            (_ONM ?? OfflineNotificationManager.Instance)?.OfflineReadsDelivered();
            if (list.Count == 0)
            {
                HideLoadingBar();
                LoadingObj?.SetActive(false);
                SetPagingFlag(false);
                return;
            }
            var added = 0;
            foreach (var element in list.Children)
                if (Append(element, answer)) added++;
            if (added > 0) ListView?.SetCount(ItemCount);
            HideLoadingBar();
            LoadingObj?.SetActive(false);
            SetPagingFlag(true);
        }
        catch (Exception e)
        {
            Services.Log.Write("Exception :-  " + e.Message);
            NextPageFailed(LoadingObj, index, askAgain, ListFailedLead + " " + new RequestOutcome.Unreadable(false, "").Says);
        }
    }

    /// <summary>
    /// A next page that did not come: its spinner goes, the paging steps back so the next scroll asks the same
    /// page again, and "Try again" asks it at once.
    /// </summary>
    private void NextPageFailed(SceneObject? LoadingObj, string? index, Action? askAgain, string says)
    {
        HideLoadingBar();
        LoadingObj?.SetActive(false);
        var asked = int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
        var step = int.Parse(PageSize, System.Globalization.CultureInfo.InvariantCulture);
        if (Paging is { } paging && asked >= step && paging.index == asked) paging.index = asked - step;
        SetPagingFlag(true);
        if (askAgain == null) return;
        (_VSc ?? VideoAppStartScript.Instance)?.ShowLoadFailure(() =>
        {
            if (!PanelOpen) return;
            if (Paging is { } state)
            {
                state.GetDataFlag = false;
                state.index = asked;
            }
            LoadingObj?.SetActive(true);
            askAgain();
        }, says);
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
