using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Owns the notification and alert list on screen (twelve parallel lists, one index per item) and the
/// two unread counters. The list requests, rows, read marking and badges are in the other partial files.
/// </summary>
public sealed partial class NotificationManager : Behaviour, ISignOutReset
{
    private static NotificationManager? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static NotificationManager? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    // The held items, one index per item; the index of an item is the position of its id. The twelve lists are
    // views of one table of texts.
    [NonSerialized] private readonly NotificationTextTable _texts = new();
    [NonSerialized] public readonly ItemTexts NotificationId_List, NotificationType_List, NotificationTitle_List,
        NotificationMessageTitle_List, NotificationSubTitle_List, NotificationDescription_List, NotificationThumbNail_List,
        NotificationAttachmentType_List, NotificationAttachmentUrl_List, NotificationAttachmentSize_List,
        NotificationDateTime_List, NotificationReadStatus_List;

    public NotificationManager()
    {
        NotificationId_List = new(_texts, NotificationTextTable.Id);
        NotificationType_List = new(_texts, NotificationTextTable.Type);
        NotificationTitle_List = new(_texts, NotificationTextTable.Title);
        NotificationMessageTitle_List = new(_texts, NotificationTextTable.MessageTitle);
        NotificationSubTitle_List = new(_texts, NotificationTextTable.SubTitle);
        NotificationDescription_List = new(_texts, NotificationTextTable.Description);
        NotificationThumbNail_List = new(_texts, NotificationTextTable.Thumbnail);
        NotificationAttachmentType_List = new(_texts, NotificationTextTable.AttachmentType);
        NotificationAttachmentUrl_List = new(_texts, NotificationTextTable.AttachmentUrl);
        NotificationAttachmentSize_List = new(_texts, NotificationTextTable.AttachmentSize);
        NotificationDateTime_List = new(_texts, NotificationTextTable.DateTime);
        NotificationReadStatus_List = new(_texts, NotificationTextTable.Read);
    }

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

    public int ItemCount => _texts.Count;

    /// <summary>The rows on screen, in list order (the list's pool holds a few more, hidden).</summary>
    public List<SceneObject> Rows() =>
        NotificationScrollView?.GetComponent<PagingScrollView>() is { } view
            ? view.ShownRows.Where(p => !p.Value.IsPendingDestroy).OrderBy(p => p.Key).Select(p => p.Value).ToList()
            : new List<SceneObject>();

    // Item index by id, so appending a long list does not search it once per item.
    private Dictionary<string, int> _indexById = new(StringComparer.Ordinal);

    /// <summary>The index of the item with this id, or -1.</summary>
    public int IndexOfItem(string notificationId) => _indexById.TryGetValue(notificationId, out var i) ? i : -1;

    public bool HoldsItem(string notificationId) => _indexById.ContainsKey(notificationId);

    /// <summary>Appends the item unless its id is held already (the first copy wins).</summary>
    /// <returns>Whether it was appended.</returns>
    public bool AppendItem(NotificationItem item)
    {
        if (HoldsItem(item.NotificationId)) return false;
        _indexById[item.NotificationId] = _texts.Add(item);
        return true;
    }

    /// <summary>Appends row <paramref name="row"/> of a list answer's texts unless its id is held already.</summary>
    private bool AppendItem(NotificationTextTable answer, int row)
    {
        var id = answer.Get(row, NotificationTextTable.Id);
        if (HoldsItem(id)) return false;
        _indexById[id] = _texts.AddFrom(answer, row);
        return true;
    }

    /// <summary>
    /// Holds a list answer's rows in place of the held items, without copying them: the answer's items with
    /// their ids, each id once (as <see cref="NotificationItem.ListRecords"/> reads them with its ids noted).
    /// </summary>
    private void HoldInstead(NotificationTextTable answer, Dictionary<string, int> firstOfEachId)
    {
        _texts.TakeRowsOf(answer);
        _indexById = firstOfEachId;
    }

    /// <summary>The held item at this index.</summary>
    public NotificationItem ItemAt(int i)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)i, (uint)ItemCount, nameof(i));
        return _texts.ItemAt(i);
    }

    /// <summary>The held items' texts as they are now, which later changes do not reach; safe to read on another thread.</summary>
    public NotificationTextTable HeldTexts() => _texts.Snapshot();

    /// <summary>Empties the twelve lists.</summary>
    public void ClearItems()
    {
        _texts.Clear();
        _indexById.Clear();
        _indexById.TrimExcess();
    }

    /// <summary>The course store's sign-out clearing: items gone, counters 0; badges and rows stay as drawn.</summary>
    public void ResetForSignOut()
    {
        NotificationUnreadCount = 0;
        AlertUnreadHeaderCount = 0;
        AlertUnreadCount = 0;
        ClearItems();
    }
}
