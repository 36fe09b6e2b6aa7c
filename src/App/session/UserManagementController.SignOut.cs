/*
 * Ends a user's session on the server and on this device. Both sign-out methods serialise
 * SignOutRecord and start SignOutCoroutine, which posts the text and passes the finished request
 * to OnSignOutAnswer. That step logs how the server replied and then runs Clearalldataonswitching
 * in either case. Order matters throughout: the record must be written while GameData still holds
 * the token, and the wipe must find the user's folder before it blanks the user name. The wipe is
 * cut into separate Guarded steps over preferences, files, GameData and the screens.
 */
using System.Collections;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>Sign-out and the account switch that wipes the signed-in user's state.</summary>
public sealed partial class UserManagementController
{
    public const string LogoutPath = "/login/logoutser.php";

    /// <summary>
    /// signOutVideoApp overwrites these with empty strings, whereas the two session lists below are
    /// deleted by the wipe. SignOutafterVerify does not go through this list.
    /// </summary>
    private static readonly string[] SignInMethodKeys =
        ["login_method", PrefKeys.SsoSystem, PrefKeys.AuthenticationStatus, PrefKeys.AppleUserId, PrefKeys.GoogleUserId,
         "PasswordAction", "PassWordChangeMessage"];

    /// <summary>
    /// Split in two because the wipe removes the TokenPellars key between the lists, and that one
    /// only after a HasKey test.
    /// </summary>
    private static readonly string[] SessionKeysBeforePellar =
        [PrefKeys.IsLogIn, PrefKeys.Token, "latestNotificationId", "latestAlertId", PrefKeys.Username];

    private static readonly string[] SessionKeysAfterPellar = ["uID", PrefKeys.Fname, PrefKeys.Lname, "password"];

    /// <summary>
    /// A null shell gives an empty array, but single entries may be null too, so callers have to
    /// filter or use a null-conditional call.
    /// </summary>
    private static SceneObject?[] HomeRowContainers(VideoAppStartScript? shell) => shell == null ? [] :
        [shell.MyAssaignedVideoContent, shell.UnderReviewContent, shell.LearningPathwayContent, shell.RequestedVideoContent,
         shell.NewUploadVideoContent, shell.TrendingVideoContent, shell.FavouriteVideoContent];

    private static SceneObject?[] DashboardObjects(VideoAppStartScript? shell) => shell == null ? [] :
        [shell.progressPieChart, shell.watchTimeChart, shell.pieChartNoData, shell.watchTimeNoData];

    /// <summary>
    /// Reads the live GameData values, so call it before the wipe empties the token. User id,
    /// serial and token are encrypted one by one; service, version and channel are sent as they
    /// are.
    /// </summary>
    public LogOutJSONAPI SignOutRecord()
    {
        var gd = _gd ?? GameData.Instance!;
        var ed = _ed ?? Services.FieldCipher;
        return new LogOutJSONAPI
        {
            userid = ed.AESEncryption(gd.userId),
            serialnumber = ed.AESEncryption(gd.serial),
            service = "moodle_mobile_app",
            token = ed.AESEncryption(gd.token),
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
        };
    }

    /// <summary>The user's sign-out: local tidy-up, then the request; the answer step wipes the session.</summary>
    public void signOutVideoApp()
    {
        try
        {
            GetOtherscriptsReferences();
            var folder = Services.DataFolder;
            // The request becomes a finished string here, so nothing cleared further down can
            // change what is sent.
            var data = RequestJsonWriter.Write(SignOutRecord());
            folder.DeleteDirectory("/UserInfo/SubtitlesCSVFiles/");
            DeleteProfilePicture();
            // The sign-out panel is closed only when the no-rank panel is not the one showing.
            if (_sc?.noRankPanel is { ActiveSelf: true }) _sc.HideNoRankPanel();
            else _VSc?.DisableSignOutPanel();
            _sc?.ActivateLoadingBar();
            // Started on _vd, so Videodata and not this controller owns the coroutine.
            if (_vd != null) _vd.StartCoroutine(_vd.ResetPagingScrollViewVariables());
            // a keep still running would write the store back after the folder is gone
            OfflineNotificationStore.AwaitWrites();
            folder.DeleteDirectory("/UserInfo/OfflineNotification/");
            var gd = _gd!;
            // The flag lives in GameData and in the preferences; change both together or the next
            // start reads a stale value.
            gd.isUserSSO = false;
            Services.Preferences.SetBool(PrefKeys.IsUserSSO, false);
            StartCoroutine(SignOutCoroutine(data));
            var google = GoogleSignDemo.Instance;
            if (google is { signedin: true }) google.SignOutFromGoogle();
            foreach (var key in SignInMethodKeys) Services.Preferences.SetString(key, "");
            Services.Preferences.Save();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>After a verified crew id: ask the server only; the answer step wipes the session.</summary>
    public void SignOutafterVerify()
    {
        try
        {
            GetOtherscriptsReferences();
            var data = RequestJsonWriter.Write(SignOutRecord());
            _sc?.ActivateLoadingBar();
            StartCoroutine(SignOutCoroutine(data));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Resumes once the request has ended, whether it succeeded or not. The address is built from
    /// IPServer before the wipe puts that back to InitialServer.
    /// </summary>
    public IEnumerator SignOutCoroutine(string data)
    {
        var gd = _gd ?? GameData.Instance!;
        var op = Services.Web.Post(gd.IPServer + LogoutPath, data, headers: null, timeout: SignInTimeout);
        yield return op;
        OnSignOutAnswer(op);
    }

    /// <summary>
    /// Whatever the server says, the device is signed out: a server that cannot be reached or refuses must
    /// not leave the session and the user's files on a device the user meant to leave.
    /// </summary>
    private void OnSignOutAnswer(WebRequestOperation op)
    {
        try
        {
            _sc?.DeactivateLoadingBar();
            // A connection error is turned into empty text, which then falls into the "could not
            // be reached" branch below.
            var text = op.Result == WebResultKind.ConnectionError ? "" : op.Text;
            // A plain substring test decides whether this counts as an answer: an error page
            // without the word "status" is logged like an unreachable server.
            if (text.Contains("status", StringComparison.Ordinal))
            {
                // Text that does not parse yields "", which differs from "true" and is therefore
                // logged as not confirmed, just as a status of "false" is.
                var status = JsonNodeReader.TryParse(Videodata.BOMParsingData(text), out var root, out _) ? root["status"].Value : "";
                if (status != "true") Services.Log.Write("sign-out: the server did not confirm; signed out on this device");
                StorePushToken();
            }
            else
            {
                Services.Log.Write("sign-out: the server could not be reached; signed out on this device");
            }
            if ((_VSc ?? VideoAppStartScript.Instance) is { } shell) shell.OpenWelcomeMessage = true;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Kept outside the try so that an exception while reading the answer still leads to the
        // wipe.
        Clearalldataonswitching();
    }

    private void StorePushToken()
    {
        // A missing token is stored as "". There is no Save here; the Save in the wipe that
        // follows covers it.
        Services.Preferences.SetString("UserPushIDToken", FirebaseController.firebaseTokenID ?? "");
    }

    /// <summary>The account switch: everything of the signed-in user goes, and the login screen shows.</summary>
    public void Clearalldataonswitching()
    {
        GetOtherscriptsReferences();
        var gd = _gd ?? GameData.Instance!;
        var prefs = Services.Preferences;
        var folder = Services.DataFolder;
        var shell = _VSc ?? VideoAppStartScript.Instance;
        var vd = _vd ?? Videodata.Instance;

        Guarded(() =>
        {
            // The next sign-in starts from InitialServer again, not from the server this user was
            // working with.
            if (prefs.HasKey(PrefKeys.ServerUrl)) prefs.DeleteKey(PrefKeys.ServerUrl);
            gd.IPServer = gd.InitialServer;
        });
        Guarded(() =>
        {
            gd.iscontent_reviewer = false;
            shell?.ShowHideScreenshotButton();
        });
        Guarded(() =>
        {
            // Leaves only this step's lambda; the steps after it still run.
            if (shell == null) return;
            shell.notificationButtonClicked = false;
            shell.AlertButtonClicked = false;
        });
        Guarded(() =>
        {
            var nm = NotificationManager.Instance;
            if (nm != null) nm.NotificationBadgeFlag = false;
            if (nm != null) nm.AlertBadgeFlag = false;
            if (nm != null) nm.AlertRead = true;
            if (nm != null) nm.NotificationRead = true;
            if (nm != null) nm.NotificationUnreadCount = 0;
            if (nm != null) nm.AlertUnreadCount = 0;
        });
        Guarded(() =>
        {
            foreach (var key in SessionKeysBeforePellar) prefs.DeleteKey(key);
            if (prefs.HasKey(PrefKeys.TokenPellars)) prefs.DeleteKey(PrefKeys.TokenPellars);
            foreach (var key in SessionKeysAfterPellar) prefs.DeleteKey(key);
            prefs.Save();
        });
        Guarded(() =>
        {
            // The user's own folder holds the stored sign-in answer.
            if (UserFolder.For(gd.userName) is { } userFolder) folder.DeleteDirectory(userFolder);
        });
        Guarded(() =>
        {
            // Must stay after the folder step, which derives its path from gd.userName.
            gd.userName = gd.rank = gd.token = gd.Password = "";
            MS_emailId = MS_username = "";
            gd.SSOUserName = "";
        });
        Guarded(() =>
        {
            if (usernameInputBox != null) usernameInputBox.Text = "";
            if (passwordInputBox != null) passwordInputBox.Text = "";
        });
        Guarded(() =>
        {
            shell?.Enableoginpanel();
            (_sc ?? startscript.Instance)?.ShowLogInPanel();
        });
        Guarded(() =>
        {
            // Without an ImageController the fallback is null, and assigning it still takes the
            // old user's picture off both images.
            var fallback = ImageController.Instance?.DefaultProfileImage;
            if (shell?.profileImage is { } header) header.Sprite = fallback;
            if (shell?.editprofileimage is { } edit) edit.Sprite = fallback;
        });
        Guarded(() =>
        {
            if (vd == null) return;
            foreach (var canvas in new[]
                     {
                         vd.AssignedVideoCanvas, vd.LearningPathwayCanvas, vd.RequestedVideoCanvas, vd.NewUploadVideoCanvas,
                         vd.TrendingVideoCanvas, vd.FavouriteVideoCanvas, vd.UnderReviewVideoCanvas,
                     })
                canvas?.SetActive(false);
            shell?.Screenshotcanvas?.Children.FirstOrDefault()?.SetActive(false);
        });
        Guarded(() =>
        {
            var containers = HomeRowContainers(shell).ToList();
            containers.Add(NotificationManager.Instance?.NotificationPanelCOntent);
            // With no shell the row list is empty, so at most the notification panel's content is
            // left, and Videodata clears that instead.
            foreach (var container in containers.Where(c => c != null))
                if (shell != null) shell.ClearList(container);
                else vd?.ClearList(container);
        });
        Guarded(() =>
        {
            if (shell != null) shell.loginInitFlag = false;
        });
        Guarded(() =>
        {
            if (vd == null) return;
            vd.ClearHomeList();
            vd.loginFlag = false;
        });
        Guarded(() =>
        {
            // Waits for the cache work first, so that it is not still busy with the file when it
            // is tested and deleted.
            Videodata.Instance?.WaitForCourseCache();
            if (folder.FileExists(Videodata.CourseCachePath)) folder.DeleteFile(Videodata.CourseCachePath);
        });
        Guarded(() =>
        {
            foreach (var chart in DashboardObjects(shell)) chart?.SetActive(false);
        });
    }

    /// <summary>
    /// Turns the full path in profilepath into one relative to the data folder, which is what the
    /// folder's methods take. With root "/data/app", "/data/app/UserInfo/me.png" becomes
    /// "/UserInfo/me.png". A path outside the root becomes "" and its file is left alone.
    /// </summary>
    private void DeleteProfilePicture()
    {
        if (profilepath == "") return;
        var root = Services.DataFolder.Root;
        var relative = profilepath.StartsWith(root, StringComparison.Ordinal) ? profilepath[root.Length..] : "";
        if (relative != "" && Services.DataFolder.FileExists(relative)) Services.DataFolder.DeleteFile(relative);
    }
}
