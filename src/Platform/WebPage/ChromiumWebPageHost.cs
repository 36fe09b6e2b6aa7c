using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.WebPage;

public sealed class WebPageHostOptions
{
    /// <summary>Path of the Chromium program; empty to look it up on PATH.</summary>
    public string ChromiumPath { get; set; } = "";

    /// <summary>No window at all (tests, CI).</summary>
    public bool Headless { get; set; }

    /// <summary>Origins ("http://127.0.0.1:5317") whose pages may send messages; pages of any other origin
    /// are ignored.</summary>
    public IReadOnlyList<string> MessageOrigins { get; set; } = Array.Empty<string>();

    /// <summary>Where a page opens before it is given its place, in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowBounds { get; set; } = (0, 0, 540, 960);

    /// <summary>The app's window, so that a page's place in it becomes a place on the screen; null: the screen's origin.</summary>
    public IHostWindow? HostWindow { get; set; }

    /// <summary>Escape pressed in a page's window, on the frame loop: the page's window has the keys while it has
    /// the focus, and Escape there goes back as it does in the app's.</summary>
    public Action? EscapePressed { get; set; }

    /// <summary>Holds the browser profiles; empty for the app's runtime folder.</summary>
    public string RuntimeFolder { get; set; } = "";

    /// <summary>The system user the browser runs as when the app runs as root.</summary>
    public string BrowserUser { get; set; } = BrowserLaunch.DefaultUser;

    /// <summary>
    /// Query parameters that carry a secret (the session token): the server gets them, but the browser's
    /// own record of the address (its window title, history, what the page reports) does not.
    /// </summary>
    public IReadOnlyList<string> SecretQueryNames { get; set; } = ["token", "tokenid"];

    /// <summary>Longest wait for Chromium to start.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(30);
}

/// <summary>Web pages in Debian's Chromium, one browser process per view, driven over DevTools.</summary>
public sealed class ChromiumWebPageHost : IWebPageHost
{
    private readonly WebPageHostOptions _options;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;

    public ChromiumWebPageHost(WebPageHostOptions options, IMainThreadDispatcher dispatcher, ILog log)
    {
        _options = options;
        _dispatcher = dispatcher;
        _log = log;
        // Profiles left by a run whose launcher died with it go at start, off the frame loop.
        var folder = BrowserLaunch.WebFolder(options.RuntimeFolder.Length > 0 ? options.RuntimeFolder : null);
        _ = Task.Run(() =>
        {
            try { if (Directory.Exists(folder)) BrowserLaunch.SweepOnce(folder, log); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write("web page: " + e.Message); }
        });
    }

    public IWebView Create() => new ChromiumWebView(_options, _dispatcher, _log);

    public IWebView Create(IReadOnlyList<string> messageOrigins)
    {
        var options = new WebPageHostOptions
        {
            ChromiumPath = _options.ChromiumPath,
            Headless = _options.Headless,
            MessageOrigins = _options.MessageOrigins.Concat(messageOrigins).ToList(),
            WindowBounds = _options.WindowBounds,
            HostWindow = _options.HostWindow,
            RuntimeFolder = _options.RuntimeFolder,
            BrowserUser = _options.BrowserUser,
            SecretQueryNames = _options.SecretQueryNames,
            StartTimeout = _options.StartTimeout,
            EscapePressed = _options.EscapePressed,
        };
        return new ChromiumWebView(options, _dispatcher, _log);
    }

    /// <summary>"scheme://host[:port]" of an address, as browsers write origins; "" when it has none.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant()
            : "";
}
