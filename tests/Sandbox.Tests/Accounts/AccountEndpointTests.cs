/*
 * Posts JSON to the sandbox's account and profile endpoints over HTTP and checks both the answer
 * and what it left in Server.State. SandboxHost supplies the client, the server and Enc; PostAsync
 * sends a body, and S and Dec read plain and encrypted fields of the answer. Names, addresses and
 * passwords travel encrypted field by field, while codes, flags and empty values mostly go as they
 * are. A refusal comes as "fail" in the answer's status field, except for a password change
 * without a session, which is refused with HTTP 401.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sandbox.Api;

namespace Sandbox.Tests.Accounts;

public class AccountEndpointTests : SandboxHost
{
    private async Task<(int Status, JsonObject Answer)> PostAsync(string path, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        // StringContent would set text/plain by itself; without the header the endpoints have to
        // read the JSON whatever its declared type.
        content.Headers.ContentType = null;
        var response = await Http.PostAsync(Server.BaseUrl + path, content);
        var text = await response.Content.ReadAsStringAsync();
        // Each answer must be a JSON object, the 401 one included, or the parse or the cast throws
        // and the test fails.
        return ((int)response.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    private string Dec(JsonNode? node) => Server.FieldCipher.Decrypt(node!.GetValue<string>());

    /// <summary>
    /// Throws when the field is missing or is not a JSON string, so each use also checks the type
    /// the server sends.
    /// </summary>
    private static string S(JsonNode? node) => node!.GetValue<string>();

    [Theory]
    [InlineData("login", true)]
    [InlineData("UserReactivation", false)]
    public async Task A_code_request_answers_where_the_code_went_and_keeps_it_for_its_purpose(string purpose, bool forLogin)
    {
        var (status, answer) = await PostAsync(AccountEndpoints.LoginCodePath, new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["otp_purpose"] = purpose, ["appid"] = "x", ["version"] = "1", ["channel"] = "tvanto",
        });

        Assert.Equal(200, status);
        Assert.Equal("success", S(answer["status"]));
        Assert.Equal("anna.marsh@tarrowhelmund.example", Dec(answer["email"]));
        Assert.Equal("+447700900101", Dec(answer["MobileNo"]));
        // The answer is the same for both purposes; the difference is where the code is kept. It
        // must be in one store and not in the other, so a code asked for sign-in cannot serve for
        // reactivation.
        Assert.Equal(forLogin, Server.State.LoginCodes.ContainsKey("anna.marsh"));
        Assert.Equal(!forLogin, Server.State.ReactivationCodes.ContainsKey("anna.marsh"));
    }

    [Fact]
    public async Task A_code_for_an_unknown_user_is_refused_with_a_message()
    {
        // The name is encrypted as it should be, so the refusal is about the user and not about an
        // unreadable field.
        var (_, answer) = await PostAsync(AccountEndpoints.LoginCodePath, new JsonObject { ["username"] = Enc("nobody"), ["otp_purpose"] = "login" });
        Assert.Equal("fail", S(answer["status"]));
        Assert.False(string.IsNullOrEmpty(S(answer["message"])));
    }

    /// <summary>
    /// Without a phone number both the number and the country code go out empty and unencrypted,
    /// which asks for a code by mail alone.
    /// </summary>
    private JsonObject SignUp(string user, string mail, string phone = "") => new()
    {
        ["phone"] = phone == "" ? "" : Enc(phone), ["email"] = Enc(mail), ["username"] = Enc(user),
        ["countrycode"] = phone == "" ? "" : "+44", ["version"] = "1", ["channel"] = "tvanto",
    };

    /// <summary>
    /// The email sent here is a dummy: the test below expects the address from the sign-up step, so
    /// that step must come first. The keys are spelt as the endpoint reads them and must stay so.
    /// </summary>
    private JsonObject Register(string user, string mailCode, string phoneCode, string password = "Secret-1") => new()
    {
        ["phone"] = "", ["name"] = Enc("Nia Sailor"), ["lastname"] = "", ["dob"] = Enc("12/24/1990"), ["rank"] = Enc("Master"),
        ["email_otp"] = mailCode, ["phone_otp"] = phoneCode, ["email"] = Enc("x"), ["username"] = Enc(user),
        ["password"] = Enc(password), ["origanization"] = "Other", ["countrycode"] = "", ["crewid"] = Enc("C-1"),
        ["version"] = "1", ["channel"] = "tvanto",
    };

    [Fact]
    public async Task Sign_up_answers_codes_and_lists_and_registration_needs_a_matching_code()
    {
        var (_, codes) = await PostAsync(AccountEndpoints.SignUpCodesPath, SignUp("nia.sailor", "nia@mail.example"));
        Assert.Equal("success", S(codes["status"]));
        Assert.Equal(AccountEndpoints.MailCode, S(codes["email_otp"]));
        // No phone number was given, so there is no code for it, and the mail code is enough to
        // register.
        Assert.Equal("", S(codes["phone_otp"]));
        Assert.Equal(AccountEndpoints.Ranks.Length, codes["rankList"]!.AsArray().Count);

        // The wrong code comes first on purpose: a failed try must leave the pending sign-up
        // usable for the right code that follows.
        var (_, wrong) = await PostAsync(AccountEndpoints.RegisterPath, Register("nia.sailor", "000000", ""));
        Assert.Equal("fail", S(wrong["status"]));
        var (_, ok) = await PostAsync(AccountEndpoints.RegisterPath, Register("nia.sailor", AccountEndpoints.MailCode, ""));
        Assert.Equal("success", S(ok["status"]));

        var user = Server.State.FindUser("nia.sailor")!;
        Assert.Equal(Dec(ok["userid"]), user.Id);
        Assert.Equal("Master", user.Rank);
        // The address given at sign-up is kept, not the dummy in the registration request.
        Assert.Equal("nia@mail.example", user.Email);
    }

    /// <summary>
    /// Each case takes one value from an existing account and leaves the other free, so the message
    /// shows which check refused it.
    /// </summary>
    [Theory]
    [InlineData("anna.marsh", "new@mail.example", "Username already exists.")]
    [InlineData("some.one", "anna.marsh@tarrowhelmund.example", "Email already exists.")]
    public async Task Sign_up_refuses_a_taken_name_or_address(string user, string mail, string message)
    {
        var (_, answer) = await PostAsync(AccountEndpoints.SignUpCodesPath, SignUp(user, mail));
        Assert.Equal("fail", S(answer["status"]));
        Assert.Equal(message, S(answer["message"]));
    }

    [Fact]
    public async Task Recovery_takes_either_code_once_and_the_path_with_two_slashes_is_answered()
    {
        // The extra slash in front makes the path begin with two, and the endpoint must answer it
        // all the same.
        var (_, ask) = await PostAsync("/" + AccountEndpoints.RecoveryPath, new JsonObject { ["username"] = Enc("anna.marsh"), ["channel"] = "tvanto", ["version"] = "1" });
        Assert.Equal("success", S(ask["status"]));
        Assert.Equal(AccountEndpoints.RecoveryPhoneCode, S(ask["phone_otp"]));

        // Builds a fresh body for each try. A wrong code fails without using up the right one, the
        // right one works, and the same code fails when sent again.
        JsonObject Reset(string code) => new() { ["username"] = Enc("anna.marsh"), ["password"] = Enc("Fresh-Water-9"), ["otp"] = code, ["version"] = "1", ["channel"] = "tvanto" };
        Assert.Equal("fail", S((await PostAsync(AccountEndpoints.ResetPath, Reset("123"))).Answer["status"]));
        Assert.Equal("success", S((await PostAsync(AccountEndpoints.ResetPath, Reset(AccountEndpoints.RecoveryPhoneCode))).Answer["status"]));
        Assert.Equal("fail", S((await PostAsync(AccountEndpoints.ResetPath, Reset(AccountEndpoints.RecoveryPhoneCode))).Answer["status"]));
        // Looks at the stored hash, so the answer "success" is backed by a password that has
        // really changed.
        Assert.True(Crypto.PasswordHasher.Verify("Fresh-Water-9", Server.State.FindUser("anna.marsh")!.PasswordHash));
    }

    /// <summary>
    /// With the source "login" the old password may be left empty; otherwise it must be right. A
    /// wrong one is still answered with HTTP 200, and the refusal is in the status field.
    /// </summary>
    [Theory]
    [InlineData("login", "", 200, "success")]
    [InlineData("", "Harbour-Light-1", 200, "success")]
    [InlineData("", "wrong", 200, "fail")]
    public async Task A_password_change_needs_the_session_and_the_old_password_unless_asked_at_sign_in(
        string source, string oldPassword, int expectedStatus, string expected)
    {
        var user = Server.State.FindUser("anna.marsh")!;
        // The session is made directly in the server's state, which spares the test a sign-in over
        // HTTP.
        var token = Server.State.IssueToken(user);
        var (status, answer) = await PostAsync(AccountEndpoints.ChangePasswordPath, new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["new_password"] = Enc("Calm-Sea-4"), ["old_password"] = oldPassword == "" ? "" : Enc(oldPassword),
            ["token"] = Enc(token), ["version"] = "1", ["channel"] = "tvanto", ["source"] = source,
        });
        Assert.Equal(expectedStatus, status);
        Assert.Equal(expected, S(answer["status"]));
    }

    [Fact]
    public async Task A_password_change_without_a_session_is_not_authorised()
    {
        // The token is encrypted as usual but was never issued. The source "login" excuses a
        // missing old password, not a missing session.
        var (status, _) = await PostAsync(AccountEndpoints.ChangePasswordPath, new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["new_password"] = Enc("Calm-Sea-4"), ["old_password"] = "", ["token"] = Enc("nope"), ["source"] = "login",
        });
        Assert.Equal(401, status);
    }

    /// <summary>
    /// A name without an account is accepted as well as a known one; the empty name is what gets
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("guest.12", "success")]
    [InlineData("anna.marsh", "success")]
    [InlineData("", "fail")]
    public async Task Feedback_is_taken_from_anyone_who_names_themselves(string user, string expected)
    {
        var (status, answer) = await PostAsync(ProfileEndpoints.FeedbackPath, new JsonObject
        {
            ["username"] = user == "" ? "" : Enc(user), ["comment"] = "Good.", ["rating"] = "10",
            ["bundleIdentifer"] = "com.example", ["version"] = "1", ["channel"] = "tvanto",
        });
        Assert.Equal(200, status);
        Assert.Equal(expected, S(answer["status"]));
    }

    [Fact]
    public async Task Saved_settings_come_back_with_the_next_home_load()
    {
        var user = Server.State.FindUser("anna.marsh")!;
        var token = Server.State.IssueToken(user);
        // This endpoint calls the fields userid and Tokenid, while the feed below calls them
        // username and token. Both requests carry the same user and session, which is how the
        // settings are found again.
        var (_, saved) = await PostAsync(ProfileEndpoints.SettingsPath, new JsonObject
        {
            ["userid"] = Enc("anna.marsh"), ["Tokenid"] = Enc(token), ["videoQuality"] = "1080p",
            ["streamWiFi"] = false, ["notifiyMobileData"] = true, ["autoPlay"] = false, ["version"] = "1", ["channel"] = "tvanto",
        });
        Assert.Equal("success", S(saved["status"]));

        var (_, feed) = await PostAsync("/v4/enrolled_courses", new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["startindex"] = "0", ["numberofrecord"] = "10", ["tag"] = "", ["token"] = Enc(token),
            ["version"] = "4.2.0", ["channel"] = "tvanto", ["isregister"] = "",
        });
        var setting = feed["userSetting"]!;
        // The switches were sent as JSON booleans and come back as the texts "true" and "false"; S
        // would throw on a real boolean.
        Assert.Equal(("1080p", "false", "true", "false"), (S(setting["videoQuality"]), S(setting["streamWiFi"]),
            S(setting["notifiyMobileData"]), S(setting["autoPlay"])));
    }

    /// <summary>
    /// The first part is the month: 04/12 is kept as 12 April, year first, and reading it day first
    /// would give 4 December. An empty date is accepted and stays empty.
    /// </summary>
    [Theory]
    [InlineData("04/12/1986", "1986-04-12")]
    [InlineData("", "")]
    public async Task A_profile_update_keeps_the_date_of_birth_it_was_sent_month_first(string sent, string kept)
    {
        var (_, answer) = await PostAsync(ProfileEndpoints.ProfilePath, new JsonObject
        {
            ["username"] = Enc("anna.marsh"), ["countrycode"] = "+44", ["name"] = Enc("Anna Marsh"), ["email"] = Enc(""),
            ["phone"] = Enc("+447700900101"), ["rank"] = Enc("Master"), ["crewid"] = Enc("TH-1"), ["dob"] = Enc(sent),
        });
        Assert.Equal("success", S(answer["status"]));
        Assert.Equal(kept, Server.State.FindUser("anna.marsh")!.DateOfBirth);
    }
}
