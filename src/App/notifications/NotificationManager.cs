using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Owns the notification and alert list on screen (twelve parallel lists, one index per item) and the
/// two unread counters. The list requests, rows, read marking and badges are in the other partial files.
/// </summary>
public sealed partial class NotificationManager : Behaviour, ISignOutReset
{
    public static NotificationManager? Instance { get; private set; }

    // The held items, one index per item; the index of an item is the position of its id.
    public List<string> NotificationId_List = new();
    public List<string> NotificationType_List = new();
    public List<string> NotificationTitle_List = new();
    public List<string> NotificationMessageTitle_List = new();
    public List<string> NotificationSubTitle_List = new();
    public List<string> NotificationDescription_List = new();
    public List<string> NotificationThumbNail_List = new();
    public List<string> NotificationAttachmentType_List = new();
    public List<string> NotificationAttachmentUrl_List = new();
    public List<string> NotificationAttachmentSize_List = new();
    public List<string> NotificationDateTime_List = new();
    public List<string> NotificationReadStatus_List = new();

    /// <summary>Unread Notifications (type "7").</summary>
    public int NotificationUnreadCount;

    /// <summary>Unread Alerts (every other type); also the number in the Alerts header.</summary>
    public int AlertUnreadHeaderCount;

    // The sign-out reset writes these too; nothing else reads them.
    public int AlertUnreadCount;
    public bool NotificationBadgeFlag, AlertBadgeFlag, NotificationRead = true, AlertRead = true;

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        try
        {
            if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
            Instance = this;
        }
        catch (Exception e)
        {
            AppServices.Current?.Log.Write("Vorel, NotificationManager script Awake function " + e.Message);
        }
    }

    protected override void Start()
    {
        try
        {
            CopyPeers();
            BindListView();
            if (_vd != null) _vd.NotificationReset = this;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int ItemCount => NotificationId_List.Count;

    /// <summary>The rows on screen, in list order (the list's pool holds a few more, hidden).</summary>
    public List<SceneObject> Rows() =>
        NotificationScrollView?.GetComponent<PagingScrollView>() is { } view
            ? view.ShownRows.Where(p => !p.Value.IsPendingDestroy).OrderBy(p => p.Key).Select(p => p.Value).ToList()
            : new List<SceneObject>();

    // Item index by id, so appending a long list does not search it once per item.
    private readonly Dictionary<string, int> _indexById = new(StringComparer.Ordinal);

    /// <summary>The index of the item with this id, or -1.</summary>
    public int IndexOfItem(string notificationId) => _indexById.TryGetValue(notificationId, out var i) ? i : -1;

    public bool HoldsItem(string notificationId) => _indexById.ContainsKey(notificationId);

    /// <summary>Appends the item unless its id is held already (the first copy wins).</summary>
    /// <returns>Whether it was appended.</returns>
    public bool AppendItem(NotificationItem item)
    {
        if (HoldsItem(item.NotificationId)) return false;
        _indexById[item.NotificationId] = NotificationId_List.Count;
        NotificationId_List.Add(item.NotificationId);
        NotificationType_List.Add(item.notificationType);
        NotificationTitle_List.Add(item.notificationTitle);
        NotificationMessageTitle_List.Add(item.messageTitle);
        NotificationSubTitle_List.Add(item.subTitle);
        NotificationDescription_List.Add(item.description);
        NotificationThumbNail_List.Add(item.thumbnailUrl);
        NotificationAttachmentType_List.Add(item.attachmentType);
        NotificationAttachmentUrl_List.Add(item.attachmentURL);
        NotificationAttachmentSize_List.Add(item.attachmentsize);
        NotificationDateTime_List.Add(item.dateTime);
        NotificationReadStatus_List.Add(item.notificationRead);
        return true;
    }

    /// <summary>The held item at this index.</summary>
    public NotificationItem ItemAt(int i) => new()
    {
        NotificationId = NotificationId_List[i],
        notificationType = NotificationType_List[i],
        notificationTitle = NotificationTitle_List[i],
        messageTitle = NotificationMessageTitle_List[i],
        subTitle = NotificationSubTitle_List[i],
        description = NotificationDescription_List[i],
        thumbnailUrl = NotificationThumbNail_List[i],
        attachmentType = NotificationAttachmentType_List[i],
        attachmentURL = NotificationAttachmentUrl_List[i],
        attachmentsize = NotificationAttachmentSize_List[i],
        dateTime = NotificationDateTime_List[i],
        notificationRead = NotificationReadStatus_List[i],
    };

    /// <summary>Empties the twelve lists.</summary>
    public void ClearItems()
    {
        foreach (var list in AllLists()) list.Clear();
        _indexById.Clear();
    }

    /// <summary>The course store's sign-out clearing: items gone, counters 0; badges and rows stay as drawn.</summary>
    public void ResetForSignOut()
    {
        NotificationUnreadCount = 0;
        AlertUnreadHeaderCount = 0;
        AlertUnreadCount = 0;
        ClearItems();
    }

    private IEnumerable<List<string>> AllLists() =>
    [
        NotificationId_List, NotificationType_List, NotificationTitle_List, NotificationMessageTitle_List,
        NotificationSubTitle_List, NotificationDescription_List, NotificationThumbNail_List,
        NotificationAttachmentType_List, NotificationAttachmentUrl_List, NotificationAttachmentSize_List,
        NotificationDateTime_List, NotificationReadStatus_List,
    ];
}
