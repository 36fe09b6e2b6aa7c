using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>
/// The offline notification store as start-up needs it: the ids read while offline, and the viewer's
/// entry. The viewer shows its panel; listing the stored notifications comes with the viewer's own work.
/// </summary>
public sealed partial class OfflineNotificationManager : Behaviour
{
    public const string StorePath = "/UserInfo/OfflineNotification/OfflineNotificationjson.txt";

    public static OfflineNotificationManager? Instance { get; private set; }

    public List<string> OfflineNotificationReadId_List = new();

    [SceneRef] public SceneObject? OfflineNotificationPanel;

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The ids of stored notifications marked read offline ("2"), for the next list request.</summary>
    public void GetOfflineNotificationReadData()
    {
        OfflineNotificationReadId_List.Clear();
        try
        {
            foreach (var item in StoredNotifications())
                if (item["notificationRead"].Value == "2") OfflineNotificationReadId_List.Add(item["NotificationId"].Value);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The offline viewer: an empty or missing store opens the no-internet popup instead.</summary>
    public IEnumerator GetNotificationVideoDataAPI()
    {
        yield return new WaitForSeconds(0.01f);
        var umc = UserManagementController.Instance;
        if (umc == null || umc.InternetAccess) yield break;
        try
        {
            var stored = StoredNotifications();
            if (stored.Count == 0)
            {
                OfflineNotificationPanel?.SetActive(false);
                umc.ShowNoInternetPanel();
                startscript.Instance?.DeactivateLoadingBar();
                yield break;
            }
            startscript.Instance?.DeactivateLoadingBar();
            OfflineNotificationPanel?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void CloseOfflineNotificationPanel() => OfflineNotificationPanel?.SetActive(false);

    private List<JNode> StoredNotifications()
    {
        var folder = Services.DataFolder;
        if (!folder.FileExists(StorePath)) return new();
        var text = folder.ReadAllText(StorePath);
        if (text.Trim() == "") return new();
        var json = Services.FileCipher.Decrypt(text);
        var list = JsonNodeReader.Parse(Videodata.BOMParsingData(json))["Notifications"];
        return list.Children.ToList();
    }
}
