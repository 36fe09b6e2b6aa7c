using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sandbox.Api;
using Sandbox.Crypto;
using Sandbox.Data;
using Sandbox.Hosting;
using Sandbox.Media;
using Sandbox.Settings;

namespace Sandbox;

/// <summary>
/// The local stand-in for the learning-platform web service, bound to 127.0.0.1 only.
/// Start it with <see cref="StartAsync"/>; tests read <see cref="Requests"/> and change <see cref="State"/>.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    /// <summary>Second base address path: a sign-in sent on by the server switch arrives under it.</summary>
    public const string SwitchedPathBase = "/fleet";

    private readonly WebApplication _app;

    private SandboxServer(WebApplication app, SandboxContext context, string baseUrl, string? mediaFolder)
    {
        _app = app;
        Context = context;
        BaseUrl = baseUrl;
        MediaFolder = mediaFolder;
    }

    public string BaseUrl { get; }
    public string? MediaFolder { get; }
    public SandboxState State => Context.State;
    public SandboxSettings Settings => Context.Settings;
    public FieldCipher FieldCipher => Context.FieldCipher;
    public FileCipher FileCipher => Context.FileCipher;
    /// <summary>An HTTP error status every app request is answered with (media still served); null as usual.</summary>
    public int? AnswerStatus { get => Context.AnswerStatus; set => Context.AnswerStatus = value; }
    public IReadOnlyList<RecordedRequest> Requests => Context.Log.Snapshot();
    internal SandboxContext Context { get; }

    public void ClearRequests() => Context.Log.Clear();

    /// <param name="port">0 picks a free port.</param>
    /// <param name="seedFolder">Folder with users.json, categories.json, courses.json; null for the shipped seed.</param>
    /// <param name="mediaFolder">Folder served under /media; null for &lt;repo&gt;/artifacts/media when it exists.</param>
    /// <param name="urls">Kestrel addresses in place of the port; loopback only.</param>
    /// <param name="log">Where the one-line request log goes; null for the console.</param>
    /// <param name="testMode">Serves the request record over HTTP (it holds what clients sent, secrets included).</param>
    /// <param name="recordCapacity">How many of the latest requests the record keeps.</param>
    /// <param name="answerStatus">An HTTP error status every app request is answered with; null serves as usual.</param>
    /// <param name="scale">Generated courses and notifications in place of the seeded ones; null for the seed.</param>
    /// <param name="wholeLists">Home rows and notification lists are sent whole from the asked start, not a page.</param>
    /// <param name="noteAnswerEnds">Logs every app answer's size and the moment its last byte went out.</param>
    public static async Task<SandboxServer> StartAsync(
        int port = 0, string? seedFolder = null, string? mediaFolder = null, string? urls = null, TextWriter? log = null,
        bool testMode = false, int recordCapacity = RequestLog.DefaultCapacity, int? answerStatus = null,
        SeedScale? scale = null, bool wholeLists = false, bool noteAnswerEnds = false)
    {
        log ??= Console.Out;
        var settings = SandboxSettings.Load();
        var state = new SandboxState(seedFolder ?? SeedData.DefaultFolder, scale);
        state.SignSessionsWith(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("sessions\n" + settings.FileCipherPassPhrase + settings.AppCredential)));
        var context = new SandboxContext(state, settings, new RequestLog(recordCapacity), log, testMode)
        {
            AnswerStatus = answerStatus,
            WholeLists = wholeLists,
            NoteAnswerEnds = noteAnswerEnds,
        };
        mediaFolder ??= MediaFiles.DefaultFolder();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        if (urls is null)
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        else
            builder.WebHost.UseUrls(LoopbackUrls(urls));

        var app = builder.Build();
        Configure(app, context, mediaFolder);
        await app.StartAsync();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().Replace("://localhost:", "://127.0.0.1:").Replace("://[::1]:", "://127.0.0.1:").TrimEnd('/');
        return new SandboxServer(app, context, address, mediaFolder);
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static void Configure(WebApplication app, SandboxContext context, string? mediaFolder)
    {
        app.Use(context.RecordAndLogAsync);
        app.UsePathBase(SwitchedPathBase);
        app.UseRouting();
        MediaFiles.Map(app, mediaFolder, context.Log);

        app.MapGet("/", () => Results.Text("ok"));
        TestControlEndpoints.Map(app, context);
        LoginEndpoint.Map(app, context);
        SessionEndpoints.Map(app, context);
        SearchEndpoints.Map(app, context);
        HomeFeedEndpoints.Map(app, context);
        ThumbnailEndpoint.Map(app, context);
        AccountEndpoints.Map(app, context);
        MediaEndpoints.Map(app, context.State.Scorm);
        PlayerEndpoints.Map(app, context, mediaFolder);
        AssignmentEndpoints.Map(app, context);
        QuizEndpoints.Map(app, context);
        CatalogueEndpoints.Map(app, context);
        QhseEndpoints.Map(app, context);
        DashboardEndpoints.Map(app, context);
        NotificationEndpoints.Map(app, context);

        app.MapFallback("{*path}", (HttpContext http) =>
        {
            context.Log.Write($"unknown path {http.Request.Method} {http.Request.PathBase}{http.Request.Path}");
            return Results.Json(new { status = "fail", message = "Not found" }, statusCode: StatusCodes.Status404NotFound);
        });
    }

    private static string[] LoopbackUrls(string urls)
    {
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in list)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Host is "127.0.0.1" or "localhost"))
                throw new ArgumentException($"The sandbox listens on 127.0.0.1 only; \"{url}\" is not such an address.");
        }
        return list.Select(u => u.Replace("://localhost", "://127.0.0.1")).ToArray();
    }
}
