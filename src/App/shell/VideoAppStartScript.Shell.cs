using System.Diagnostics;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The main screen's start-up, its per-frame step and the view state other areas read and set.</summary>
public partial class VideoAppStartScript : IHomeShell
{
    // Peers, copied at start.
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public playvideo? _pv;
    [NonSerialized] public GameData? _gd;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public UImanager? _UI;
    [NonSerialized] public UserManagementController? _UMc;
    [NonSerialized] public OfflineNotificationManager? _ONM;
    [NonSerialized] public EncryptionDecryption? _ed;
    [NonSerialized] public ImageController? _IMGC;

    /// <summary>Started when the controller is created; the course store logs it when the feed arrives.</summary>
    [NonSerialized] public Stopwatch Vstw = new();

    // Per-user view flags, set by the sign-in answer.
    public bool IsFullAccess;
    public int userType;
    public int userAccessType;
    public bool loginInitFlag;
    public bool canAccessQOR;
    public bool canAccessPellar;
    public string searchFilterAssignedButtonText = "Assigned";

    /// <summary>The welcome briefing is due after the next sign-in.</summary>
    public bool OpenWelcomeMessage;

    /// <summary>The footer of the signed-in user's kind: the guest footer or the usual one.</summary>
    [NonSerialized] public SceneObject? currentFooter;

    [SceneRef("MoblieNoPanel")] public SceneObject? signuppanel;
    [SceneRef] public Image? editprofileimage;

    /// <summary>The home header's picture of the user.</summary>
    public Image? profileImage => HomeUserPicture;

    /// <summary>The first-login steps of the Home opening are still due for this sign-in.</summary>
    public bool homeloginFlag = true;
    public bool isActive = true;
    public bool downloadInitFlag = true;

    public bool SelectionscreenFlag;
    public bool isUpdatingRequestPanel;
    public bool isUpdatingfavouritePanel;
    public bool categoryListPanelFirstTime;
    public bool notificationButtonClicked;
    public bool AlertButtonClicked;

    public string thumbnailPath = "";
    public string NotificationVideoPath = "";
    public string NotificationpdfPath = "";

    protected override void Start()
    {
        try
        {
            Vstw.Start();
            var folder = Services.DataFolder;
            NotificationVideoPath = folder.FullPath("/Notification/Videos/");
            NotificationpdfPath = folder.FullPath("/Notification/Pdf/");
            ApplyStartTexts();
            folder.CreateDirectory(ImageController.CacheFolder);
            thumbnailPath = folder.FullPath(ImageController.CacheFolder);
            _vd = Videodata.Instance;
            _pv = playvideo.Instance;
            _gd = GameData.Instance;
            _sc = startscript.Instance;
            _UI = UImanager.Instance;
            _UMc = UserManagementController.Instance;
            _ONM = OfflineNotificationManager.Instance;
            _ed = EncryptionDecryption.Instance;
            _IMGC = ImageController.Instance;
            TakeEditOptionLists();
            if (SceneRoot.GetComponentInChildren<ShellTemplates>(true) is { } templates)
            {
                HomePanelPrefab ??= templates.HomePanelPrefab;
                CategoryTilePrefab ??= templates.CategoryTilePrefab;
            }
            if (VideoStatusSprite.Count == 0) VideoStatusSprite = ShellSprites.StatusBadges();
            if (_vd != null) _vd.Shell ??= this;
            ExpireNotificationMedia(DateTime.Now);
            if (_gd?.isOrvaneVantoApp == true) ReceiveDataFromVantoAppOpenWelcome();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Downloaded notification media are kept for a day.</summary>
    public void ExpireNotificationMedia(DateTime now)
    {
        var folder = Services.DataFolder;
        if (!folder.DirectoryExists("/Notification")) return;
        if (now.ToUniversalTime() - folder.DirectoryCreationTimeUtc("/Notification") > TimeSpan.FromHours(24))
            folder.DeleteDirectory("/Notification");
    }

    public static double ConvertToUnixTimestamp(DateTime date) =>
        Math.Floor((date.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);

    // ---- what the course store asks of the main screen ----


    public void SetSettingsPanel() => SetSettingsValues();

    public void setmyprofileonlogout() => ClearProfileScreen();

    public void ApplyUserSettings(bool streamWiFi, bool notifiyMobileData, bool autoPlay, string StreamingQuality)
    {
        this.streamWiFi = streamWiFi;
        this.notifiyMobileData = notifiyMobileData;
        this.autoPlay = autoPlay;
        this.StreamingQuality = StreamingQuality;
    }

    /// <summary>
    /// Sign-out and account switch: the alert state and the selection go, the rows are emptied, and the
    /// next sign-in runs the first-login steps again (a forced password change must not be skipped).
    /// </summary>
    public void ClearSignedOutState()
    {
        boolshowCategoryAlert = false;
        boolshowNormalAlert = false;
        AlertCategoryName = "";
        AlertCategoryID = "";
        notificationButtonClicked = false;
        AlertButtonClicked = false;
        SelectionscreenFlag = false;
        ClearSelectionForSignOut();
        homeloginFlag = true;
        foreach (var row in HomeRows.All) ClearList(TileContainer(row));
        ClearList(CategoriesContent);
        ClearList(VideoCategoryVertical);
    }
}
