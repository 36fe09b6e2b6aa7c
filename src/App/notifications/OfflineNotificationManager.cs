using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The offline notification viewer and its store: without a network a signed-in user reads the kept
/// QHSE messages in the online popups and player; the ids opened offline are written back into the
/// store and, at the next online start, collected for the notification list requests.
/// </summary>
public sealed partial class OfflineNotificationManager : Behaviour
{
    public const string StorePath = OfflineNotificationStore.StorePath;

    private static OfflineNotificationManager? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static OfflineNotificationManager? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    // Peers, copied at start.
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public playvideo? _pv;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public VideoAppStartScript? _VSc;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public NotificationManager? _nm;
    [NonSerialized] public UserManagementController? _UMc;
    [NonSerialized] public ImageController? _IMGC;

    [NonSerialized] public SceneObject? newListItem;
    [NonSerialized] public Brelmont.Engine.Ui.Image? thumbnail;
    [SceneRef("OfflineNotificationPanel/OfflineNotificationListPanel/List/Content")] public SceneObject? NotificationPanelCOntent;
    public SceneObject? OfflineNotificationVideoListPanelPrefab;

    [SceneRef] public SceneObject? OfflineNotificationPanel;

    public string OfflineNotificationFilePath = "";

    public List<string> OfflineNotificationId_List = new();
    public List<string> OfflineNotificationType_List = new();
    public List<string> OfflineNotificationTitle_List = new();
    public List<string> OfflineNotificationMessageTitle_List = new();
    public List<string> OfflineNotificationSubTitle_List = new();
    public List<string> OfflineNotificationDescription_List = new();
    public List<string> OfflineNotificationThumbNail_List = new();
    public List<string> OfflineNotificationAttachmentType_List = new();
    public List<string> OfflineNotificationAttachmentUrl_List = new();
    public List<string> OfflineNotificationAttachmentSize_List = new();
    public List<string> OfflineNotificationDateTime_List = new();
    public List<string> OfflineNotificationReadStatus_List = new();

    /// <summary>Ids stored as opened offline, found at an online start; sent with every list request.</summary>
    public List<string> OfflineNotificationReadId_List = new();

    /// <summary>Ids of unread messages opened in the viewer during this run.</summary>
    public List<string> ReadedNotificationId_List = new();

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();

    private OfflineNotificationStore Store => OfflineNotificationStore.ForApp();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        _gd = GameData.Instance;
        _pv = playvideo.Instance;
        _sc = startscript.Instance;
        _VSc = VideoAppStartScript.Instance;
        _vd = Videodata.Instance;
        _nm = NotificationManager.Instance;
        _UMc = UserManagementController.Instance;
        _IMGC = ImageController.Instance;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private VideoAppStartScript? Shell => _VSc ?? VideoAppStartScript.Instance;

    /// <summary>The ids of stored notifications marked read offline ("2"), for the next list requests.</summary>
    public void GetOfflineNotificationReadData()
    {
        try
        {
            OfflineNotificationFilePath = Services.DataFolder.FullPath(StorePath);
            OfflineNotificationReadId_List.Clear();
            OfflineNotificationReadId_List.AddRange(Store.IdsReadOffline());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>A list answer came back for requests that carried the offline reads: they are not sent again.</summary>
    public void OfflineReadsDelivered()
    {
        try
        {
            if (OfflineNotificationReadId_List.Count == 0) return;
            var sent = OfflineNotificationReadId_List.ToHashSet();
            OfflineNotificationReadId_List.Clear();
            Store.MarkReadOnServer(sent);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The window closed: messages opened in the offline viewer are kept as read, as its quit action does.</summary>
    protected override void OnApplicationQuit()
    {
        OfflineNotificationStore.AwaitWrites();
        if (ReadedNotificationId_List.Count == 0) return;
        SaveOfflineNotificationReadData();
        ReadedNotificationId_List.Clear();
    }

    /// <summary>Writes the read code "2" into the store for the messages opened in this run.</summary>
    public void SaveOfflineNotificationReadData()
    {
        try
        {
            OfflineNotificationFilePath = Services.DataFolder.FullPath(StorePath);
            Store.MarkReadOffline(ReadedNotificationId_List.ToHashSet());
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The viewer: a missing, empty or damaged store or one without messages opens the no-internet popup instead.</summary>
    public IEnumerator GetNotificationVideoDataAPI()
    {
        yield return new WaitForSeconds(0.01f);
        try
        {
            OfflineNotificationFilePath = Services.DataFolder.FullPath(StorePath);
            var umc = _UMc ?? UserManagementController.Instance;
            if (umc == null || umc.InternetAccess) yield break;
            var text = Store.ReadText();
            if (text == "")
            {
                OfflineNotificationPanel?.SetActive(false);
                umc.ShowNoInternetPanel();
                (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
                yield break;
            }
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
            if (!OfflineNotificationStore.IsStore(text)) yield break;

            ClearItems();
            var items = OfflineNotificationStore.Items(text);
            if (items.Count == 0)
            {
                umc.ShowNoInternetPanel();
                OfflineNotificationPanel?.SetActive(false);
            }
            else
            {
                OfflineNotificationPanel?.SetActive(true);
                var shell = Shell;
                shell?.StartAnimationPanel(shell.OfflineNotificationPopup, "Show", 0);
                OfflineNotificationPanel?.Find("OfflineNotificationListPanel")?.SetActive(true);
                OfflineNotificationPanel?.Find("HeaderBackground")?.SetActive(true);
            }
            var held = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in items)
                if (held.Add(item.NotificationId)) AppendItem(item);

            ShowRows();
            ShowEmptyNotice();
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Bound to the button of the notice shown when the viewer opens.</summary>
    public void ContinueFromOfflinePopup()
    {
        var shell = Shell;
        shell?.StartAnimationPanel(shell.OfflineNotificationPopup, "Hide", 1);
    }

    public void CloseOfflineNotificationPanel() => OfflineNotificationPanel?.SetActive(false);

    /// <summary>Appends the item; the caller leaves out an id held already (the first copy wins).</summary>
    private void AppendItem(NotificationItem item)
    {
        OfflineNotificationId_List.Add(item.NotificationId);
        OfflineNotificationType_List.Add(item.notificationType);
        OfflineNotificationTitle_List.Add(item.notificationTitle);
        OfflineNotificationMessageTitle_List.Add(item.messageTitle);
        OfflineNotificationSubTitle_List.Add(item.subTitle);
        OfflineNotificationDescription_List.Add(item.description);
        OfflineNotificationThumbNail_List.Add(item.thumbnailUrl);
        OfflineNotificationAttachmentType_List.Add(item.attachmentType);
        OfflineNotificationAttachmentUrl_List.Add(item.attachmentURL);
        OfflineNotificationAttachmentSize_List.Add(item.attachmentsize);
        OfflineNotificationDateTime_List.Add(item.dateTime);
        OfflineNotificationReadStatus_List.Add(item.notificationRead);
    }

    private void ClearItems()
    {
        foreach (var list in new[]
        {
            OfflineNotificationId_List, OfflineNotificationType_List, OfflineNotificationTitle_List,
            OfflineNotificationMessageTitle_List, OfflineNotificationSubTitle_List, OfflineNotificationDescription_List,
            OfflineNotificationThumbNail_List, OfflineNotificationAttachmentType_List, OfflineNotificationAttachmentUrl_List,
            OfflineNotificationAttachmentSize_List, OfflineNotificationDateTime_List, OfflineNotificationReadStatus_List,
        })
            list.Clear();
    }

    /// <summary>The item held at this index.</summary>
    internal NotificationItem ItemAt(int i) => new()
    {
        NotificationId = OfflineNotificationId_List[i],
        notificationType = OfflineNotificationType_List[i],
        notificationTitle = OfflineNotificationTitle_List[i],
        messageTitle = OfflineNotificationMessageTitle_List[i],
        subTitle = OfflineNotificationSubTitle_List[i],
        description = OfflineNotificationDescription_List[i],
        thumbnailUrl = OfflineNotificationThumbNail_List[i],
        attachmentType = OfflineNotificationAttachmentType_List[i],
        attachmentURL = OfflineNotificationAttachmentUrl_List[i],
        attachmentsize = OfflineNotificationAttachmentSize_List[i],
        dateTime = OfflineNotificationDateTime_List[i],
        notificationRead = OfflineNotificationReadStatus_List[i],
    };

    internal NotificationItem HeldItem(string notificationId)
    {
        var i = OfflineNotificationId_List.IndexOf(notificationId);
        if (i < 0) throw new InvalidOperationException("no offline notification " + notificationId);
        return ItemAt(i);
    }
}
