/*
 * Serves a small sign-in page on GET and takes its form on POST, both on one path and both
 * demanding client=mobile in the query. Outcome looks the typed account up in the sandbox state
 * and Result packs the verdict into a link. ResultPage then hands that link to the hosting app by
 * calling window.appMessage from a script. Nothing is stored between requests, and no session
 * token is issued here.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Api;

/// <summary>
/// Plays the Microsoft sign-in page the app opens in its web-page host: the visitor names an account,
/// and the result page hands the outcome to the app as one message, a link whose query carries, in
/// order, the status, a message, the user name and (for an e-mail sign-in) the address.
/// </summary>
public static class MicrosoftPageEndpoint
{
    public const string Path = "/sarvwebservice/sso.php";
    /// <summary>
    /// Every outcome, including failure and cancelling, starts with this address; Result appends
    /// the query to it.
    /// </summary>
    public const string ResultLink = "brelmont-sso://result";

    internal static void Map(WebApplication app, SandboxContext context)
    {
        app.MapGet(Path, (HttpRequest r) =>
        {
            if (!IsMobile(r)) return Results.Text("Only the mobile client is served here.", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            // A login hint skips the form, as the other providers' stand-ins allow.
            var hint = r.Query["login_hint"].ToString().Trim();
            // A blank hint is trimmed to "" and shows the form. Any other hint goes straight to
            // the result page, even when no account matches it.
            return hint == "" ? Results.Text(SignInPage(""), "text/html; charset=utf-8") : ResultPage(Outcome(hint, context.State));
        });
        app.MapPost(Path, async (HttpRequest r) =>
        {
            // The page's forms have no action attribute, so the browser posts back to the page's
            // own address and client=mobile is still in the query. ReadFormAsync throws on a body
            // that is not a form, hence the content-type test first.
            if (!IsMobile(r) || !r.HasFormContentType)
                return Results.Text("This sign-in request is not valid.", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            var form = await r.ReadFormAsync();
            // Comes before the login test because the cancel form is separate and sends no login
            // field; the other way round, cancelling would show the "Enter the e-mail address"
            // error.
            if (form["cancel"] == "1") return ResultPage(Result("cancelled", "The sign-in was cancelled.", ""));
            var login = form["login"].ToString().Trim();
            if (login == "") return Results.Text(SignInPage("Enter the e-mail address or user name of your account."), "text/html; charset=utf-8");
            return ResultPage(Outcome(login, context.State));
        });
    }

    private static bool IsMobile(HttpRequest r) => r.Query["client"] == "mobile";

    /// <summary>The result link for a typed account name: a user name gives three values, an address four.</summary>
    public static string Outcome(string login, SandboxState state)
    {
        // An "@" anywhere selects the lookup by e-mail; a login without one is taken as a user
        // name.
        var byMail = login.Contains('@');
        var user = byMail ? state.FindUserByEmail(login) : state.FindUser(login);
        // An unknown account and one without a "microsoft" entry in Sso get the same answer. The
        // typed text is echoed in the message, and Result escapes it for the link.
        if (user is null || !user.Sso.ContainsKey("microsoft"))
            return Result("failed", "No Microsoft account is linked to " + login + ".", "");
        // The user name slot holds the full name for an e-mail sign-in but the account's user name
        // otherwise. The e-mail case also leaves the message empty, and its parameter is still
        // sent.
        return byMail
            ? Result("success", "", user.FirstName + " " + user.LastName, user.Email)
            : Result("success", "Signed in.", user.Username);
    }

    private static string Result(string status, string message, string userName, string? email = null)
    {
        // The order of the parameters is part of the contract with the app. Each value is escaped
        // so that "&" or "=" inside it cannot start another parameter: the message "A & B" travels
        // as "A%20%26%20B".
        var query = "status=" + Uri.EscapeDataString(status) + "&message=" + Uri.EscapeDataString(message)
                    + "&username=" + Uri.EscapeDataString(userName);
        // Left out only for null, which is how the three-value and four-value forms differ; an
        // empty address would still be appended.
        if (email != null) query += "&email=" + Uri.EscapeDataString(email);
        return ResultLink + "?" + query;
    }

    private static IResult ResultPage(string link)
    {
        // The serializer escapes <, > and & so the link cannot end the script early.
        var literal = JsonSerializer.Serialize(link);
        // The serialized link brings its own quotes, so it stands in the script as a complete
        // string literal. In a browser without the app's appMessage function the call is skipped
        // and just the note shows.
        var html = Page("Signing you in",
            "<p class=\"note\">You can close this window if it stays open.</p>" +
            "<script>if (typeof window.appMessage === \"function\") window.appMessage(" + literal + ");</script>");
        return Results.Text(html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// The error is plain text and is encoded here; "" leaves the paragraph out. Cancel sits in its
    /// own form with a hidden field, which the POST handler looks for.
    /// </summary>
    private static string SignInPage(string error) => Page("Sign in",
        "<form method=\"post\">" +
        "<label for=\"login\">E-mail address or user name</label>" +
        "<input id=\"login\" name=\"login\" autocomplete=\"username\" autofocus>" +
        (error == "" ? "" : "<p class=\"error\">" + WebUtility.HtmlEncode(error) + "</p>") +
        "<button id=\"next\" type=\"submit\">Next</button>" +
        "</form>" +
        "<form method=\"post\"><input type=\"hidden\" name=\"cancel\" value=\"1\"><button id=\"cancel\" class=\"link\" type=\"submit\">Cancel</button></form>" +
        "<p class=\"note\">Sandbox stand-in: accounts linked to Microsoft sign in without a password.</p>");

    /// <summary>
    /// Heading and body are inserted as they are, so callers must pass finished HTML and encode
    /// variable text beforehand.
    /// </summary>
    private static string Page(string heading, string body) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>" + heading + " - Microsoft account (sandbox)</title><style>" +
        "body{font-family:'Noto Sans','DejaVu Sans',sans-serif;background:#f2f2f2;margin:0;display:flex;justify-content:center}" +
        "main{background:#fff;margin-top:48px;padding:40px;width:min(420px,86vw);box-shadow:0 2px 6px rgba(0,0,0,.2)}" +
        "h1{font-size:24px;font-weight:600;margin:0 0 16px}label{display:block;font-size:15px;margin-bottom:6px}" +
        "input{width:100%;box-sizing:border-box;font-size:16px;padding:8px 2px;border:0;border-bottom:1px solid #666;outline:0}" +
        "button{margin-top:24px;background:#0067b8;color:#fff;border:0;padding:10px 28px;font-size:15px;cursor:pointer}" +
        "button.link{background:none;color:#0067b8;padding:0;margin-top:12px}.error{color:#c62828;font-size:14px}" +
        ".note{color:#666;font-size:13px;margin-top:20px}</style></head><body><main>" +
        "<h1>" + heading + "</h1>" + body + "</main></body></html>";
}
