/*
 * Exercises the sandbox's sign-in route over HTTP and checks both the raw answer text and the
 * server state behind it. Each test builds a request with LoginBody or TokenLoginBody, sends it
 * through LoginAsync or PostAsync, and reads back a status and a text. Refusals come in two forms:
 * an HTTP 200 whose message explains the problem, and special codes such as 600, 601, 603 and 604.
 * Some tests write to Server.State first, to plant a code or a switch address, so the order of
 * planting and sending matters.
 */
using System.Text.Json.Nodes;

namespace Sandbox.Tests;

public class LoginTests : SandboxHost
{
    /// <summary>
    /// Deciphers one answer field with the server's own cipher. A missing field or a non-string
    /// value throws here, so the calling test fails instead of comparing against null.
    /// </summary>
    private string Dec(JsonNode? node) => Server.FieldCipher.Decrypt(node!.GetValue<string>());

    [Fact]
    public async Task Password_sign_in_answers_the_enciphered_session_and_user()
    {
        var (status, text) = await LoginAsync(LoginBody("anna.marsh", "Harbour-Light-1"));

        Assert.Equal(200, status);
        var answer = JsonNode.Parse(text)!;
        // The token is looked up in the server state after deciphering, which proves that it
        // belongs to a live session of this user and is not merely 64 characters long.
        var token = Dec(answer["token"]);
        Assert.Equal(64, token.Length);
        Assert.Equal("anna.marsh", Server.State.UserForToken(token)?.Username);

        var user = answer["userDetail"]!;
        Assert.Equal("101", Dec(user["id"]));
        Assert.Equal("anna.marsh", Dec(user["username"]));
        Assert.Equal("Anna", Dec(user["firstname"]));
        Assert.Equal("Chief Officer", Dec(user["profile"]!["rank"]));
        // The organization is read without Dec because it travels as plain text, unlike the rank
        // and birth date beside it.
        Assert.Equal("Tarrow-Helmund Ship Management", user["profile"]!["organization"]!.GetValue<string>());
        // The birth date is sent as Unix seconds: 5945 days after 1970-01-01, times 86400, gives
        // 513648000.
        Assert.Equal("513648000", Dec(user["profile"]!["dob"])); // 1986-04-12 00:00 UTC
        Assert.StartsWith(Server.BaseUrl + "/media/", Dec(answer["UserGuideVideoUrls"]![0]!["EnglishVersionUrl"]));
        Assert.DoesNotContain("serverURL", text);
    }

    [Fact]
    public async Task Cipher_text_reaches_the_app_without_json_escapes()
    {
        var (_, text) = await LoginAsync(LoginBody("anna.marsh", "Harbour-Light-1"));
        // Looks for the six literal characters that a JSON writer may put in place of a plus sign.
        // The raw text has to be searched, since parsing it would turn the escape back into the
        // sign and hide it.
        Assert.DoesNotContain("\\u002B", text);
        Assert.DoesNotContain("\\/", text);
    }

    /// <summary>
    /// An unknown user and a wrong password share one message, so the answer does not tell whether
    /// the account exists. The last row sends an empty password and no code, which gets its own
    /// message.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Refusals => new()
    {
        // case, user, password, expected HTTP code, expected words of the message
        { "wrong password", "anna.marsh", "wrong", 200, "Invalid username or password." },
        { "unknown user", "nobody.here", "Harbour-Light-1", 200, "Invalid username or password." },
        { "password letter case counts", "anna.marsh", "harbour-light-1", 200, "Invalid username or password." },
        { "deleted account", "ivan.gone", "Closed-Door-9", 200, "deleted" },
        { "no password and no code", "anna.marsh", "", 200, "Please enter password or OTP." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_a_message_and_no_session(string @case, string user, string password, int code, string message)
    {
        var (status, text) = await LoginAsync(LoginBody(user, password));

        // The case name is passed as the failure message, so a failing row identifies itself.
        Assert.True(code == status, @case);
        Assert.Contains(message, JsonNode.Parse(text)!["message"]!.GetValue<string>());
        // The app takes any answer that contains the word as a signed-in session.
        Assert.DoesNotContain("token", text);
        // The count can be zero only if nothing has signed in on this server earlier, so do not
        // add a SignInAsync call to this test.
        Assert.Equal(0, Server.State.SessionCount);
    }

    [Fact]
    public async Task Wrong_app_credential_is_refused_with_600()
    {
        var (status, text) = await LoginAsync(LoginBody("anna.marsh", "Harbour-Light-1", credential: "not-the-app"));
        Assert.Equal(600, status);
        Assert.DoesNotContain("token", text);
    }

    /// <summary>
    /// The bodies cover three different failures: nothing at all, text that does not parse, and
    /// valid JSON that is an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    public async Task Unreadable_bodies_get_400_with_a_message(string body)
    {
        var (status, text) = await PostAsync("/v3/kvrx-login", body);
        Assert.Equal(400, status);
        Assert.Contains("could not be read", text);
    }

    [Fact]
    public async Task Field_not_in_cipher_form_is_an_unreadable_request()
    {
        var body = LoginBody("anna.marsh", "Harbour-Light-1");
        // Replaces the password field with plain text. The password itself is right, so the 400
        // can only come from the form of the field.
        body["password"] = "Harbour-Light-1";
        var (status, _) = await LoginAsync(body);
        Assert.Equal(400, status);
    }

    [Fact]
    public async Task Stored_session_replay_accepts_its_token_and_refuses_others()
    {
        // Both tokens are live. The second belongs to another user, so its refusal shows that the
        // token is matched against the named user and not just looked up.
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");
        var otherUsersToken = await SignInAsync("chen.li", "Pathway-Star-3");

        Assert.Equal(200, (await LoginAsync(LoginBody("anna.marsh", token: token))).Status);

        foreach (var wrong in new[] { "0123456789abcdef", otherUsersToken })
        {
            var (status, text) = await LoginAsync(LoginBody("anna.marsh", token: wrong));
            Assert.Equal(601, status);
            Assert.DoesNotContain("token", text);
        }
    }

    [Fact]
    public async Task Token_sign_in_record_is_accepted_with_a_live_token()
    {
        var token = await SignInAsync("chen.li", "Pathway-Star-3");

        // The same record is sent twice and only the token differs, so 200 against 601 depends on
        // the token alone.
        Assert.Equal(200, (await LoginAsync(TokenLoginBody("chen.li", token))).Status);
        Assert.Equal(601, (await LoginAsync(TokenLoginBody("chen.li", "feedfacefeedface"))).Status);
    }

    [Fact]
    public async Task One_time_password_signs_in_once()
    {
        // Puts the code straight into the state, so no request for a code is needed. The first
        // sign-in uses it up, and the identical second request is told that it is not valid.
        Server.State.LoginCodes["ben.okafor"] = "482913";

        Assert.Equal(200, (await LoginAsync(LoginBody("ben.okafor", otp: "482913"))).Status);
        var (_, again) = await LoginAsync(LoginBody("ben.okafor", otp: "482913"));
        Assert.Contains("not valid", again);
    }

    /// <summary>
    /// An account is found by profile id or, when that is empty, by email, but only for a linked
    /// system: the same email works for apple and fails for microsoft. In the last row g-102 is a
    /// known id, yet the failed authentication status refuses it.
    /// </summary>
    [Theory]
    [InlineData("google", "g-102", "", "success", true)]
    [InlineData("apple", "a-102", "", "success", true)]
    [InlineData("apple", "", "ben.okafor@mail.example", "success", true)]
    [InlineData("google", "g-unknown", "", "success", false)]
    [InlineData("microsoft", "", "ben.okafor@mail.example", "success", false)] // not linked to Microsoft
    [InlineData("google", "g-102", "", "failed", false)]
    public async Task Single_sign_on_finds_the_linked_account(string system, string profileId, string email, string authStatus, bool accepted)
    {
        var body = LoginBody(loginMethod: "sso", ssoSystem: system, authenticationStatus: authStatus, profileId: profileId, email: email);
        var (status, text) = await LoginAsync(body);

        Assert.Equal(200, status);
        // Accepted and refused sign-ins both answer 200, so only the presence of userDetail tells
        // them apart.
        Assert.Equal(accepted, text.Contains("userDetail"));
    }

    [Fact]
    public async Task Microsoft_replay_signs_in_by_stored_user_name()
    {
        // Passes a user name but no profile id or email, so the name is all that identifies the
        // account here.
        var body = LoginBody("anna.marsh", loginMethod: "sso", ssoSystem: "microsoft", authenticationStatus: "success");
        var (_, text) = await LoginAsync(body);
        Assert.Contains("userDetail", text);
    }

    [Fact]
    public async Task Pending_deletion_answers_603_then_the_right_code_keeps_the_account()
    {
        var (status, text) = await LoginAsync(LoginBody("gita.leaving", "Goodbye-Port-7"));
        Assert.Equal(603, status);
        var answer = JsonNode.Parse(text)!;
        Assert.Equal("gita.leaving", answer["username"]!.GetValue<string>());
        Assert.Equal("gita.rao@mail.example", answer["email"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(answer["deletion_message"]!.GetValue<string>()));

        // Planted after the 603 answer and before the two attempts, so that 0000 is wrong and 7731
        // is right. The wrong attempt must leave the account pending, or the next step would prove
        // nothing.
        Server.State.ReactivationCodes["gita.leaving"] = "7731";
        var (wrongStatus, wrongText) = await LoginAsync(LoginBody("gita.leaving", "Goodbye-Port-7", cancelDeletion: true, cancelDeletionCode: "0000"));
        Assert.Equal(604, wrongStatus);
        Assert.DoesNotContain("token", wrongText);

        var (okStatus, okText) = await LoginAsync(LoginBody("gita.leaving", "Goodbye-Port-7", cancelDeletion: true, cancelDeletionCode: "7731"));
        Assert.Equal(200, okStatus);
        Assert.Contains("userDetail", okText);
        Assert.False(Server.State.FindUser("gita.leaving")!.PendingDeletion);
        // A plain sign-in without a code would answer 603 again if the account were still pending.
        Assert.Equal(200, (await LoginAsync(LoginBody("gita.leaving", "Goodbye-Port-7"))).Status);
    }

    [Fact]
    public async Task Pending_deletion_is_not_told_before_the_password_is_right()
    {
        // With a wrong password the account gets an ordinary refusal, so its pending deletion is
        // revealed only to someone who knows the password.
        var (status, text) = await LoginAsync(LoginBody("gita.leaving", "guess"));
        Assert.Equal(200, status);
        Assert.DoesNotContain("deletion", text);
    }

    [Fact]
    public async Task Switched_user_is_sent_to_the_second_address_and_signs_in_there()
    {
        var (_, text) = await LoginAsync(LoginBody("hugo.fleet", "Second-Harbour-8"));
        var answer = JsonNode.Parse(text)!;
        var target = answer["serverURL"]!.GetValue<string>();
        Assert.Equal(Server.BaseUrl + SandboxServer.SwitchedPathBase, target);
        // The handed token is plain text, unlike the token of a normal answer, and is already live
        // on this server.
        var handedToken = answer["serverUserToken"]!.GetValue<string>();
        Assert.Equal("hugo.fleet", Server.State.UserForToken(handedToken)?.Username);

        // The app then signs in with the handed token at the new address, which answers without a switch.
        var (status, second) = await LoginAsync(TokenLoginBody("hugo.fleet", handedToken), target);
        Assert.Equal(200, status);
        Assert.DoesNotContain("serverURL", second);
        // Reads the last recorded request, so no other call may come between the second sign-in
        // and this line. The /fleet prefix proves that the request went to the second address.
        Assert.Equal("/fleet/v3/kvrx-login", Server.Requests[^1].Path);
    }

    [Fact]
    public async Task Test_switch_in_state_sends_every_user_to_its_address()
    {
        // The trailing slash is there on purpose: the answer must drop it, so that the app can
        // append a path starting with a slash. The test only reads the address and does not
        // connect to it.
        Server.State.ServerSwitchTarget = "http://127.0.0.1:1/other/";
        var (_, text) = await LoginAsync(LoginBody("anna.marsh", "Harbour-Light-1"));
        Assert.Equal("http://127.0.0.1:1/other", JsonNode.Parse(text)!["serverURL"]!.GetValue<string>());
    }
}
