/*
 * Serves the launch page for a SCORM package and takes in what the running package reports. The
 * page's script publishes window.API for the framed package, holds the values in the browser, and
 * posts the changed ones to the runtime path on initialise, commit and finish. The POST handler
 * checks that report and applies it to the ScormRecords given to Map, under the course and token
 * which the page took from its own query string. Other code holding the same records object sees
 * the progress there.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Sandbox.Media;

/// <summary>
/// The SCORM side of the sandbox's media: a launch page that hosts a package in a frame and provides the
/// SCORM 1.2 runtime object, and the endpoint that runtime reports to. The package itself is static media
/// under "/media/scorm/package/".
/// </summary>
public static class MediaEndpoints
{
    public const string PlayerPath = "/media/scorm/player";
    public const string RuntimePath = "/media/scorm/runtime";
    public const string PackagePath = "/media/scorm/package/index.html";

    /// <summary>
    /// 65,536 bytes: a declared length of exactly that passes, and 65,537 is answered with 413
    /// before the body is read.
    /// </summary>
    private const int MaxBody = 64 * 1024;

    public static void Map(WebApplication app, ScormRecords records)
    {
        app.MapGet(PlayerPath, (HttpRequest request) =>
        {
            var course = request.Query["course"].ToString();
            var token = request.Query["token"].ToString();
            return Results.Content(PlayerPage(course, token), "text/html; charset=utf-8");
        });

        app.MapPost(RuntimePath, async (HttpRequest request) =>
        {
            if (request.ContentLength is > MaxBody) return Results.StatusCode(413);
            RuntimeCall? call;
            try
            {
                call = await JsonSerializer.DeserializeAsync<RuntimeCall>(request.Body, JsonOptions);
            }
            catch (JsonException)
            {
                return Results.BadRequest("malformed runtime call");
            }
            // A body holding just the JSON word null deserializes to null, and an absent course or
            // call arrives as null in the record, so these cases end here as a 400 and create no
            // attempt.
            if (call == null || string.IsNullOrEmpty(call.Course) || !AllowedCalls.Contains(call.Call))
                return Results.BadRequest("unknown runtime call");
            // For creates the attempt on the first report for a course and token pair, so later
            // calls merge into the same one. A report without a token is filed under "", which is
            // also what the launch page sends when its query has none.
            records.For(call.Course, call.Token ?? "").Apply(call.Call, call.Values ?? new Dictionary<string, string>());
            return Results.Json(new { result = "true" });
        });
    }

    /// <summary>
    /// These are the calls the page's script posts. LMSGetValue and LMSSetValue are answered in the
    /// browser, and a set value travels with the next commit or finish.
    /// </summary>
    private static readonly HashSet<string> AllowedCalls = new(StringComparer.Ordinal)
        { "LMSInitialize", "LMSCommit", "LMSFinish" };

    /// <summary>
    /// The script posts lower-case names such as "course", while the record's parameters are
    /// capitalised; without this option they would not bind.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private sealed record RuntimeCall(string Course, string? Token, string Call, Dictionary<string, string>? Values);

    /// <summary>The launch page. The course and token go into the script as JSON strings, so no query value
    /// can break out of them.</summary>
    internal static string PlayerPage(string course, string token)
    {
        var courseJs = JsonSerializer.Serialize(course);
        var tokenJs = JsonSerializer.Serialize(token);
        var title = WebUtility.HtmlEncode("Course " + course);
        // With two dollar signs, single braces stay literal for the CSS and script, and only
        // double braces insert a value. The request is synchronous because the package expects
        // "true" or "false" as the return value of the API call itself.
        return $$"""
<!DOCTYPE html>
<html lang="en">
<head>
<meta charset="utf-8">
<title>{{title}}</title>
<style>html, body, iframe { margin: 0; padding: 0; border: 0; width: 100%; height: 100%; overflow: hidden; }</style>
<script>
(function () {
  var course = {{courseJs}}, token = {{tokenJs}};
  var values = { "cmi.core.lesson_status": "not attempted", "cmi.core.score.raw": "", "cmi.core.lesson_location": "",
                 "cmi.core.student_id": token ? "learner" : "", "cmi.core.student_name": "Learner", "cmi.suspend_data": "" };
  var changed = {}, lastError = "0", started = false;
  function send(call) {
    var body = JSON.stringify({ course: course, token: token, call: call, values: changed });
    changed = {};
    try {
      var xhr = new XMLHttpRequest();
      xhr.open("POST", "{{RuntimePath}}", false);
      xhr.setRequestHeader("Content-Type", "application/json");
      xhr.send(body);
      return xhr.status === 200 ? "true" : "false";
    } catch (e) { return "false"; }
  }
  window.API = {
    LMSInitialize: function () { started = true; lastError = "0"; return send("LMSInitialize"); },
    LMSFinish: function () { if (!started) { lastError = "301"; return "false"; } started = false; return send("LMSFinish"); },
    LMSGetValue: function (name) { lastError = "0"; return Object.prototype.hasOwnProperty.call(values, name) ? values[name] : ""; },
    LMSSetValue: function (name, value) {
      if (!started) { lastError = "301"; return "false"; }
      values[name] = String(value); changed[name] = String(value); lastError = "0"; return "true";
    },
    LMSCommit: function () { if (!started) { lastError = "301"; return "false"; } return send("LMSCommit"); },
    LMSGetLastError: function () { return lastError; },
    LMSGetErrorString: function (code) { return code === "0" ? "No error" : code === "301" ? "Not initialized" : "General error"; },
    LMSGetDiagnostic: function (code) { return ""; }
  };
})();
</script>
</head>
<body><iframe id="sco" src="{{PackagePath}}"></iframe></body>
</html>
""";
    }
}
