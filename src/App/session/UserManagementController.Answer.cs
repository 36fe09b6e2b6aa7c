/*
 * Turns a granted sign-in answer into a running session. OnSignedIn parses the answer and hands it
 * to ApplySignedInAnswer, which fills the preferences, GameData and the scene's panels and then
 * starts the requests of a signed-in user. ApplyUserDetail runs in the middle of this, because the
 * answer may name another server: SwitchServer then starts a second sign-in, and false travels
 * back up so that nothing more of the first answer is applied. The shell, the start script and the
 * video data may be absent, so the steps that use them test for null first.
 */
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>A granted sign-in: the session, the user's kind and rights, the stored copy, then Home.</summary>
public sealed partial class UserManagementController
{
    /// <summary>Stored as the sister-app token when the server has none for the user.</summary>
    public const string NoPellarToken = "NoPellarToken";

    /// <summary>The cached profile picture of the signed-in user; the sign-out deletes it.</summary>
    public string profilepath = "";

    /// <summary>The welcome briefing panel's controller, found at start when the scene has one.</summary>
    [NonSerialized] public WelcomeBriefing? theWelcomeBriefing;

    /// <summary>
    /// Reached only for a 200 answer that grants a session. requestBody is the JSON that was
    /// posted; it is carried down to SwitchServer, which may have to post the same body to another
    /// server.
    /// </summary>
    private void OnSignedIn(string downloaded, string requestBody)
    {
        try
        {
            // What the answer set in the preferences is saved together here. On false the save is
            // skipped: SwitchServer has already saved the new address, and the second sign-in
            // comes through here itself when it is granted.
            if (ApplySignedInAnswer(SignInAnswer.Parse(downloaded, _ed ?? Services.FieldCipher), requestBody))
                Services.Preferences.Save();
        }
        catch (Exception e)
        {
            // An answer whose shape breaks a read must not leave the user behind a spinner.
            Services.LogError(e);
            // OnSignInAnswer returns right after this method and leaves the bar up on that path,
            // so an answer that fails half-way has to lower it here.
            _sc?.DeactivateLoadingBar();
            (_VSc ?? VideoAppStartScript.Instance)?.ShowWarningPoup("Something went wrong", UnexpectedResult);
        }
    }

    /// <returns>False when the answer moved the sign-in to another server and a new sign-in took over.</returns>
    private bool ApplySignedInAnswer(SignInAnswer a, string requestBody)
    {
        var prefs = Services.Preferences;
        var gd = _gd ?? GameData.Instance!;
        var shell = _VSc ?? VideoAppStartScript.Instance;

        // The flag also turns off steps further down: the migration texts, the greeting, the
        // server change, the collaborator flags and the refresh of the user's image and name.
        if (demoAnswer) ApplyDemoMode(a);
        RadioButtonSystem.Instance?.ResetToggle();

        prefs.SetString("PasswordAction", a.Text("passwordAction.action"));
        prefs.SetString("PassWordChangeMessage", a.Text("passwordAction.popupText"));
        prefs.SetString(PrefKeys.ShowOfflineNotification, a.Text("ShowNotificationOffline"));
        // Stored ahead of the user details, because a server switch inside ApplyUserDetail may
        // replace it with the other server's token.
        StoreToken(gd, a.Cipher("token"));
        isFirstAccess = a.Text("isFirstAccess");
        gd.AppVersion = a.Text("android_latest_app_version");

        // Catches its own exceptions, so a bad counter or video entry does not keep the user
        // details below from being applied.
        ApplyCountersAndRights(a, gd, shell);

        if (a.Contains("userDetail"))
        {
            // After a switch nothing below may run: it would store this answer's token over the
            // other server's and mark the user as signed in before the new server has replied.
            if (!ApplyUserDetail(a, gd, shell, requestBody)) return false;
        }

        // The "or" belongs to the pattern, so the value must be exactly "True" or "true". A
        // missing key, "TRUE" or "1" turns the flag off, and the button text below follows it.
        GameData.LearningPathwayFlag = a.Contains("isLearningPathwayEnable")
            && a.Text("userDetail.isLearningPathwayEnable") is "True" or "true";
        gd.ButtonTextLearningPathway = GameData.LearningPathwayFlag ? "Ruvovove Ziriv" : "Requested";

        if (a.Contains("userType"))
        {
            // Type 2 gets the guest footer and any other number the normal one. Without the key
            // both the type and the footer stay as they were.
            var userType = a.WholeNumber("userDetail.userType");
            if (shell != null) shell.userType = userType;
            if (shell != null) shell.currentFooter = userType == 2 ? shell.GuestFootertransform : shell.Footertransform;
        }

        if (!demoAnswer && a.Contains("doMigrate"))
        {
            var sc = _sc ?? startscript.Instance;
            if (sc != null) sc.migrationAppHeading = a.Clean("doMigrate.headingText");
            if (sc != null) sc.migrationAppText = a.Clean("doMigrate.msgText");
            if (sc != null) sc.migrationPanelState = a.Clean("doMigrate.state");
        }

        // Every sign-in runs the first-login steps of the next Home opening, not only the first of a run;
        // an item pushed before the sign-in opens first, and a user told to change the password is still
        // asked when Home opens after it.
        if (shell != null) shell.homeloginFlag = true;
        // Either the pushed item or Home is opened, not both. The token and the user's details are
        // already in place at this point, since either path may start requests for the signed-in
        // user.
        if (PendingPushOpensItem())
        {
            shell?.firebaseMessage();
            // Set again after the call, so the flag is true for the later opening of Home whatever
            // firebaseMessage did with it.
            if (shell != null) shell.homeloginFlag = true;
        }
        else (_vd ?? Videodata.Instance)?.GetHomeApiDataForHomePageInitially();

        shell?.ShowHideScreenshotButton();

        // The text "null" is tested before the value is read as a cipher field, and becomes
        // NoPellarToken. If the key is missing, the stored sister-app token is left alone.
        if (a.Contains("tokenPellars"))
            prefs.SetString(PrefKeys.TokenPellars,
                a.Text("tokenPellars") == "null" ? NoPellarToken : a.Cipher("tokenPellars"));

        if (a.Contains("user_access_type") && shell != null)
            shell.userAccessType = a.WholeNumber("userDetail.user_access_type");

        gd.VantoAlertText = a.Text("alertText");
        prefs.SetString("account_deletion_requested", a.Clean("account_deletion_requested"));
        StoreToken(gd, a.Cipher("token"));

        THSMaildom = a.Elements("th_email_domains", clean: false).ToList();

        if (a.Contains("rankList"))
        {
            var ranks = a.Elements("rankList", clean: false).ToList();
            if (shell?.EditRankDd is { } rankDropdown) SetOptions(rankDropdown, ranks);
        }

        // Must come before the "domains" block, which uses gd.userDomain as the key into the
        // answer. When the answer has no user_domain, the domain already in GameData selects the
        // colours.
        if (a.Contains("user_domain")) gd.userDomain = a.Clean("user_domain");
        if (a.Contains("domains"))
        {
            var colours = a.Node("domains")[gd.userDomain]["subtitleColors"];
            gd.SubtitlesBgColorCode = colours["backgroundColor"].AddressValue;
            gd.SubtitlesFontColorCode = colours["foregroundColor"].AddressValue;
        }

        // The list is cleared first, so a second sign-in does not append the ranks again. The
        // prompt takes index 0 and shifts the ranks by one: three ranks give four options, and the
        // first rank sits at index 1.
        if (a.Contains("rankList") && (_vd ?? Videodata.Instance) is { } vd)
        {
            vd.RankData_List.Clear();
            vd.RankData_List.Add("Select Rank");
            vd.RankData_List.AddRange(a.Elements("rankList", clean: true));
            if (vd?.profileRankDropDown is { } profileRanks) SetOptions(profileRanks, vd.RankData_List);
        }

        if (a.Contains("avatarURL")) ApplyProfilePicture(a, gd, shell);

        // Each greeting part arrives as a list and is joined with line breaks. A missing part
        // becomes an empty text, so SetGreeting still gets both arguments.
        if (!demoAnswer && a.Contains("greetingsData"))
        {
            var heading = a.Contains("mesgtitle") ? string.Join("\n", a.Elements("greetingsData.mesgtitle", clean: true)) : "";
            var message = a.Contains("mesgtext") ? string.Join("\n", a.Elements("greetingsData.mesgtext", clean: true)) : "";
            (theWelcomeBriefing ?? FindWelcomeBriefing())?.SetGreeting(heading, message);
        }

        // Must be lower-case "true", as StartupDecision.IsSignedIn compares exactly. It is written
        // this late so that an exception further up leaves the flag as it was before this answer.
        prefs.SetString(PrefKeys.IsLogIn, "true");
        if (shell != null) shell.loginInitFlag = true;
        ErrorMessageText?.SetActive(false);
        // The patterns match only a panel that exists and is open. The profile panels are closed
        // only when the crew id popup was showing, so a profile opened for another reason stays
        // open.
        if (shell?.CrewIdVeriSuccessPopup is { ActiveSelf: true } crewIdPopup)
        {
            crewIdPopup.SetActive(false);
            shell?.VerifyOrganisationPopUp?.SetActive(false);
            if (shell?.ProfilePanel is { ActiveSelf: true } profile)
            {
                profile.SetActive(false);
                shell.EditProfilePanel?.SetActive(false);
            }
        }
        if (shell?.signuppanel is { ActiveSelf: true } signUp) signUp.SetActive(false);

        StartFollowUpRequests(shell);
        return true;
    }

    /// <summary>
    /// Keeps the stored token and the one in memory equal. Change the token through this method, or
    /// the next start-up could replay a different one from the one in use.
    /// </summary>
    private void StoreToken(GameData gd, string token)
    {
        Services.Preferences.SetString(PrefKeys.Token, token);
        gd.token = token;
    }

    /// <summary>Sister-app rights, unread counters, reviewer and help videos; a failure skips the rest of it.</summary>
    private void ApplyCountersAndRights(SignInAnswer a, GameData gd, VideoAppStartScript? shell)
    {
        // An exception ends only this method; ApplySignedInAnswer carries on with the user's
        // details.
        try
        {
            if (shell != null)
            {
                // Only the exact text "Yes" grants the right. A missing key gives false, which
                // takes away a right left over from an earlier user in the same run.
                shell.canAccessQOR = a.Contains("canaccessQor") && a.Text("canaccessQor") == "Yes";
                shell.canAccessPellar = a.Contains("canaccessPellar") && a.Text("canaccessPellar") == "Yes";
            }

            var notifications = NotificationManager.Instance;
            // A missing counter counts as 0, so the number of an earlier user does not stay on the
            // badge. Both counts are set before their badge icon is refreshed.
            var unread = a.Contains("NotificationUnreadCount") ? a.WholeNumber("NotificationUnreadCount") : 0;
            if (notifications != null) notifications.NotificationUnreadCount = unread;
            notifications?.TurnonBageIconforNotification();
            var alerts = a.Contains("AlertUnreadCount") ? a.WholeNumber("AlertUnreadCount") : 0;
            if (notifications != null) notifications.AlertUnreadHeaderCount = alerts;
            notifications?.TurnonBageIconforAlert();

            if (a.Contains("content_reviewer"))
            {
                gd.iscontent_reviewer = a.Text("content_reviewer.is_content_reviewer") is "true" or "True";
                gd.under_review_category_id = a.Text("content_reviewer.under_review_category_id");
            }
            else
            {
                gd.iscontent_reviewer = false;
            }

            if (a.Contains("UserGuideVideoUrls"))
            {
                // Only the first entry of the list is used, and the player's buttons are set up
                // after both addresses are in GameData.
                gd.EnglishVersionUrl = a.Cipher("UserGuideVideoUrls[0].EnglishVersionUrl");
                gd.HindiVersionUrl = a.Cipher("UserGuideVideoUrls[0].HindiVersionUrl");
                UserGuideVideoPlayer.Instance?.SetVideoUrlsUserGuideButtons();
            }
        }
        catch (Exception e)
        {
            Services.Log.Write("appex: " + e.Message);
        }
    }

    /// <returns>False when a server switch started a new sign-in.</returns>
    private bool ApplyUserDetail(SignInAnswer a, GameData gd, VideoAppStartScript? shell, string requestBody)
    {
        var prefs = Services.Preferences;
        // The fields are all read before the first one is written, so an exception while reading
        // leaves no mix of the old and the new user in GameData.
        var id = a.Cipher("userDetail.id");
        var userName = a.Cipher("userDetail.username");
        var first = a.Cipher("userDetail.firstname");
        var last = a.Cipher("userDetail.lastname");
        var rank = a.Cipher("userDetail.profile.rank");
        var email = a.Cipher("userDetail.email");
        var phone = a.Cipher("userDetail.phone1");
        var countryCode = a.Text("userDetail.phone2");
        var organization = a.Text("userDetail.profile.organization");
        var crewId = a.Cipher("userDetail.profile.crewid");
        var dob = SignInAnswer.DateOfBirth(a.Cipher("userDetail.profile.dob"));

        // Both flags are assigned in either direction, so a user of any other rank clears what a
        // collaborator left behind. A demo answer does not touch them.
        if (!demoAnswer)
        {
            var collaborator = rank == "Collaborator";
            ViewDemoScript.ISDemoUser = collaborator;
            gd.isCollaborator_User = collaborator;
        }

        // Comes before the server switch, so the copy is also written when the sign-in moves on to
        // another server.
        WriteStoredAnswer(userName, a.Raw);

        gd.userId = id;
        prefs.SetString("uID", id);
        gd.userName = userName;
        // Start-up needs this key: with the signed-in flag and a token but no user name,
        // StoredSession chooses LoginPanelWithoutUsername instead of the replay.
        prefs.SetString(PrefKeys.Username, userName);
        gd.userFirstName = first;
        gd.userSecondName = last;
        prefs.SetString(PrefKeys.Fname, first);
        prefs.SetString(PrefKeys.Lname, last);
        gd.ProfileUsername = first + " " + last;
        gd.rank = rank;
        gd.userPhoneNumber = phone;
        gd.userEmailAddress = email;
        // An empty code falls back to "+91"; any other text is taken as sent.
        gd.countryCode = countryCode == "" ? "+91" : countryCode;
        gd.CrewId = crewId;
        gd.userDOB = dob;
        ReadCountryCode.Instance?.EditCountryCode();

        gd.Organization = organization;
        var fullAccess = SignInAnswer.IsFullAccess(organization);
        if (shell != null) shell.IsFullAccess = fullAccess;
        gd.VantoAssignedText = fullAccess ? "Assigned" : "Informative Videos";
        if (shell != null) shell.searchFilterAssignedButtonText = fullAccess ? "Assigned" : "Informative";

        // Placed after the GameData writes because the token sign-in of a switch takes its user
        // name from gd.userName. The verification flags below are then left to the second answer.
        if (!demoAnswer && a.Contains("serverURL") && SwitchServer(a, gd, requestBody)) return false;

        // A single-sign-on user counts as verified for mail and phone whatever the answer says,
        // but not for the crew id. With the preference at 1 and all three fields "false", mail and
        // phone become true and the crew id stays false.
        var ssoVerified = prefs.GetInt(PrefKeys.IsUserSSO) == 1;
        gd.isMailVerified = a.Text("userDetail.profile.IsEmailVarified") == "true" || ssoVerified;
        gd.isPhVerified = a.Text("userDetail.profile.IsPhoneVarified") == "true" || ssoVerified;
        gd.isCrewIdVerified = a.Text("userDetail.profile.IsCrewidVarified") == "true";
        return true;
    }

    /// <summary>
    /// The answer names another server for this user: remember it and sign in there. Only an https
    /// address, or a loopback address while on loopback, is followed; any other is ignored and logged.
    /// </summary>
    /// <returns>True when a new sign-in took over.</returns>
    private bool SwitchServer(SignInAnswer a, GameData gd, string requestBody)
    {
        var target = a.Clean("serverURL");
        var serverToken = a.Contains("serverUserToken") ? a.Clean("serverUserToken") : "";
        // This ends the chain of switches: the second server normally names itself, and the
        // sign-in then completes. The comparison is exact, so the same address with an extra slash
        // counts as another server.
        if (target == gd.IPServer) return false;
        if (!ServerSwitchRule.Accepts(gd.IPServer, target))
        {
            Services.Log.Write("sign-in: ignored a server switch to an address that is not https");
            return false;
        }
        var prefs = Services.Preferences;
        // The address must be in GameData before the new request, since loginUserAPI builds its
        // URL from gd.IPServer. It is saved here because OnSignedIn skips its save when a switch
        // took over.
        prefs.SetString(PrefKeys.ServerUrl, target);
        gd.IPServer = target;
        prefs.Save();
        // Chooses how to sign in again. Without a password and one-time password, loginUser starts
        // over from the form. A password alone, or a one-time password without a server token,
        // posts the same body again. A one-time password together with a server token uses that
        // token instead. tempOtpText was copied when the answered request started, so it belongs
        // to that request.
        if (gd.UserPassword == "" && tempOtpText == "")
            loginUser();
        else if (tempOtpText == "" || serverToken == "")
            StartCoroutine(loginUserAPI(requestBody));
        else
        {
            // Stored before the call, because the record is built from the name, the password and
            // the GameData and preferences that the builder is given.
            StoreToken(gd, serverToken);
            loginUserUsingToken(gd.userName, serverToken, gd.UserPassword);
        }
        return true;
    }

    /// <summary>
    /// The answer's non-secret part (<see cref="StoredSignInCopy"/>), through the file cipher, in the user's
    /// own folder; nothing for a name with nothing usable. The cipher's key ships with the app, so what
    /// the file holds must be safe to read.
    /// </summary>
    private void WriteStoredAnswer(string userName, string raw)
    {
        var path = UserFolder.LoginDataPath(userName);
        if (path == null)
        {
            Services.Log.Write("sign-in: no stored copy for a user name without a usable folder name");
            return;
        }
        // Only file errors are swallowed below. An exception of another type goes up to OnSignedIn
        // and ends the sign-in with the warning popup.
        try
        {
            var cipher = _gd?.encryption ?? Services.FileCipher;
            var folder = Services.DataFolder;
            // For cannot be null here, since LoginDataPath built its non-null path from the same
            // call. The folder has to exist before the file is written.
            folder.CreateDirectory(UserFolder.For(userName)!);
            folder.WriteAllText(path, cipher.Encrypt(StoredSignInCopy.From(raw)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk loses the copy, not the sign-in.
            Services.LogError(e);
        }
    }

    private void ApplyProfilePicture(SignInAnswer a, GameData gd, VideoAppStartScript? shell)
    {
        var address = a.Cipher("avatarURL");
        // "null" is stored as an empty address, while "false" is stored as it stands; both end in
        // the default picture below.
        if (address == "null") address = "";
        Services.Preferences.SetString("profileurl", address);
        gd.profileURL = address;
        var profileImage = shell?.profileImage;
        var editImage = shell?.editprofileimage;
        if (address is "" or "false")
        {
            var fallback = ImageController.Instance?.DefaultProfileImage;
            if (profileImage != null) profileImage.Sprite = fallback;
            if (editImage != null) editImage.Sprite = fallback;
            return;
        }
        if (shell != null) shell.funcount += 3;
        // Cached by user id: first and last names are neither unique nor safe as file names.
        var idName = UserFolder.For(gd.userId) is null ? null : SafeName.Segment(gd.userId);
        // The path is empty when the user id has no usable characters, by the same test as for the
        // user's folder. Nothing is then downloaded, and the images keep what they show.
        profilepath = idName == null ? "" : Services.DataFolder.FullPath("/thumbnail/image_" + idName);
        var images = ImageController.Instance;
        if (profilepath != "")
        {
            if (profileImage != null) images?.DownloadOrLoadImage(profilepath, profileImage, address, images.DefaultProfileImage);
            if (editImage != null) images?.DownloadOrLoadImage(profilepath, editImage, address, images.DefaultProfileImage);
        }
        if (!demoAnswer) (_vd ?? Videodata.Instance)?.SetUserImageAndName();
    }

    /// <summary>
    /// True only for a push that was flagged, has a payload that parses as JSON, and carries the
    /// type "1", "2" or "3". In every other case the caller loads Home.
    /// </summary>
    private bool PendingPushOpensItem()
    {
        if (!FirebaseController.videoPlayFlagOnNotify) return false;
        var payload = FirebaseController.intentData ?? "";
        if (payload == "" || !JsonNodeReader.TryParse(payload, out var root, out _)) return false;
        return root["Notification"]["notificationType"].Value is "1" or "2" or "3";
    }

    /// <summary>The requests a signed-in user starts; each does nothing while its subsystem is absent.</summary>
    private void StartFollowUpRequests(VideoAppStartScript? shell)
    {
        var vd = _vd ?? Videodata.Instance;
        // Each request has its own guard, so one that throws does not keep the next from starting.
        FollowUp(() => SearchVideoController.Instance?.CreateSearchFilterData());
        if (shell != null) shell.checkingMailEmail = true;
        // The typed one-time password is cleared only here, once the sign-in is complete. A server
        // switch returns earlier and still finds it in the field.
        if (OTP_For_login != null) OTP_For_login.Text = "";
        if (RadioButtonSystem.Instance is { } methods) methods.request_for_otp = false;
        FollowUp(() => vd?.CreateDataForInitiativeScore());
        FollowUp(() => vd?.SetInputNotificationData());
        FollowUp(() => GetDomainAPIdata());
    }

    /// <summary>
    /// Catches what the call itself throws. An error in work that the request leaves for a later
    /// frame does not pass through here.
    /// </summary>
    private void FollowUp(Action request)
    {
        try
        {
            request();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Climbs to the topmost parent and searches down from there, so the panel may sit anywhere in
    /// the same tree. The result is kept in the field; when nothing is found it stays null and the
    /// next greeting searches again.
    /// </summary>
    private WelcomeBriefing? FindWelcomeBriefing()
    {
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        return theWelcomeBriefing = root.GetComponentInChildren<WelcomeBriefing>(true);
    }

    /// <summary>Refills the dropdown's own list: the option lists taken at start stay the dropdown's.</summary>
    private static void SetOptions(Dropdown dropdown, IEnumerable<string> options)
    {
        // Read before the options are cleared, then set again. The index is kept, not the text: a
        // dropdown on index 2 is put back on 2, whichever option now stands there.
        var value = dropdown.Value;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
    }
}
