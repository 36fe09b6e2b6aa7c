/*
 * Registers the sandbox's account routes and answers them. Map creates one AccountDesk and one
 * ProfileDesk; the JSON routes pass the request and a ProfileDesk method to the AccountDesk, while
 * picture upload and download work directly on a dictionary of JPEG bytes. User records are the
 * SeedUser objects of SandboxState, and ProfileDesk changes them while holding its Gate lock.
 * Verifying a contact takes two calls in order, SendContactCode and then CheckContactCode with the
 * same address or number, joined by a dictionary inside the ProfileDesk.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Crypto;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Requests of a signed-in user about the account: playback settings, feedback, profile update,
/// organisation verification and the deletion request; and the demo visitor's guest details.
/// </summary>
public static class ProfileEndpoints
{
    public const string SettingsPath = "/sarvwebservice/SetVideoQuality.php";
    public const string FeedbackPath = "/sarvwebservice/brm_user_feedback.php";
    public const string ProfilePath = "/sarvwebservice/videos_update_profile.php";
    public const string VerifyOrganisationPath = "/sarvwebservice/videos_verify_organization.php";
    public const string DeleteAccountPath = "/v4/delete-account";
    public const string GuestDetailsPath = "/sarvwebservice/save_guest_details.php";
    public const string SendContactCodePath = "/sarvwebservice/videos_send_otp_verify_email_phone.php";
    public const string CheckContactCodePath = "/sarvwebservice/videos_email_phone_verification.php";
    /// <summary>
    /// The only value CheckContactCode accepts as otp. SendContactCode merely notes the contact and
    /// returns no code, so whoever tests the flow has to know this constant.
    /// </summary>
    public const string ContactCode = "314159";
    public const string PicturePath = "/sarvwebservice/updateprofilepicture.php";

    internal static void Map(WebApplication app, SandboxContext context)
    {
        var desk = new AccountDesk(context);
        // One instance serves all requests because it holds the pending contacts between the send
        // call and the check call; with a new ProfileDesk per request every check would fail.
        var profiles = new ProfileDesk(context);
        app.MapPost(SettingsPath, (HttpRequest r) => desk.Handle(r, profiles.Settings));
        app.MapPost(FeedbackPath, (HttpRequest r) => desk.Handle(r, profiles.Feedback));
        app.MapPost(ProfilePath, (HttpRequest r) => desk.Handle(r, profiles.UpdateProfile));
        app.MapPost(VerifyOrganisationPath, (HttpRequest r) => desk.Handle(r, profiles.VerifyOrganisation));
        app.MapPost(DeleteAccountPath, (HttpRequest r) => desk.Handle(r, profiles.DeleteAccount));
        // Uploaded JPEG bytes by user id, kept in memory only and shared by the upload and
        // download routes. A Dictionary does not support writing while another thread reads, so
        // both routes lock on the dictionary itself.
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        app.MapPost(PicturePath, (HttpRequest r) => UploadPictureAsync(r, context, pictures));
        // The route template strips the ".jpg", so a request for /profile-pictures/12.jpg looks up
        // the key "12", which is the form of key the upload stores.
        app.MapGet("/profile-pictures/{id}.jpg", (string id) =>
        {
            lock (pictures) return pictures.TryGetValue(id, out var jpeg) ? Results.Bytes(jpeg, "image/jpeg") : Results.NotFound();
        });
        app.MapPost(SendContactCodePath, (HttpRequest r) => desk.Handle(r, profiles.SendContactCode));
        app.MapPost(CheckContactCodePath, (HttpRequest r) => desk.Handle(r, profiles.CheckContactCode));
        // GuestDetails also needs the server's base address for its login answer, so this lambda
        // fits it to the one-argument form the other handlers have.
        app.MapPost(GuestDetailsPath, (HttpRequest r) => desk.Handle(r, b => profiles.GuestDetails(b, SandboxContext.BaseOf(r))));
    }

    /// <summary>
    /// Expects a form with the fields userid and avatar. The content type is tested first because
    /// ReadFormAsync throws on a body that is not a form. Only that case passes status 400; an
    /// unknown user, a missing file or a wrong format is told through the JSON body.
    /// </summary>
    private static async Task<IResult> UploadPictureAsync(HttpRequest r, SandboxContext context, Dictionary<string, byte[]> pictures)
    {
        if (!r.HasFormContentType) return JsonIo.Answer(AccountDesk.Fail("The picture could not be read."), StatusCodes.Status400BadRequest);
        var form = await r.ReadFormAsync();
        var user = context.State.FindUserById(form["userid"].ToString());
        var file = form.Files.GetFile("avatar");
        if (user is null || file is null) return JsonIo.Answer(AccountDesk.Fail("The picture could not be read."));
        using var data = new MemoryStream();
        await file.CopyToAsync(data);
        var bytes = data.ToArray();
        // A JPEG starts with the bytes FF D8, so a PNG, which starts with 89 50, is refused. The
        // length test has to come first, or an empty upload would throw on bytes[0]. Nothing after
        // the first two bytes is examined.
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8)
            return JsonIo.Answer(AccountDesk.Fail("The picture must be a JPEG file."));
        // A later upload replaces the earlier picture while its URL stays the same.
        lock (pictures) pictures[user.Id] = bytes;
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "Success",
            ["profileimageurl"] = $"{SandboxContext.BaseOf(r)}/profile-pictures/{user.Id}.jpg",
        });
    }
}

/// <summary>
/// The handlers pass no HTTP status to JsonIo.Answer, so a client has to read the JSON body to tell
/// a refusal from a success.
/// </summary>
internal sealed class ProfileDesk(SandboxContext context)
{
    private SandboxState State => context.State;
    private FieldCipher Cipher => context.FieldCipher;

    /// <summary>
    /// Turns a failed decryption into an empty string, so callers test for "" and never for null.
    /// Fields read with body.Text directly, such as countrycode and organization, are taken as they
    /// arrive, without decryption.
    /// </summary>
    private string Plain(JsonObject body, string key) => Cipher.TryDecrypt(body.Text(key)) ?? "";

    private static JsonObject Ok(string message) => new() { ["status"] = "success", ["message"] = message };

    public IResult Settings(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "userid"));
        // The token must belong to the named user; a valid token of another account is refused as
        // well. When no user holds the token, the null-conditional access yields null, which also
        // differs from the user name.
        if (user is null || State.UserForToken(Plain(body, "Tokenid"))?.Username != user.Username)
            return JsonIo.Answer(AccountDesk.Fail("Your session has ended."));
        lock (State.Gate)
        {
            // An empty quality keeps the stored one, unlike the three switches below, which are
            // overwritten on each call.
            if (body.Text("videoQuality") is { Length: > 0 } quality) user.VideoQuality = quality;
            // Only the JSON literal true switches this on. The string "true", the number 1 or an
            // absent field switches it off, so a client has to send all three switches each time.
            user.StreamWiFi = body["streamWiFi"]?.GetValueKind() == System.Text.Json.JsonValueKind.True;
            user.NotifyMobileData = body["notifiyMobileData"]?.GetValueKind() == System.Text.Json.JsonValueKind.True;
            user.AutoPlay = body["autoPlay"]?.GetValueKind() == System.Text.Json.JsonValueKind.True;
        }
        return JsonIo.Answer(Ok("Settings saved."));
    }

    public IResult Feedback(JsonObject body)
    {
        if (State.FindUser(Plain(body, "username")) is null && Plain(body, "username") == "")
            return JsonIo.Answer(AccountDesk.Fail("Who is this feedback from?"));
        return JsonIo.Answer(Ok("Thank you for your feedback."));
    }

    /// <summary>
    /// Name and e-mail are checked before anything is written, so a refused update leaves the
    /// account as it was.
    /// </summary>
    public IResult UpdateProfile(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "username"));
        if (user is null) return JsonIo.Answer(AccountDesk.Fail("No account was found for this user name."));
        var name = Plain(body, "name");
        if (name == "") return JsonIo.Answer(AccountDesk.Fail("Please enter your fullname."));
        var email = Plain(body, "email");
        var other = email == "" ? null : State.FindUserByEmail(email);
        // The search also finds the user's own record when the address is unchanged; comparing
        // user names lets that case through.
        if (other is not null && other.Username != user.Username)
            return JsonIo.Answer(AccountDesk.Fail("This e-mail address belongs to another account."));
        // Apart from the e-mail, fields are overwritten even with empty values, so the client must
        // send the whole profile. The date of birth must match MM/dd/yyyy exactly: 03/09/1985 is
        // stored as 1985-03-09, while 3/9/1985 clears the stored date.
        lock (State.Gate)
        {
            // Splits at the first space only: "Anna Maria Berg" becomes "Anna" and "Maria Berg",
            // and "Anna" alone gets an empty last name.
            var space = name.IndexOf(' ');
            user.FirstName = space < 0 ? name : name[..space];
            user.LastName = space < 0 ? "" : name[(space + 1)..];
            // A changed address loses its verified mark until CheckContactCode confirms it. An
            // empty one keeps the stored address and its mark.
            if (email != user.Email && email != "") { user.Email = email; user.EmailVerified = false; }
            var code = body.Text("countrycode");
            var phone = Plain(body, "phone");
            user.CountryCode = code;
            // The number is stored without its country code: with code "+47", "+4791234567"
            // becomes "91234567". A number that does not begin with the code is kept whole.
            user.Phone = phone.StartsWith(code, StringComparison.Ordinal) ? phone[code.Length..] : phone;
            user.Rank = Plain(body, "rank");
            user.CrewId = Plain(body, "crewid");
            // The app sends the date month first; the seed keeps it as yyyy-MM-dd.
            user.DateOfBirth = DateTime.TryParseExact(Plain(body, "dob"), "MM/dd/yyyy", CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var dob) ? dob.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
        }
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["message"] = "Profile updated.",
            ["organization"] = user.Organization,
            ["domain"] = user.Organization == LoginAnswers.ClientOrganization ? "tarrowhelmund" : "general",
            ["IsEmailVarified"] = user.EmailVerified ? "true" : "false",
            ["IsCrewidVarified"] = user.CrewIdVerified ? "true" : "false",
        });
    }

    public IResult VerifyOrganisation(JsonObject body)
    {
        var user = State.FindUserById(Plain(body, "userid"));
        if (user is null) return JsonIo.Answer(AccountDesk.Fail("No account was found."));
        var organisation = body.Text("organization");
        lock (State.Gate)
        {
            // "Others" needs no crew id and leaves CrewIdVerified as it is.
            if (organisation == "Others")
            {
                user.Organization = "Others";
                return JsonIo.Answer(Ok("Saved."));
            }
            // Only the client organisation can be verified, and the crew id must equal the one on
            // the user's record. The test for an empty id keeps a user whose record holds an empty
            // crew id from matching an empty field.
            if (organisation != LoginAnswers.ClientOrganization || Plain(body, "crewid") == "" || Plain(body, "crewid") != user.CrewId)
                return JsonIo.Answer(AccountDesk.Fail("The crew id could not be verified."));
            user.Organization = organisation;
            user.CrewIdVerified = true;
        }
        return JsonIo.Answer(Ok("Verified."));
    }

    /// <summary>
    /// Here the outcome is also given as a string in statusCode: 601 for an ended session, 500 for
    /// a wrong password and 200 for success.
    /// </summary>
    public IResult DeleteAccount(JsonObject body)
    {
        var user = State.FindUser(Plain(body, "username"));
        if (user is null || State.UserForToken(Plain(body, "token"))?.Username != user.Username)
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["statusCode"] = "601", ["message"] = "Your session has ended. Please sign in again." });
        var ssoUser = body.Text("login_method") == "sso";
        if (!ssoUser && !PasswordHasher.Verify(Plain(body, "password"), user.PasswordHash))
            return JsonIo.Answer(new JsonObject { ["status"] = "fail", ["statusCode"] = "500", ["message"] = "The password is not correct." });
        // Only sets a mark; the user stays in the list and no data is removed here.
        lock (State.Gate) user.PendingDeletion = true;
        return JsonIo.Answer(new JsonObject
        {
            ["status"] = "success",
            ["statusCode"] = "200",
            ["message"] = "Your request has been received. Your account will be deleted after 30 days.",
        });
    }

    /// <summary>
    /// The contact awaiting its code, by user id. A new request overwrites the previous one, so
    /// only the latest contact can be confirmed. The "mail:" or "phone:" prefix makes the kind of
    /// contact part of the comparison. Guarded by State.Gate.
    /// </summary>
    private readonly Dictionary<string, string> pendingContacts = new(StringComparer.Ordinal);

    public IResult SendContactCode(JsonObject body)
    {
        var user = State.FindUserById(Plain(body, "userid"));
        if (user is null) return JsonIo.Answer(AccountDesk.Fail("No account was found."));
        var email = Plain(body, "email");
        var phone = Plain(body, "phone");
        if (email == "" && phone == "") return JsonIo.Answer(AccountDesk.Fail("Nothing to verify."));
        if (email != "" && State.FindUserByEmail(email) is { } other && other.Username != user.Username)
            return JsonIo.Answer(AccountDesk.Fail("This e-mail address belongs to another account."));
        // The e-mail wins when both are given. The user's record is not touched yet; the contact
        // is written there only after the code has been checked.
        lock (State.Gate) pendingContacts[user.Id] = email != "" ? "mail:" + email : "phone:" + phone;
        return JsonIo.Answer(Ok("A code was sent."));
    }

    public IResult CheckContactCode(JsonObject body)
    {
        var user = State.FindUserById(Plain(body, "userid"));
        if (user is null) return JsonIo.Answer(AccountDesk.Fail("No account was found."));
        var email = Plain(body, "email");
        // Must build the text by the same rule as SendContactCode, since the two are compared
        // exactly. A code requested for "+4791234567" cannot be redeemed with "91234567".
        var contact = email != "" ? "mail:" + email : "phone:" + Plain(body, "phone");
        lock (State.Gate)
        {
            // A wrong code leaves the entry in place, so the user can try again without requesting
            // another.
            if (!pendingContacts.TryGetValue(user.Id, out var pending) || pending != contact || body.Text("otp") != ProfileEndpoints.ContactCode)
                return JsonIo.Answer(AccountDesk.Fail("Invalid OTP"));
            // Removed on success, so a second check needs a new SendContactCode call first.
            pendingContacts.Remove(user.Id);
            if (email != "") { user.Email = email; user.EmailVerified = true; }
            else
            {
                var code = body.Text("countrycode");
                var phone = Plain(body, "phone");
                user.CountryCode = code;
                user.Phone = phone.StartsWith(code, StringComparison.Ordinal) ? phone[code.Length..] : phone;
                user.PhoneVerified = true;
            }
        }
        return JsonIo.Answer(new JsonObject { ["status"] = "success", ["message"] = "Verified.", ["organization"] = user.Organization });
    }

    /// <summary>
    /// Creates a user for the visitor and signs that user in at once. The outcome is reported as
    /// IPStatus and IPMessage; name and e-mail arrive encrypted, phone and organisation do not.
    /// </summary>
    public IResult GuestDetails(JsonObject body, string baseUrl)
    {
        var name = Plain(body, "name");
        if (name == "")
            return JsonIo.Answer(new JsonObject { ["IPStatus"] = "fail", ["IPMessage"] = "Please tell us your name." });
        var email = Plain(body, "email");
        SeedUser guest;
        // Counting and adding share one lock, so that two visitors arriving together do not both
        // number themselves from the same count. With 12 users present, the visitor becomes
        // guest.13 with id 912.
        lock (State.Gate)
        {
            var handle = "guest." + (State.Users.Count + 1);
            guest = new SeedUser
            {
                Id = (900 + State.Users.Count).ToString(),
                Username = handle,
                Kind = "demo visitor",
                FirstName = name,
                Email = email,
                Phone = body.Text("phone"),
                Organization = body.Text("organization") == "" ? "Individual" : body.Text("organization"),
                // Demo access is the collaborator kind; the visitor may come back by e-mail.
                Rank = "Collaborator",
                UserType = "2",
                Sso = email == "" ? new() : new() { ["microsoft"] = email },
            };
            State.Users.Add(guest);
        }
        // The guest gets the ordinary login answer with a fresh token, to which the guest fields
        // are then added.
        var answer = LoginAnswers.Success(guest, State.IssueToken(guest), baseUrl, Cipher);
        answer["IPStatus"] = "success";
        answer["IPMessage"] = "Welcome aboard, " + name + ".\\nYou can now try the app.";
        answer["ISDemoUser"] = "true";
        return JsonIo.Answer(answer);
    }
}
