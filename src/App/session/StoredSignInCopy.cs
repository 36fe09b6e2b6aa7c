using System.Text.Json.Nodes;

namespace Brelmont.Scripts;

/// <summary>
/// What of a sign-in answer is kept in the user's "loginData.txt": the answer's own status and the
/// settings it delivered, never its tokens or the user's personal fields (those live in memory and in the
/// protected store). A key not named here is left out, so a new secret field cannot slip in.
/// </summary>
public static class StoredSignInCopy
{
    private static readonly string[] KeptKeys =
    [
        "status", "message", "errorCode", "isFirstAccess", "android_latest_app_version", "canaccessQor", "canaccessPellar",
        "ShowNotificationOffline", "NotificationUnreadCount", "AlertUnreadCount", "user_domain", "domains", "rankList",
        "th_email_domains", "doMigrate", "passwordAction", "alertText", "account_deletion_requested",
    ];

    /// <summary>The kept part as JSON text; "{}" for an answer that is not a JSON object.</summary>
    public static string From(string rawAnswer)
    {
        JsonObject? answer;
        try
        {
            answer = JsonNode.Parse(rawAnswer.TrimStart('\uFEFF')) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            answer = null;
        }
        var kept = new JsonObject();
        if (answer == null) return kept.ToJsonString();
        foreach (var key in KeptKeys)
            if (answer.TryGetPropertyValue(key, out var value))
                kept[key] = value?.DeepClone();
        return kept.ToJsonString();
    }
}
