/*
 * Checks the web page on which a Microsoft account is typed and which ends by handing the mobile
 * app a link. SubmitAsync posts the form and insists on a 200, so a refusal has to show in the
 * link's status and not in the HTTP code. LinkIn then digs that link out of the returned script,
 * and the tests compare it with the expected text.
 */
using System.Net;
using System.Text.RegularExpressions;
using Sandbox.Api;

namespace Sandbox.Tests.Accounts;

public class MicrosoftPageTests : SandboxHost
{
    private string PageUrl => Server.BaseUrl + MicrosoftPageEndpoint.Path + "?client=mobile";

    /// <summary>The link the result page's script hands to the app.</summary>
    private static string LinkIn(string html)
    {
        var m = Regex.Match(html, @"window\.appMessage\((""[^""]*"")\)");
        Assert.True(m.Success, "no message in the page");
        return System.Text.Json.JsonSerializer.Deserialize<string>(m.Groups[1].Value)!;
    }

    private async Task<string> SubmitAsync(Dictionary<string, string> fields)
    {
        using var form = new FormUrlEncodedContent(fields);
        var answer = await Http.PostAsync(PageUrl, form);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    [Theory]
    [InlineData("anna.marsh", "brelmont-sso://result?status=success&message=Signed%20in.&username=anna.marsh")]
    [InlineData("anna.marsh@tarrowhelmund.example", "brelmont-sso://result?status=success&message=&username=Anna%20Marsh&email=anna.marsh%40tarrowhelmund.example")]
    [InlineData("ben.okafor", "brelmont-sso://result?status=failed&message=No%20Microsoft%20account%20is%20linked%20to%20ben.okafor.&username=")]
    [InlineData("nobody@nowhere.example", "brelmont-sso://result?status=failed&message=No%20Microsoft%20account%20is%20linked%20to%20nobody%40nowhere.example.&username=")]
    public async Task The_typed_account_decides_the_link_handed_to_the_app(string login, string link)
    {
        Assert.Equal(link, LinkIn(await SubmitAsync(new() { ["login"] = login })));
        // The same account given as login_hint on a plain GET must lead to the same link without
        // the form being posted.
        Assert.Equal(link, LinkIn(await Http.GetStringAsync(PageUrl + "&login_hint=" + Uri.EscapeDataString(login))));
    }

    [Fact]
    public async Task The_page_asks_for_an_account_cancels_and_serves_only_the_mobile_client()
    {
        var form = await Http.GetStringAsync(PageUrl);
        Assert.Contains("name=\"login\"", form);
        Assert.DoesNotContain("appMessage", form);
        // A login of one space counts as nothing typed: the form comes back instead of a failed
        // link.
        Assert.Contains("name=\"login\"", await SubmitAsync(new() { ["login"] = " " }));
        Assert.StartsWith("brelmont-sso://result?status=cancelled&", LinkIn(await SubmitAsync(new() { ["cancel"] = "1" })));
        Assert.Equal(HttpStatusCode.BadRequest, (await Http.GetAsync(Server.BaseUrl + MicrosoftPageEndpoint.Path)).StatusCode);
    }

    [Fact]
    public async Task A_typed_name_cannot_break_out_of_the_result_script()
    {
        // Unescaped, the typed name would close the script element early and LinkIn would find no
        // whole message.
        var html = await SubmitAsync(new() { ["login"] = "</script><script>alert(1)</script>" });
        Assert.DoesNotContain("<script>alert", html);
        Assert.StartsWith("brelmont-sso://result?status=failed&", LinkIn(html));
    }
}
