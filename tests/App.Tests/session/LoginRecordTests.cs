/*
 * Checks the sign-in records that LoginRecordBuilder makes from the stored preferences, the device
 * and GameData, without sending them. The constructor sets up a stored session for alice, and each
 * test builds one record by Replay, Form or WithToken. The record goes through the app's own JSON
 * writer and is read back, so field names, their order and the encrypted values are checked as
 * they would be sent. Encrypted fields are compared with a fresh encryption of the expected text,
 * which works because the same key and input give the same output.
 */
using System.Text.Json;
using Brelmont.App.Tests.Fakes;
using Brelmont.Platform.Json;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

[Collection(WholeAppCollection.Name)]
public class LoginRecordTests : IDisposable
{
    /// <summary>
    /// The order counts, because the tests compare the names as a sequence. SignInFlowTests holds
    /// the real request to the same list.
    /// </summary>
    public static readonly string[] LoginFields =
    [
        "username", "password", "deviceId", "deviceModel", "operatingSystem", "service", "deviceName", "domain",
        "serialnumber", "version", "appid", "authenticationStatus", "name", "email", "login_method", "sso_system",
        "user_profile_id", "h_kg", "cancel_account_deletion", "cancel_account_deletion_otp", "channel",
        "account_login_otp", "manual_login_type", "token",
    ];

    /// <summary>
    /// Has the login fields without name, email, account_login_otp and manual_login_type, in an
    /// order of its own: 24 less 4 gives the 20 the test name speaks of.
    /// </summary>
    public static readonly string[] TokenFields =
    [
        "username", "password", "token", "deviceId", "deviceModel", "operatingSystem", "service", "deviceName",
        "domain", "serialnumber", "version", "appid", "login_method", "sso_system", "user_profile_id", "h_kg",
        "authenticationStatus", "cancel_account_deletion", "cancel_account_deletion_otp", "channel",
    ];

    private readonly MemoryPreferences prefs = new();
    private readonly FakeDevice device = new();
    private readonly EncryptionDecryption ed;
    private readonly GameData gd;
    private readonly LoginRecordBuilder builder;

    /// <summary>
    /// The order matters: the statics are cleared before Create, which would otherwise refuse the
    /// new instance, and the services are in place before GameData is built. The token and username
    /// are stored after the first-run defaults, so writing the defaults cannot replace them.
    /// </summary>
    public LoginRecordTests()
    {
        GameData.ResetStatics();
        var settings = TestSettings.Shipped();
        ed = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv);
        AppServices.Current = TestServices.Make(prefs);
        gd = new GameData();
        gd.Create(settings.ClientEditionId);
        new PLayerRecordKeys().WriteDefaults(prefs);
        prefs.SetString(PrefKeys.Token, "tok-1");
        prefs.SetString(PrefKeys.Username, "alice");
        builder = new LoginRecordBuilder(gd, device, prefs, ed);
    }

    public void Dispose()
    {
        GameData.ResetStatics();
        AppServices.Current = null;
    }

    private static JsonElement Json(object record) => JsonDocument.Parse(RequestJsonWriter.Write(record)).RootElement;

    private static string S(JsonElement e, string key) => e.GetProperty(key).GetString()!;

    [Fact]
    public void Replay_of_a_password_session_carries_the_stored_name_and_token_and_no_password()
    {
        var body = Json(builder.Replay(LoginRecordBuilder.ReplayKind.Manual, "", ""));

        Assert.Equal(LoginFields, body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(ed.AESEncryption("alice"), S(body, "username"));
        // The password field stays in the record but is empty; the stored token below carries the
        // session instead.
        Assert.Equal("", S(body, "password"));
        Assert.Equal("manual", S(body, "login_method"));
        Assert.Equal(ed.AESEncryption("tok-1"), S(body, "token"));
        Assert.Equal(ed.AESEncryption(device.DeviceId), S(body, "deviceId"));
        // The serial number repeats the encrypted device identifier, so a change to one must be
        // made to both.
        Assert.Equal(S(body, "deviceId"), S(body, "serialnumber"));
        Assert.Equal("moodle_mobile_app", S(body, "service"));
        Assert.Equal("android", S(body, "deviceName"));
        Assert.Equal("sarvex", S(body, "domain"));
        Assert.Equal("tvanto", S(body, "channel"));
        Assert.Equal(gd.LoginH_KGKey, S(body, "h_kg"));
        Assert.False(body.GetProperty("cancel_account_deletion").GetBoolean());
    }

    /// <summary>
    /// The sso flag decides first: without it the kind is Manual even with all three provider flags
    /// set. With it, Apple and Microsoft each win over a Google flag that is also set, and no
    /// provider flag at all gives SsoWithoutMethod.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true, LoginRecordBuilder.ReplayKind.Apple)]
    [InlineData(true, false, true, true, LoginRecordBuilder.ReplayKind.Microsoft)]
    [InlineData(true, false, false, true, LoginRecordBuilder.ReplayKind.Google)]
    [InlineData(true, false, false, false, LoginRecordBuilder.ReplayKind.SsoWithoutMethod)]
    [InlineData(false, true, true, true, LoginRecordBuilder.ReplayKind.Manual)]
    public void Replay_column_follows_the_stored_method_flags(bool sso, bool apple, bool ms, bool google,
        LoginRecordBuilder.ReplayKind expected)
    {
        Assert.Equal(expected, LoginRecordBuilder.ReplayKindFor(sso, apple, ms, google));
    }

    /// <summary>
    /// Of these kinds only Microsoft sends the stored username. Apple and Google identify the user
    /// by their stored id in user_profile_id, which stays empty for the other two.
    /// </summary>
    [Theory]
    [InlineData(LoginRecordBuilder.ReplayKind.Apple, "", "apple")]
    [InlineData(LoginRecordBuilder.ReplayKind.Google, "", "google")]
    [InlineData(LoginRecordBuilder.ReplayKind.Microsoft, "alice", "microsoft")]
    [InlineData(LoginRecordBuilder.ReplayKind.SsoWithoutMethod, "", "")]
    public void Single_sign_on_replays_send_the_provider(LoginRecordBuilder.ReplayKind kind, string user, string system)
    {
        prefs.SetString(PrefKeys.AuthenticationStatus, "success");
        prefs.SetString(PrefKeys.AppleUserId, "apple-7");
        prefs.SetString(PrefKeys.GoogleUserId, "google-8");
        var body = Json(builder.Replay(kind, "Ann Sea", "ann@sea.example"));

        Assert.Equal(ed.AESEncryption(user), S(body, "username"));
        Assert.Equal("sso", S(body, "login_method"));
        Assert.Equal(system, S(body, "sso_system"));
        Assert.Equal("success", S(body, "authenticationStatus"));
        Assert.Equal(ed.AESEncryption("Ann Sea"), S(body, "name"));
        Assert.Equal(ed.AESEncryption("ann@sea.example"), S(body, "email"));
        var profile = kind switch
        {
            LoginRecordBuilder.ReplayKind.Apple => ed.AESEncryption("apple-7"),
            LoginRecordBuilder.ReplayKind.Google => ed.AESEncryption("google-8"),
            _ => "",
        };
        Assert.Equal(profile, S(body, "user_profile_id"));
    }

    [Fact]
    public void Replay_without_the_first_run_defaults_fails_before_sending()
    {
        // Replay turns the stored text of this key into a boolean, so a missing key throws while
        // the record is being built and no half-filled request can result. The defaults must
        // therefore be written before a replay.
        prefs.DeleteKey(PrefKeys.CancelAccountDeletion);
        Assert.Throws<FormatException>(() => builder.Replay(LoginRecordBuilder.ReplayKind.Manual, "", ""));
    }

    /// <summary>
    /// Both secrets are always in the record, the unused one as an encrypted empty text, and
    /// manual_login_type names the one that was filled in.
    /// </summary>
    [Theory]
    [InlineData("secret", "", "Password")]
    [InlineData("", "123456", "otp")]
    public void Form_sends_password_or_one_time_password(string password, string otp, string type)
    {
        // The flag is stored as text and read without regard to case, so "TRUE" becomes a JSON
        // true. The one-time password for it is sent as stored, not encrypted.
        prefs.SetString(PrefKeys.CancelAccountDeletion, "TRUE");
        prefs.SetString(PrefKeys.CancelAccountDeletionOtp, "9911");
        var body = Json(builder.Form("bob", password, otp, type));

        Assert.Equal(ed.AESEncryption("bob"), S(body, "username"));
        Assert.Equal(ed.AESEncryption(password), S(body, "password"));
        Assert.Equal(ed.AESEncryption(otp), S(body, "account_login_otp"));
        Assert.Equal(type, S(body, "manual_login_type"));
        Assert.True(body.GetProperty("cancel_account_deletion").GetBoolean());
        Assert.Equal("9911", S(body, "cancel_account_deletion_otp"));
    }

    [Fact]
    public void Token_record_has_its_twenty_fields_and_tolerates_missing_deletion_keys()
    {
        // WithToken takes a missing flag as false, where Replay throws for the same missing key.
        prefs.DeleteKey(PrefKeys.CancelAccountDeletion);
        prefs.DeleteKey(PrefKeys.CancelAccountDeletionOtp);
        var body = Json(builder.WithToken("carol", "pw"));

        Assert.Equal(TokenFields, body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(ed.AESEncryption("carol"), S(body, "username"));
        Assert.Equal(ed.AESEncryption("tok-1"), S(body, "token"));
        Assert.Equal("manual", S(body, "login_method"));
        Assert.False(body.GetProperty("cancel_account_deletion").GetBoolean());
    }
}
