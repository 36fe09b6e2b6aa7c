using System.Diagnostics;
using Brelmont.Platform.Media;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sandbox.Media;

namespace Brelmont.Platform.Tests.Media;

/// <summary>The sample media made by tools/media/make-media.sh (made here when it is missing).</summary>
public static class SampleMedia
{
    private static readonly Lazy<(string? Folder, string Reason)> Made = new(Make);

    public static string? Folder => Made.Value.Folder;
    public static string MissingReason => Made.Value.Reason;

    public static string File(string relative) =>
        Path.Combine(Folder ?? throw new InvalidOperationException(MissingReason), relative.Replace('/', Path.DirectorySeparatorChar));

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static (string?, string) Make()
    {
        var root = RepoRoot();
        var folder = Path.Combine(root, "artifacts", "media");
        if (System.IO.File.Exists(Path.Combine(folder, ".done"))) return (folder, "");
        if (!OnPath("ffmpeg")) return (null, "the sample media is missing and ffmpeg is not installed");
        using var p = Process.Start(new ProcessStartInfo("bash", $"\"{Path.Combine(root, "tools", "media", "make-media.sh")}\" \"{folder}\"")
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? (folder, "") : (null, "make-media.sh failed: " + error);
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(d => d.Length > 0 && System.IO.File.Exists(Path.Combine(d, program)));
}

/// <summary>Runs only where libVLC and the sample media are there; says which is missing otherwise.</summary>
public sealed class VlcFactAttribute : FactAttribute
{
    public VlcFactAttribute()
    {
        if (!VlcRuntime.IsAvailable) Skip = VlcRuntime.UnavailableReason;
        else if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
    }
}

/// <summary>Real players share the machine's decoders and time; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealMediaCollection : ICollectionFixture<MediaServer>
{
    public const string Name = "real media players";
}

/// <summary>
/// A local stand-in of the sandbox's media side: the sample media under "/media/" and the SCORM runtime
/// endpoints, on 127.0.0.1 and a free port.
/// </summary>
public sealed class MediaServer : IAsyncLifetime
{
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The same server on a second port: another origin, as a foreign page would have.</summary>
    public string OtherOriginUrl { get; private set; } = "";
    public ScormRecords Scorm { get; } = new();

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        if (SampleMedia.Folder == null) return;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = "Production" });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0", "http://127.0.0.1:0");
        _app = builder.Build();
        var types = new Microsoft.AspNetCore.StaticFiles.FileExtensionContentTypeProvider();
        types.Mappings[".m3u8"] = "application/vnd.apple.mpegurl";
        types.Mappings[".ts"] = "video/mp2t";
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(SampleMedia.Folder),
            RequestPath = "/media",
            ContentTypeProvider = types,
        });
        MediaEndpoints.Map(_app, Scorm);
        _app.MapGet("/pages/message", () => Microsoft.AspNetCore.Http.Results.Content(MessagePage, "text/html"));
        // A page without a title (browsers then show its address) that says which query the server received.
        _app.MapGet("/pages/echo", (Microsoft.AspNetCore.Http.HttpRequest r) => Microsoft.AspNetCore.Http.Results.Content(
            "<!DOCTYPE html><html><body><p id=\"query\">" + System.Net.WebUtility.HtmlEncode(r.QueryString.Value ?? "") + "</p></body></html>",
            "text/html"));
        await _app.StartAsync();
        var urls = _app.Urls.Select(u => u.TrimEnd('/')).ToArray();
        BaseUrl = urls[0];
        OtherOriginUrl = urls[1];
    }

    /// <summary>A page that sends the app a message from a button and from an app-scheme link.</summary>
    private const string MessagePage = """
<!DOCTYPE html>
<html><head><meta charset="utf-8"><title>Message</title></head>
<body>
<button id="send" onclick="appMessage('brelmont://done?status=success&msg=&user=alice')">Send</button>
<a id="link" href="brelmont://closed?status=failed&msg=Cancelled&user=">Close</a>
<p id="state">ready</p>
</body></html>
""";

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }
}
