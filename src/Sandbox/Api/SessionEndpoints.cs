using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>Sign-out and the requests a successful sign-in starts.</summary>
internal static class SessionEndpoints
{
    public const string LogoutPath = "/login/logoutser.php";
    public const string InitiativeScorePath = "/sarvwebservice/initiative_score.php";
    public const string RegisterDevicePath = "/sarvwebservice/register_device_for_notification.php";
    public const string RegisterDeviceWithoutUserPath = "/sarvwebservice/register_device_without_user.php";
    public const string InitDataPath = "/sarvwebservice/get_init_data.php";

    public static void Map(WebApplication app, SandboxContext context)
    {
        app.MapPost(LogoutPath, (HttpRequest request) => LogoutAsync(request, context));
        app.MapPost(InitiativeScorePath, () => JsonIo.Answer(EmptyInitiativeScore()));
        app.MapPost(RegisterDevicePath, () => JsonIo.Answer(Ok("Device registered")));
        app.MapPost(RegisterDeviceWithoutUserPath, () => JsonIo.Answer(Ok("Device registered")));
        app.MapPost(InitDataPath, () => JsonIo.Answer(InitData()));
    }

    private static async Task<IResult> LogoutAsync(HttpRequest request, SandboxContext context)
    {
        var body = await JsonIo.ReadObjectAsync(request);
        var token = body is null ? null : context.FieldCipher.TryDecrypt(body.Text("token"));
        if (body is null || token is null || context.FieldCipher.TryDecrypt(body.Text("userid")) is null)
            return JsonIo.Answer(new JsonObject { ["status"] = "false", ["message"] = "The sign-out request could not be read." });

        // Signing out a session the server has already forgotten still signs the device out.
        context.State.EndSession(token);
        return JsonIo.Answer(new JsonObject { ["status"] = "true", ["message"] = "Signed out" });
    }

    private static JsonObject Ok(string message) => new() { ["status"] = "success", ["message"] = message };

    private static JsonObject EmptyInitiativeScore()
    {
        var answer = new JsonObject
        {
            ["status"] = "success",
            ["helptext"] = new JsonObject
            {
                ["Assigned"] = "Points for finishing the courses assigned to you.",
                ["LearningPathway"] = "Points for finishing the courses of your learning pathway.",
                ["LearningNinja"] = "Points for finishing the courses you asked for yourself.",
            },
            ["initiativescore"] = "0",
        };
        foreach (var part in new[] { "assigned", "learning_pathway", "learning_ninja" })
        {
            answer[part + "_earned_score"] = "0";
            if (part != "learning_ninja") answer[part + "_possible_score"] = "0";
            answer[part + "_leaderboard_position"] = "-";
            answer[part + "_leaderboard_position_clr"] = "#9E9E9E";
        }
        answer["leaderboard"] = new JsonObject
        {
            ["rankwise"] = new JsonArray(),
            ["commulative"] = new JsonObject
            {
                ["commulative_assigned_score"] = "0",
                ["commulative_lp_score"] = "0",
                ["commulative_ln_score"] = "0",
                ["commulative_score"] = "0",
            },
        };
        return answer;
    }

    private static JsonObject InitData() => new()
    {
        ["status"] = "success",
        ["domains"] = new JsonArray
        {
            new JsonObject { ["domain"] = LoginAnswers.ClientOrganization, ["emailDomains"] = new JsonArray { "tarrowhelmund.example" } },
            new JsonObject { ["domain"] = "Brelmont Maritime Partners", ["emailDomains"] = new JsonArray { "brelmont-partners.example" } },
        },
    };
}
