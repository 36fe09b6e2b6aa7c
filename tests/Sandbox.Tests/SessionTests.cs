/*
 * Posts to the sandbox's sign-out, filter and initial-data endpoints and checks the JSON that
 * comes back. Sign-out reports its outcome as a status string in the body. The test that needs a
 * live session signs in first, then checks both the server's state and a later login.
 */
using System.Text.Json.Nodes;

namespace Sandbox.Tests;

public class SessionTests : SandboxHost
{
    private JsonObject LogoutBody(string userId, string token) => new()
    {
        ["userid"] = Enc(userId),
        ["serialnumber"] = Enc("device-1"),
        ["service"] = "moodle_mobile_app",
        ["token"] = Enc(token),
        ["version"] = "4.2.0",
        ["channel"] = "tvanto",
    };

    [Fact]
    public async Task Sign_out_answers_true_and_ends_the_session()
    {
        var token = await SignInAsync("anna.marsh", "Harbour-Light-1");

        var (status, text) = await PostAsync("/login/logoutser.php", LogoutBody("101", token).ToJsonString());

        Assert.Equal(200, status);
        // The outcome is the JSON string "true", not a boolean; GetValue<string> would throw on a
        // boolean.
        Assert.Equal("true", JsonNode.Parse(text)!["status"]!.GetValue<string>());
        Assert.Null(Server.State.UserForToken(token));
        // Presenting the ended token at login must give 601, so a client sees the sign-out too.
        Assert.Equal(601, (await LoginAsync(LoginBody("anna.marsh", token: token))).Status);
    }

    [Fact]
    public async Task Sign_out_of_a_forgotten_session_still_signs_the_device_out()
    {
        var (_, text) = await PostAsync("/login/logoutser.php", LogoutBody("101", "0000").ToJsonString());
        Assert.Equal("true", JsonNode.Parse(text)!["status"]!.GetValue<string>());
    }

    /// <summary>
    /// One body is not JSON at all; the other parses, but its values never went through Enc.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"userid\":\"plain\",\"token\":\"plain\"}")]
    public async Task Unreadable_sign_out_answers_false(string body)
    {
        var (status, text) = await PostAsync("/login/logoutser.php", body);
        Assert.Equal(200, status);
        Assert.Equal("false", JsonNode.Parse(text)!["status"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("/v2/SearchFiltersdata", "adv_filter_options")]
    [InlineData("/sarvwebservice/get_init_data.php", "domains")]
    public async Task Follow_up_requests_get_a_json_answer(string path, string word)
    {
        var (status, text) = await PostAsync(path, "");
        Assert.Equal(200, status);
        Assert.Contains(word, JsonNode.Parse(text)!.ToJsonString());
    }

    [Fact]
    public async Task Search_filters_list_every_category()
    {
        var (_, text) = await PostAsync("/v2/SearchFiltersdata", "{}");
        var options = JsonNode.Parse(text)!["adv_filter_options"]!;
        Assert.Contains("Categories", options["ParentFilterNames"]!.AsArray().Select(n => n!.GetValue<string>()));
        // Compares with the server's own list, so the test still holds when categories are added
        // or removed.
        Assert.Equal(Server.State.Categories.Count, options["Categories"]!.AsArray().Count);
    }
}
