/*
 * Plays the server side of an app's account requests for tests, with fixed codes and state shared
 * between requests. Map ties each path to a handler of one AccountDesk, so all requests see the
 * same pending sign-ups and recoveries. Handle reads the JSON body and passes it to the handler,
 * which decrypts fields with Plain and builds the JSON answer. Two flows need their calls in
 * order: SignUpCodes before Register, and Recovery before Reset. Changes to shared state are made
 * under State.Gate.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Crypto;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Account requests outside the sign-in itself: one-time codes for signing in, sign-up and
/// registration, password recovery and password change. Codes are fixed so that tests can type them.
/// </summary>
public static class AccountEndpoints
{
    public const string LoginCodePath = "/v1/send_otp";
    public const string SignUpCodesPath = "/sarvwebservice/videos_send_otp.php";
    public const string RegisterPath = "/v4/vanto_register_user";
    /// <summary>
    /// Also compared as text in Map for the form with two slashes, so it must keep its leading
    /// slash.
    /// </summary>
    public const string RecoveryPath = "/sarvwebservice/videos_forgot_password.php";
    public const string ResetPath = "/v4/videos_forgot_password_data";
    public const string ChangePasswordPath = "/v4/videos_change_password";

    /// <summary>
    /// LoginCode stores one of these two under the user's name, depending on the purpose sent with
    /// the request.
    /// </summary>
    public const string LoginCode = "482913";
    public const string ReactivationCode = "551177";
    /// <summary>
    /// Either of these two is enough for Register, which also notes which one was right.
    /// </summary>
    public const string MailCode = "246810";
    public const string PhoneCode = "135790";
    /// <summary>
    /// Recovery stores this pair for the user, and Reset accepts either one.
    /// </summary>
    public const string RecoveryMailCode = "864209";
    public const string RecoveryPhoneCode = "975310";
    public const string ResendSeconds = "30";

    /// <summary>
    /// These lists go out with each answer of SignUpCodes, refusals included.
    /// </summary>
    public static readonly string[] Organizations = ["Tarrow-Helmund Ship Management", "Other", "Individual"];
    public static readonly string[] Ranks = ["Master", "Chief Officer", "Second Officer", "Chief Engineer", "Cadet"];
    public static readonly string[] ClientMailDomains = ["tarrowhelmund.example", "th-shipping.example"];

    internal static void Map(WebApplication app, SandboxContext context)
    {
        // A single desk serves all routes; with one per request, the codes asked for in one call
        // would be unknown to the next.
        var desk = new AccountDesk(context);
        app.MapPost(LoginCodePath, (HttpRequest r) => desk.Handle(r, desk.LoginCode));
        app.MapPost(SignUpCodesPath, (HttpRequest r) => desk.Handle(r, desk.SignUpCodes));
        app.MapPost(RegisterPath, (HttpRequest r) => desk.Handle(r, desk.Register));
        app.MapPost(RecoveryPath, (HttpRequest r) => desk.Handle(r, desk.Recovery));
        // The app asks for recovery codes with two slashes after the base address; routing does not match
        // an empty segment, so that form is answered before the endpoints run.
        app.Use(async (HttpContext http, Func<Task> next) =>
        {
            // An extra slash before RecoveryPath gives the two-slash form. The result is executed
            // by hand, because outside an endpoint nothing else writes it to the response; the
            // return then keeps the request from going further.
            if (HttpMethods.IsPost(http.Request.Method) && http.Request.Path.Value == "/" + RecoveryPath)
            {
                var result = await desk.Handle(http.Request, desk.Recovery);
                await result.ExecuteAsync(http);
                return;
            }
            await next();
        });
        app.MapPost(ResetPath, (HttpRequest r) => desk.Handle(r, desk.Reset));
        app.MapPost(ChangePasswordPath, (HttpRequest r) => desk.Handle(r, desk.ChangePassword));
        ProfileEndpoints.Map(app, context);
        ProviderEndpoints.Map(app, context);
        MicrosoftPageEndpoint.Map(app, context);
    }
}

/// <summary>The account state the sandbox keeps between requests of one flow.</summary>
internal sealed class AccountDesk(SandboxContext context)
{
    /// <summary>
    /// Mail and phone from the latest request for codes, by user name in any case. An entry stays
    /// until Register succeeds, and a new request replaces it.
    /// </summary>
    private readonly Dictionary<string, (string Mail, string Phone)> signUps = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds the mail code and then the phone code for a user; the second is empty when the account
    /// has no phone.
    /// </summary>
    private readonly Dictionary<string, string[]> recoveries = new(StringComparer.OrdinalIgnoreCase);

    private SandboxState State => context.State;
    private FieldCipher Cipher => context.FieldCipher;

    /// <summary>
    /// A body that cannot be read as a JSON object is answered with status 400 and never reaches a
    /// handler.
    /// </summary>
    public async Task<IResult> Handle(HttpRequest request, Func<JsonObject, IResult> handler)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        return body is null
            ? JsonIo.Answer(Fail("The request could not be read."), StatusCodes.Status400BadRequest)
            : handler(body);
    }

    public static JsonObject Fail(string message) => new() { ["status"] = "fail", ["message"] = message };

    /// <summary>
    /// A field that cannot be decrypted becomes an empty text, so handlers need to check only for
    /// that.
    /// </summary>
    private string Plain(JsonObject body, string key) => Cipher.TryDecrypt(body.Text(key)) ?? "";

    public IResult LoginCode(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "username"));
        if (user is null || user.Deleted)
            return JsonIo.Answer(Fail("No account was found for this user name."));
        var purpose = body.Text("otp_purpose");
        lock (State.Gate)
        {
            // Any purpose other than "login", a missing one included, stores the reactivation
            // code. The key is the name as the account spells it, not as it was typed.
            if (purpose == "login") State.LoginCodes[user.Username] = AccountEndpoints.LoginCode;
            else State.ReactivationCodes[user.Username] = AccountEndpoints.ReactivationCode;
        }
        // The number is encrypted with its country code in front: "+47" and "5550100" give
        // "+475550100". Recovery sends it without the country code.
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["message"] = "A code was sent.",
            ["email"] = Cipher.Encrypt(user.Email),
            ["MobileNo"] = user.Phone == "" ? "" : Cipher.Encrypt(user.CountryCode + user.Phone),
            ["resend_otp_inteval"] = AccountEndpoints.ResendSeconds,
        });
    }

    public IResult SignUpCodes(JsonObject body)
    {
        var name = Plain(body, "username");
        var mail = Plain(body, "email");
        var phone = Plain(body, "phone");
        var answer = new JsonObject
        {
            ["th_email_domains"] = new JsonArray(AccountEndpoints.ClientMailDomains.Select(d => (JsonNode?)d).ToArray()),
            ["organization"] = new JsonArray(AccountEndpoints.Organizations.Select(d => (JsonNode?)d).ToArray()),
            ["rankList"] = new JsonArray(AccountEndpoints.Ranks.Select(d => (JsonNode?)d).ToArray()),
        };
        // The first reason that applies is the one reported, and null means accepted. The phone is
        // optional.
        string? refusal = name == "" || mail == "" ? "User name and e-mail are needed."
            : State.FindUser(name) is not null ? "Username already exists."
            : State.FindUserByEmail(mail) is not null ? "Email already exists."
            : null;
        if (refusal != null)
        {
            answer["status"] = "fail";
            answer["message"] = refusal;
            return JsonIo.Answer(answer);
        }
        // Register reads this entry back, so it must be stored before the answer tells the app to
        // go on.
        lock (State.Gate) signUps[name] = (mail, phone);
        answer["status"] = "success";
        answer["message"] = "Codes were sent.";
        answer["email_otp"] = AccountEndpoints.MailCode;
        answer["phone_otp"] = phone == "" ? "" : AccountEndpoints.PhoneCode;
        return JsonIo.Answer(answer);
    }

    public IResult Register(JsonObject body)
    {
        var name = Plain(body, "username");
        (string Mail, string Phone) pending;
        // The entry is copied out, and the lock is released while the codes and password are
        // checked.
        lock (State.Gate)
            if (!signUps.TryGetValue(name, out pending))
                return JsonIo.Answer(Fail("Please ask for the codes again."));
        var mailOk = body.Text("email_otp") == AccountEndpoints.MailCode;
        // The phone code counts only if a phone was given when the codes were asked for; without
        // that number it proves nothing.
        var phoneOk = pending.Phone != "" && body.Text("phone_otp") == AccountEndpoints.PhoneCode;
        if (!mailOk && !phoneOk) return JsonIo.Answer(Fail("The codes do not match."));
        var password = Plain(body, "password");
        // A password that could not be decrypted is empty and is refused here too.
        if (password.Length < 4) return JsonIo.Answer(Fail("The password is too short."));

        SeedUser user;
        lock (State.Gate)
        {
            // Checked again because the name may have been taken since the codes were sent. The
            // lock is held until the user is added, so two requests cannot both pass with the same
            // name.
            if (State.FindUser(name) is not null) return JsonIo.Answer(Fail("Username already exists."));
            // The new id is one above the highest numeric one; ids that are not numbers count as
            // 0. Ids "7", "x" and "12" give 13, and an empty list gives 101.
            var nextId = State.Users.Select(u => int.TryParse(u.Id, out var n) ? n : 0).DefaultIfEmpty(100).Max() + 1;
            var fullName = Plain(body, "name");
            // Splits at the first space: "First Middle Last" gives "First" and "Middle Last",
            // while a single word leaves the last name empty.
            var space = fullName.IndexOf(' ');
            var countryCode = body.Text("countrycode");
            var phone = Plain(body, "phone");
            // The mail address comes from the stored request, so it is the one the codes were
            // asked for. The phone is taken from this request and loses its country code if it
            // starts with it: "+475550100" with "+47" becomes "5550100".
            user = new SeedUser
            {
                Id = nextId.ToString(),
                Username = name,
                Kind = "registered in the app",
                PasswordHash = PasswordHasher.Hash(password),
                FirstName = space < 0 ? fullName : fullName[..space],
                LastName = space < 0 ? "" : fullName[(space + 1)..],
                Email = pending.Mail,
                Phone = phone.StartsWith(countryCode, StringComparison.Ordinal) ? phone[countryCode.Length..] : phone,
                CountryCode = countryCode,
                Rank = Plain(body, "rank"),
                Organization = body.Text("origanization"),
                CrewId = Plain(body, "crewid"),
                DateOfBirth = Plain(body, "dob"),
                EmailVerified = mailOk,
                PhoneVerified = phoneOk,
                FirstAccess = true,
            };
            State.Users.Add(user);
            // Removed in the same lock as the user is added, so the entry is used up exactly when
            // the account exists.
            signUps.Remove(name);
        }
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["message"] = "Registered.",
            ["userid"] = Cipher.Encrypt(user.Id),
        });
    }

    /// <summary>
    /// A repeated request overwrites the stored codes. They are returned in the answer as well, as
    /// nothing here sends a mail or text message.
    /// </summary>
    public IResult Recovery(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "username"));
        if (user is null || user.Deleted) return JsonIo.Answer(Fail("No account was found for this user name."));
        var codes = new[] { AccountEndpoints.RecoveryMailCode, user.Phone == "" ? "" : AccountEndpoints.RecoveryPhoneCode };
        lock (State.Gate) recoveries[user.Username] = codes;
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["message"] = "A code was sent.",
            ["email_otp"] = codes[0],
            ["phone_otp"] = codes[1],
            ["email"] = Cipher.Encrypt(user.Email),
            ["MobileNo"] = user.Phone == "" ? "" : Cipher.Encrypt(user.Phone),
        });
    }

    public IResult Reset(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "username"));
        if (user is null) return JsonIo.Answer(Fail("No account was found for this user name."));
        var code = body.Text("otp");
        lock (State.Gate)
        {
            // An empty code is refused first, because the stored pair holds an empty entry for an
            // account without a phone and would match it.
            if (code == "" || !recoveries.TryGetValue(user.Username, out var codes) || !codes.Contains(code))
                return JsonIo.Answer(Fail("Invalid OTP"));
            var password = Plain(body, "password");
            // Returning here or above leaves the stored codes in place, so the user can try again
            // with the same code.
            if (password.Length < 4) return JsonIo.Answer(Fail("The password is too short."));
            user.PasswordHash = PasswordHasher.Hash(password);
            // Used up only after the new password is set; another reset needs a new Recovery call.
            recoveries.Remove(user.Username);
        }
        return JsonIo.Answer(new JsonObject { ["status"] = "success", ["message"] = "Your password has been reset." });
    }

    /// <summary>
    /// The token decides whose password changes, and the user name sent along must belong to the
    /// same account. Otherwise the answer is 401, as for an ended session.
    /// </summary>
    public IResult ChangePassword(JsonObject body)
    {
        var user = State.UserForToken(Plain(body, "token"));
        if (user is null || !string.Equals(user.Username, Plain(body, "username"), StringComparison.OrdinalIgnoreCase))
            return JsonIo.Answer(Fail("Your session has ended."), StatusCodes.Status401Unauthorized);
        var newPassword = Plain(body, "new_password");
        // A request whose source is "login" is not asked for the old password; any other must give
        // one that matches the stored hash.
        if (body.Text("source") != "login" && !PasswordHasher.Verify(Plain(body, "old_password"), user.PasswordHash))
            return JsonIo.Answer(Fail("The old password is not correct."));
        if (newPassword.Length < 4) return JsonIo.Answer(Fail("The password is too short."));
        lock (State.Gate) user.PasswordHash = PasswordHasher.Hash(newPassword);
        return JsonIo.Answer(new JsonObject { ["status"] = "success", ["message"] = "Your password has been changed." });
    }
}
