/*
 * Builds the JSON bodies that LoginEndpoint sends back for a sign-in: refusals, the
 * pending-deletion question and the full success answer. The session token, the base address and
 * the optional switch come in ready made, and the caller chooses the HTTP status. Success
 * enciphers the token and fields such as names, e-mail and birth date with the cipher it is given,
 * while flags go out as plain strings. Its two unread counts are "0" until
 * NotificationEndpoints.AddUnreadCounts overwrites them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sandbox.Crypto;
using Sandbox.Data;

namespace Sandbox.Api;

/// <summary>
/// The bodies of the sign-in answers. The app tests an answer by plain containment of key names, so a refusal
/// must never hold the word "token" and only a switch answer may hold "serverURL".
/// </summary>
public static class LoginAnswers
{
    /// <summary>
    /// Success compares this with the user's organization by exact, case-sensitive equality, so a
    /// record spelled differently gets the "general" domain.
    /// </summary>
    public const string ClientOrganization = "Tarrow-Helmund Ship Management";

    /// <summary>
    /// Sent whole and in this order as "rankList" in the success answer. The field is readonly but
    /// its elements are not, and all sign-ins share the one array, so treat it as constant.
    /// </summary>
    public static readonly string[] Ranks =
    [
        "Master", "Chief Officer", "Second Officer", "Third Officer", "Chief Engineer", "Second Engineer",
        "Third Engineer", "Electro-Technical Officer", "Bosun", "Able Seaman", "Cadet", "Training Superintendent",
    ];

    /// <summary>
    /// The message is copied in unchecked, so each caller has to keep the word "token" out of its
    /// text.
    /// </summary>
    public static JsonObject Refusal(string errorCode, string message) => new()
    {
        ["status"] = "fail",
        ["errorCode"] = errorCode,
        ["message"] = message,
    };

    /// <summary>
    /// Carries no errorCode, so the HTTP status that LoginEndpoint adds is what tells this case
    /// from a refusal. User name and e-mail are plain here, whereas Success enciphers both.
    /// </summary>
    public static JsonObject PendingDeletion(SeedUser user) => new()
    {
        ["status"] = "fail",
        ["username"] = user.Username,
        ["email"] = user.Email,
        ["deletion_message"] =
            "Your account is scheduled for deletion. Do you want to keep your account and cancel the deletion?",
    };

    /// <summary>
    /// Where a switched user goes on to, with the session token for that server. Success writes
    /// both values as they are, without the cipher it applies to "token".
    /// </summary>
    public sealed record SwitchTo(string ServerUrl, string ServerUserToken);

    /// <summary>The latest app version the server names: below the app's own, so no update prompt shows, and
    /// different from it, so that a request carrying this one instead of the installed version stands out.</summary>
    public const string LatestAppVersion = "4.1.0";

    /// <summary>
    /// The base address must come without a trailing slash, because the media paths appended to it
    /// begin with one. Leaving out the switch gives an answer for a user who stays on this server.
    /// </summary>
    public static JsonObject Success(
        SeedUser user, string token, string baseUrl, FieldCipher cipher, SwitchTo? serverSwitch = null)
    {
        string Enc(string value) => cipher.Encrypt(value);
        var clientDomain = user.Organization == ClientOrganization;
        // Must be one of the keys of the "domains" object below, where the colours for this name
        // are listed; a new domain needs an entry in both places.
        var domain = clientDomain ? "tarrowhelmund" : "general";

        var answer = new JsonObject
        {
            ["status"] = "success",
            ["message"] = "Signed in",
            ["passwordAction"] = new JsonObject { ["action"] = "None", ["popupText"] = "" },
            ["ShowNotificationOffline"] = "true",
            ["token"] = Enc(token),
            ["isFirstAccess"] = user.FirstAccess ? "true" : "false",
            ["android_latest_app_version"] = LatestAppVersion,
            ["canaccessQor"] = user.CanAccessQor ? "Yes" : "No",
            ["canaccessPellar"] = user.CanAccessPellar ? "Yes" : "No",
            ["NotificationUnreadCount"] = "0",
            ["AlertUnreadCount"] = "0",
            ["content_reviewer"] = new JsonObject
            {
                ["is_content_reviewer"] = user.ContentReviewer ? "true" : "false",
                ["under_review_category_id"] = user.UnderReviewCategoryId,
            },
            ["UserGuideVideoUrls"] = new JsonArray
            {
                new JsonObject
                {
                    ["EnglishVersionUrl"] = Enc(baseUrl + "/media/video/clip.mp4"),
                    ["HindiVersionUrl"] = Enc(baseUrl + "/media/video/clip.mp4"),
                },
            },
            ["userDetail"] = new JsonObject
            {
                ["id"] = Enc(user.Id),
                ["username"] = Enc(user.Username),
                ["firstname"] = Enc(user.FirstName),
                ["lastname"] = Enc(user.LastName),
                ["email"] = Enc(user.Email),
                ["phone1"] = Enc(user.Phone),
                ["phone2"] = user.CountryCode,
                ["isLearningPathwayEnable"] = user.LearningPathway ? "true" : "false",
                ["userType"] = user.UserType,
                ["user_access_type"] = user.UserAccessType,
                ["profile"] = new JsonObject
                {
                    ["rank"] = Enc(user.Rank),
                    ["organization"] = user.Organization,
                    ["crewid"] = Enc(user.CrewId),
                    ["dob"] = Enc(UnixSeconds(user.DateOfBirth)),
                    ["IsEmailVarified"] = user.EmailVerified ? "true" : "false",
                    ["IsPhoneVarified"] = user.PhoneVerified ? "true" : "false",
                    ["IsCrewidVarified"] = user.CrewIdVerified ? "true" : "false",
                },
            },
            ["doMigrate"] = new JsonObject { ["headingText"] = "", ["msgText"] = "", ["state"] = "0" },
            ["tokenPellars"] = user.CanAccessPellar ? Enc("pellar-" + user.Id) : null,
            ["alertText"] = "",
            ["account_deletion_requested"] = "",
            ["th_email_domains"] = new JsonArray { "tarrowhelmund.example" },
            ["rankList"] = new JsonArray(Ranks.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray()),
            ["user_domain"] = domain,
            ["domains"] = new JsonObject
            {
                ["tarrowhelmund"] = Colours("#002B49", "#FFFFFF"),
                ["general"] = Colours("#000000", "#FFFF00"),
            },
            ["avatarURL"] = "",
            ["greetingsData"] = new JsonObject
            {
                ["mesgtitle"] = new JsonArray { $"Welcome aboard, {user.FirstName}" },
                ["mesgtext"] = new JsonArray { "Your courses are waiting on the home screen." },
            },
        };

        // The keys are added here instead of being set to null above, because a key with a null
        // value is still written out and the app's containment test would find it.
        if (serverSwitch is not null)
        {
            answer["serverURL"] = serverSwitch.ServerUrl;
            answer["serverUserToken"] = serverSwitch.ServerUserToken;
        }
        return answer;
    }

    /// <summary>A yyyy-MM-dd date as whole seconds since 1970 UTC; "" stays "".</summary>
    public static string UnixSeconds(string date)
    {
        // AssumeUniversal alone would convert the result to the machine's local time; together
        // with AdjustToUniversal the date stays at midnight UTC. The format is exact, so
        // "1980-1-1" fails and gives "" just as an empty date does.
        if (!DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
            return "";
        // "1980-01-01" gives "315532800", and a date before 1970 gives a negative number:
        // "1969-12-31" becomes "-86400".
        return ((long)(d - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes new nodes on each call, since a JsonNode can have one parent at a time and a shared
    /// instance could not be put into a second answer.
    /// </summary>
    private static JsonObject Colours(string background, string foreground) => new()
    {
        ["subtitleColors"] = new JsonObject { ["backgroundColor"] = background, ["foregroundColor"] = foreground },
    };
}
