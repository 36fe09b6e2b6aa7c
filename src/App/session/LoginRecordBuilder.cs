/*
 * Builds the sign-in records from the device, the stored preferences and the session state in
 * GameData. Replay, Form, SingleSignOn and DemoVisitor start from Common and then set their own
 * fields, while WithToken fills its separate record type directly. GameData.Create has to run
 * first, because the edition, channel and credential read here are empty until then. Each build
 * also writes the device id to gd.serial, so building a record changes shared state.
 */
using Brelmont.Platform.Device;
using Brelmont.Platform.Preferences;

namespace Brelmont.Scripts;

/// <summary>Fills the sign-in records with the values every sign-in path shares and the path's own.</summary>
public sealed class LoginRecordBuilder
{
    private readonly GameData gd;
    private readonly IDeviceInfo device;
    private readonly IPreferences prefs;
    private readonly EncryptionDecryption ed;

    public LoginRecordBuilder(GameData gd, IDeviceInfo device, IPreferences prefs, EncryptionDecryption ed)
    {
        this.gd = gd;
        this.device = device;
        this.prefs = prefs;
        this.ed = ed;
    }

    /// <summary>Which column of the replay applies, from the stored single-sign-on flags.</summary>
    public enum ReplayKind { Manual, Apple, Microsoft, Google, SsoWithoutMethod }

    /// <summary>
    /// The order decides when several flags are set: without isUserSSO the provider flags are
    /// ignored, then Apple wins over Microsoft and Microsoft over Google. For example (true, false,
    /// true, true) gives Microsoft, and (false, true, false, false) gives Manual.
    /// </summary>
    public static ReplayKind ReplayKindFor(bool isUserSSO, bool apple, bool microsoft, bool google)
    {
        if (!isUserSSO) return ReplayKind.Manual;
        if (apple) return ReplayKind.Apple;
        if (microsoft) return ReplayKind.Microsoft;
        if (google) return ReplayKind.Google;
        return ReplayKind.SsoWithoutMethod;
    }

    /// <summary>
    /// The stored-session replay. A deletion flag that does not read as a boolean (the first-run
    /// defaults missing) throws, and the caller sends nothing.
    /// </summary>
    public LoginJSONAPI Replay(ReplayKind kind, string msUserName, string msEmailId)
    {
        // The strict reading throws here, before a record can be returned. The password stays
        // empty on a replay; Common adds the stored token.
        var record = Common(new LoginJSONAPI(), strictDeletionFlag: true);
        record.name = ed.AESEncryption(msUserName);
        record.email = ed.AESEncryption(msEmailId);
        switch (kind)
        {
            case ReplayKind.Manual:
                record.username = ed.AESEncryption(prefs.GetString(PrefKeys.Username));
                record.login_method = "manual";
                break;
            // Microsoft is replayed by user name, whereas Apple and Google send a stored provider
            // id and leave username empty.
            case ReplayKind.Microsoft:
                record.username = ed.AESEncryption(prefs.GetString(PrefKeys.Username));
                record.login_method = "sso";
                record.sso_system = "microsoft";
                record.authenticationStatus = prefs.GetString(PrefKeys.AuthenticationStatus);
                break;
            case ReplayKind.Apple:
                record.login_method = "sso";
                record.sso_system = "apple";
                record.authenticationStatus = prefs.GetString(PrefKeys.AuthenticationStatus);
                record.user_profile_id = ed.AESEncryption(prefs.GetString(PrefKeys.AppleUserId));
                break;
            case ReplayKind.Google:
                record.login_method = "sso";
                record.sso_system = "google";
                record.authenticationStatus = prefs.GetString(PrefKeys.AuthenticationStatus);
                record.user_profile_id = ed.AESEncryption(prefs.GetString(PrefKeys.GoogleUserId));
                break;
            // With no provider flag set, sso_system, username and user_profile_id all stay empty.
            case ReplayKind.SsoWithoutMethod:
                record.login_method = "sso";
                record.authenticationStatus = prefs.GetString(PrefKeys.AuthenticationStatus);
                break;
        }
        return record;
    }

    /// <summary>The user-name form with a password or a one-time password.</summary>
    public LoginJSONAPI Form(string userName, string password, string oneTimePassword, string manualLoginType)
    {
        var record = Common(new LoginJSONAPI(), strictDeletionFlag: false);
        record.username = ed.AESEncryption(userName);
        record.password = ed.AESEncryption(password);
        record.login_method = "manual";
        // Password and one-time password are both enciphered whichever one the user typed; only
        // manualLoginType tells them apart in readable form.
        record.account_login_otp = ed.AESEncryption(oneTimePassword);
        record.manual_login_type = manualLoginType;
        return record;
    }

    /// <summary>A completed Apple or Google sign-in: the provider's user id from the preferences, its name and e-mail.</summary>
    public LoginJSONAPI SingleSignOn(string ssoSystem, string name, string email)
    {
        var record = Common(new LoginJSONAPI(), strictDeletionFlag: false);
        record.authenticationStatus = "success";
        record.name = ed.AESEncryption(name);
        record.email = ed.AESEncryption(email);
        record.login_method = "sso";
        record.sso_system = ssoSystem;
        // Only the exact text "apple" selects the Apple id; any other value reads the Google id.
        // The provider's id must already be in the preferences when this is called.
        record.user_profile_id = ed.AESEncryption(prefs.GetString(ssoSystem == "apple" ? PrefKeys.AppleUserId : PrefKeys.GoogleUserId));
        return record;
    }

    /// <summary>A demo visitor signing in by e-mail, as a completed Microsoft sign-in without a provider id.</summary>
    public LoginJSONAPI DemoVisitor(string name, string email)
    {
        var record = Common(new LoginJSONAPI(), strictDeletionFlag: false);
        // The e-mail doubles as the user name, since no provider id is sent.
        record.username = ed.AESEncryption(email);
        record.authenticationStatus = "success";
        record.name = ed.AESEncryption(name);
        record.email = ed.AESEncryption(email);
        record.login_method = "sso";
        record.sso_system = "microsoft";
        // Clears the stored token that Common has just filled in, so an earlier session's token
        // does not travel with the visitor. It must stay after the Common call.
        record.token = "";
        return record;
    }

    /// <summary>
    /// Repeats the shared values of Common because the record type differs; a change to a shared
    /// value has to be made in both places.
    /// </summary>
    public LoginwithTokenJSONAPI WithToken(string userName, string password)
    {
        gd.serial = device.DeviceId;
        var (cancel, otp) = DeletionRequest(strict: false);
        return new LoginwithTokenJSONAPI
        {
            username = ed.AESEncryption(userName),
            password = ed.AESEncryption(password),
            token = ed.AESEncryption(prefs.GetString(PrefKeys.Token)),
            deviceId = ed.AESEncryption(device.DeviceId),
            deviceModel = device.Model,
            operatingSystem = device.OperatingSystem,
            service = "moodle_mobile_app",
            deviceName = "android",
            domain = "sarvex",
            serialnumber = ed.AESEncryption(gd.serial),
            version = device.AppVersion,
            appid = gd.appIdentifier,
            login_method = "manual",
            h_kg = gd.LoginH_KGKey,
            cancel_account_deletion = cancel,
            cancel_account_deletion_otp = otp,
            channel = gd.appChannel,
        };
    }

    /// <summary>
    /// Fills the given record in place and returns the same object. Callers set their own fields
    /// afterwards, so their values win over the shared ones.
    /// </summary>
    private LoginJSONAPI Common(LoginJSONAPI record, bool strictDeletionFlag)
    {
        gd.serial = device.DeviceId;
        // Read before the record is touched, so a bad flag throws with only gd.serial changed.
        var (cancel, otp) = DeletionRequest(strictDeletionFlag);
        record.deviceId = ed.AESEncryption(device.DeviceId);
        record.deviceModel = device.Model;
        record.operatingSystem = device.OperatingSystem;
        record.service = "moodle_mobile_app";
        record.deviceName = "android";
        record.domain = "sarvex";
        record.serialnumber = ed.AESEncryption(gd.serial);
        record.version = device.AppVersion;
        record.appid = gd.appIdentifier;
        record.h_kg = gd.LoginH_KGKey;
        record.cancel_account_deletion = cancel;
        record.cancel_account_deletion_otp = otp;
        record.channel = gd.appChannel;
        record.token = ed.AESEncryption(prefs.GetString(PrefKeys.Token));
        return record;
    }

    /// <summary>
    /// Reads the deletion flag, stored as text, with its one-time password. "True" or " false "
    /// parses, while "1" or "yes" throws in both modes. Strictness matters only for a missing key:
    /// lenient callers get (false, ""), and a strict caller goes on to the parse.
    /// </summary>
    private (bool Cancel, string Otp) DeletionRequest(bool strict)
    {
        var flag = prefs.GetString(PrefKeys.CancelAccountDeletion);
        if (!strict && !prefs.HasKey(PrefKeys.CancelAccountDeletion)) return (false, "");
        if (!bool.TryParse(flag.Trim(), out var cancel))
            throw new FormatException("the account-deletion flag is not a boolean");
        // The stored one-time password is returned even when the flag is false.
        return (cancel, prefs.GetString(PrefKeys.CancelAccountDeletionOtp));
    }
}
