/*
 * Sends the signed-in user's password change, playback settings and feedback, and shows the
 * outcome on the screens. A public method builds a record, encrypts the user name and token with
 * Enc, and starts a coroutine that posts the JSON, waits, and reads the answer. Settings take a
 * longer path: SaveSettings stores the choice in the preferences before posting, SettingsSave
 * removes it once the server accepts, and KeepsUnsavedSettings sends a leftover choice again
 * during a home load. Those three share settingsSaves, which numbers the saves, and
 * serverSettings, the values the server is known to hold.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The account requests of a signed-in user: password, settings, feedback and profile.</summary>
public sealed partial class Videodata
{
    public const string SettingsPath = "/sarvwebservice/SetVideoQuality.php";
    public const string FeedbackPath = "/sarvwebservice/brm_user_feedback.php";
    public const string ProfilePath = "/sarvwebservice/videos_update_profile.php";
    public const string VerifyOrganisationPath = "/sarvwebservice/videos_verify_organization.php";
    public const string ClientFirm = "Tarrow-Helmund Ship Management";

    [SceneRef("Rank")] public Dropdown? RankDropDown;
    [SceneRef("Organisation")] public Dropdown? RegisterOrgDropdown;

    public void SetRankDropdownData() => Fill(RankDropDown, RankData_List);
    public void SetOrganizationdropdown() => Fill(RegisterOrgDropdown, OrganizationData_List);

    /// <summary>
    /// Replaces the options rather than adding to them, so it can be called again after the names
    /// change. The selection goes back to the first entry, and a dropdown missing from the scene is
    /// ignored.
    /// </summary>
    private static void Fill(Dropdown? dropdown, List<string> names)
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
        dropdown.Value = 0;
        dropdown.RefreshShownValue();
    }

    /// <summary>The leading run of digits of the operating-system text, or 0.</summary>
    public static int GetPlatformVersion(string operatingSystem)
    {
        // Skips to the first digit wherever it stands, then takes the digits that follow it:
        // "Android OS 13 / API-33" gives 13 and "iOS 16.4" gives 16.
        var start = 0;
        while (start < operatingSystem.Length && !char.IsAsciiDigit(operatingSystem[start])) start++;
        var end = start;
        while (end < operatingSystem.Length && char.IsAsciiDigit(operatingSystem[end])) end++;
        // Without a digit both positions end at the text's length, which gives 0. A run too long
        // for an int fails to parse and also gives 0.
        return end > start && int.TryParse(operatingSystem.AsSpan(start, end - start), out var v) ? v : 0;
    }

    private static string Enc(string text) => AppServices.Require().FieldCipher.AESEncryption(text);
    private static string AppVersion => AppServices.Require().Device.AppVersion;
    /// <summary>
    /// Looked up anew on each use, so a coroutine that resumes after its request gets the screen
    /// present then, or null.
    /// </summary>
    private static VideoAppStartScript? Screens => VideoAppStartScript.Instance;
    private static startscript? PreLogin => startscript.Instance;

    /// <summary>
    /// Accepts null because callers pass shell?.SomeText, which is null when the screen or its text
    /// is absent.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }

    /// <summary>The settings screen's password change; the caller has checked the fields and shown the bar.</summary>
    public void SendChangePasswordData(string OldPass, string NewPass)
    {
        // On the normal path the loading bar stays up, and PasswordChange takes it down when the
        // answer arrives. The catch does so only because no coroutine may have been started.
        try
        {
            var gd = GameData.Instance!;
            var record = new ChangePasswordAPI
            {
                username = Enc(gd.userName),
                new_password = Enc(NewPass),
                old_password = Enc(OldPass),
                token = Enc(gd.token),
                version = AppVersion,
                channel = gd.appChannel,
                source = "",
            };
            StartCoroutine(PasswordChange(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>An answer without a message of its own (an error page, a cut answer): what failed, logged once.</summary>
    internal static string PasswordNotChanged(WebRequestOperation op)
    {
        // Logs as well as building the user's sentence, so call it only where that sentence is
        // shown.
        var outcome = RequestOutcome.OfRecord(op, status => status != "success");
        AppServices.Require().LogError(outcome.LogLine("password change"));
        return outcome.Failed("The password was not changed.");
    }

    private IEnumerator PasswordChange(string data)
    {
        var op = AccountPost.Send(UserManagementController.ChangePasswordPath, data, AccountPost.Usual, jsonHeader: true);
        yield return op;
        // The try starts after the wait because C# allows no yield return inside a try that has a
        // catch.
        try
        {
            var answer = AccountAnswer.From(op);
            var shell = Screens;
            if (answer.ConnectionFailed)
            {
                PreLogin?.DeactivateLoadingBar();
                PreLogin?.ShowNoInternetPanel();
            }
            PreLogin?.DeactivateLoadingBar();
            // With any other code the body is not consulted, and the user gets the general
            // sentence.
            if (answer.Code != 200)
            {
                SetText(shell?.ChangePassErrorText, UserManagementController.SomethingWentWrongLater);
                yield break;
            }
            if (answer.IsSuccess)
            {
                shell?.ChangePasswordPopup?.SetActive(false);
                shell?.ShowPasswordChnageSuccessPopup();
            }
            else
            {
                // The server's own message wins. A missing or empty one falls to
                // PasswordNotChanged, which is evaluated, and so logs, only in that case.
                SetText(shell?.ChangePassErrorText, answer["message"] is { Length: > 0 } message ? message : PasswordNotChanged(op));
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    /// <summary>The playback settings the server has not taken yet, with the user they belong to.</summary>
    public const string UnsavedSettingsKey = "unsavedSettings";

    /// <summary>
    /// Being a record, it compares by value, which SaveSettings relies on to tell whether a choice
    /// differs from serverSettings.
    /// </summary>
    private sealed record KeptSettings(string User, string Quality, bool StreamWiFi, bool NotifyMobileData, bool AutoPlay)
    {
        /// <summary>
        /// Five lines in the order Read expects, for example "user1", "720", "True", "False",
        /// "True". A new field must be added to both, and to the part count.
        /// </summary>
        public string Text => string.Join("\n", User, Quality, StreamWiFi, NotifyMobileData, AutoPlay);

        public static KeptSettings? Read(string text)
        {
            // Text that does not split into five parts, or whose last three are not booleans,
            // gives null and counts as no kept choice.
            var parts = text.Split('\n');
            if (parts.Length != 5 || !bool.TryParse(parts[2], out var wifi) || !bool.TryParse(parts[3], out var mobile)
                || !bool.TryParse(parts[4], out var auto)) return null;
            return new KeptSettings(parts[0], parts[1], wifi, mobile, auto);
        }
    }

    /// <summary>
    /// Number of the latest save; SettingsSave compares its own number with it to see whether it
    /// has been overtaken.
    /// </summary>
    private int settingsSaves;

    /// <summary>The settings the last home load brought, as the server has them.</summary>
    private KeptSettings? serverSettings;

    /// <summary>
    /// Saves the playback settings. The choice is kept on the device until the server has taken it, so a
    /// failed save is said once and sent again with the next home load rather than lost to the server's
    /// older values.
    /// </summary>
    public void GetSettingsData() => SaveSettings(saidOnFailure: true);

    /// <summary>
    /// saidOnFailure is true for a save from the settings screen and false for the resend on a home
    /// load, whose failure is only logged.
    /// </summary>
    private void SaveSettings(bool saidOnFailure)
    {
        try
        {
            var gd = GameData.Instance!;
            var shell = Screens!;
            // Takes the values from the screen once, so what is stored, what is sent and what
            // later becomes serverSettings are the same. Before any home load serverSettings is
            // null, and any choice then counts as the user's own.
            var kept = new KeptSettings(gd.userName, shell.StreamingQuality, shell.streamWiFi, shell.notifiyMobileData, shell.autoPlay);
            // The settings screen's switches sliding to the server's own values send those again: nothing of
            // the user's is at stake then, so such a save is neither kept nor said when it fails.
            var usersOwn = kept != serverSettings;
            var prefs = AppServices.Require().Preferences;
            // Written before the post, so the choice outlives an app that closes while the request
            // is running. Going back to the server's values deletes the key, which drops an
            // earlier choice that was never accepted.
            if (usersOwn) prefs.SetString(UnsavedSettingsKey, kept.Text);
            else prefs.DeleteKey(UnsavedSettingsKey);
            prefs.Save();
            // Can only turn the message off: a silent resend stays silent even when the choice is
            // the user's own.
            saidOnFailure &= usersOwn;
            var record = new SettingsAPI
            {
                userid = Enc(gd.userName),
                Tokenid = Enc(gd.token),
                videoQuality = kept.Quality,
                streamWiFi = kept.StreamWiFi,
                notifiyMobileData = kept.NotifyMobileData,
                autoPlay = kept.AutoPlay,
                version = AppVersion,
                channel = gd.appChannel,
            };
            StartCoroutine(SettingsSave(RequestJsonWriter.Write(record), kept, ++settingsSaves, saidOnFailure));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
        }
    }

    private IEnumerator SettingsSave(string data, KeptSettings sent, int save, bool saidOnFailure)
    {
        var op = AccountPost.Send(SettingsPath, data, AccountPost.Usual);
        yield return op;
        // With saves 1 and 2 both running, the answer to 1 finds settingsSaves at 2 and stops
        // below. Otherwise its success would delete the stored choice that belongs to save 2.
        var outcome = RequestOutcome.OfRecord(op);
        // A later save carries the newer choice; only its outcome counts.
        if (save != settingsSaves) yield break;
        try
        {
            var services = AppServices.Require();
            outcome.Match(
                _ =>
                {
                    // Only acceptance removes the stored choice; the three other outcomes leave it
                    // for the next home load. Setting serverSettings to what was sent makes an
                    // identical later save count as the server's own values.
                    services.Preferences.DeleteKey(UnsavedSettingsKey);
                    services.Preferences.Save();
                    serverSettings = sent;
                },
                _ => SettingsNotSaved(outcome, saidOnFailure),
                _ => SettingsNotSaved(outcome, saidOnFailure),
                _ => SettingsNotSaved(outcome, saidOnFailure));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
        }
    }

    private static void SettingsNotSaved(RequestOutcome outcome, bool said)
    {
        AppServices.Require().Log.Write(outcome.LogLine("settings save"));
        if (said)
            Screens?.ShowWarningPoup("Settings not saved",
                outcome.Says + " Your choice is kept on this device and sent again when Home loads.");
    }

    /// <summary>
    /// The home load's copy of the server's settings, unless the user's own choice is still waiting to be
    /// saved: then that choice stays and is sent again.
    /// </summary>
    private bool KeepsUnsavedSettings(string quality, bool streamWiFi, bool notifyMobileData, bool autoPlay)
    {
        // Set before anything else, because the SaveSettings call below compares the kept choice
        // with it.
        serverSettings = new KeptSettings(GameData.Instance?.userName ?? "", quality, streamWiFi, notifyMobileData, autoPlay);
        var prefs = AppServices.Require().Preferences;
        if (KeptSettings.Read(prefs.GetString(UnsavedSettingsKey)) is not { } kept) return false;
        // A choice left by another user is dropped, so that it is not sent under the present
        // account.
        if (kept.User != GameData.Instance?.userName)
        {
            prefs.DeleteKey(UnsavedSettingsKey);
            return false;
        }
        prefs.SetString("StreamingQuality", kept.Quality);
        // Must come before the save, which reads its values back from the screen and not from
        // kept.
        Shell?.ApplyUserSettings(kept.StreamWiFi, kept.NotifyMobileData, kept.AutoPlay, kept.Quality);
        // Without a screen there is nothing to read from, so the stored choice waits for a later
        // load. The result is still true, since the kept values have been applied.
        if (Screens != null) SaveSettings(saidOnFailure: false);
        return true;
    }

    /// <summary>The feedback panel's send button.</summary>
    public void CreateFeedbackData()
    {
        try
        {
            var shell = Screens!;
            var comment = shell.FeedBackMsg?.Content ?? "";
            // Three stars or fewer need a comment: 3 with an empty text shows the alert and sends
            // nothing, while 4 with an empty text is sent. The check comes before the loading bar
            // is raised, so this return has no bar to take down.
            if (shell.StarVal <= 3 && comment == "")
            {
                shell.ShowFeedbackAlertPanel();
                return;
            }
            PreLogin?.ActivateLoadingBar();
            var gd = GameData.Instance!;
            var record = new FeedbackDataAPI
            {
                username = Enc(gd.userName),
                comment = comment,
                rating = shell.StarVal.ToString(System.Globalization.CultureInfo.InvariantCulture),
                bundleIdentifer = gd.appIdentifier,
                version = AppVersion,
                channel = gd.appChannel,
            };
            StartCoroutine(Feedback(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            PreLogin?.DeactivateLoadingBar();
        }
    }

    private static string FeedbackNotSent(WebRequestOperation op)
    {
        var outcome = RequestOutcome.OfRecord(op, status => status != "success");
        AppServices.Require().LogError(outcome.LogLine("feedback"));
        return outcome.Failed("Your feedback was not sent.");
    }

    private IEnumerator Feedback(string data)
    {
        var op = AccountPost.Send(FeedbackPath, data, AccountPost.Usual);
        yield return op;
        try
        {
            var answer = AccountAnswer.From(op);
            var shell = Screens;
            // Three ways out: no connection, an answer with a status, and anything else. All of
            // them lower the loading bar and call FeedbackButtonClosed, but only success hides the
            // panel, so after a failure the user's text is still there to send again.
            if (answer.ConnectionFailed)
            {
                PreLogin?.DeactivateLoadingBar();
                PreLogin?.ShowNoInternetPanel();
                shell?.FeedbackButtonClosed();
            }
            else if (answer.Readable && answer.Has("status"))
            {
                if (answer.IsSuccess)
                {
                    shell?.HideFeedbackPanel();
                    PreLogin?.DeactivateLoadingBar();
                    shell?.showThanksfeedbackPanel();
                }
                else
                {
                    PreLogin?.DeactivateLoadingBar();
                    SetText(shell?.ErrorMsgOfFeedback, answer["message"] is { Length: > 0 } message ? message : FeedbackNotSent(op));
                }
                shell?.FeedbackButtonClosed();
            }
            else
            {
                // An error page, a cut or an oversized answer: the panel keeps what was written and says why.
                PreLogin?.DeactivateLoadingBar();
                SetText(shell?.ErrorMsgOfFeedback, FeedbackNotSent(op));
                shell?.FeedbackButtonClosed();
            }
        }
        catch (Exception e)
        {
            AppServices.Require().LogError(e);
            // Repeated here because the exception may have come before the branch reached its own
            // call.
            PreLogin?.DeactivateLoadingBar();
        }
    }
}
