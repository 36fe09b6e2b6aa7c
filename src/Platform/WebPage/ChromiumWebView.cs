/*
 * Runs one browser process for one page and carries data both ways between that page and the app.
 * The constructor sends StartAsync to a pool thread; it launches the browser, lets
 * PreparePageAsync hook up the page, and then posts to the dispatcher the step that sets
 * IsInitialized and loads an address that was waiting. Page messages come in as DevTools events,
 * are matched to an origin in _contextOrigins, and reach the app through Deliver. The wanted
 * window place is shared state under _placeGate, which one background loop at a time pushes to the
 * browser. Close and a failed start both end in ShutDownAsync.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Brelmont.Engine.Runtime;
using PuppeteerSharp;

namespace Brelmont.Platform.WebPage;

/// <summary>
/// One page in its own Chromium process: an app-mode window beside the main window, or headless. The page
/// gets one function, <c>appMessage(text)</c>, and links to app schemes ("myapp://...") are turned into
/// such messages instead of leaving the browser. A message counts only when the page that sent it has
/// one of the allowed origins; the origin is the browser's own record of the sending page, not something
/// the page can claim. The browser is started through <see cref="BrowserLaunch"/>: pipe, private
/// profile, tied to the app's life, sandboxed.
/// </summary>
internal sealed class ChromiumWebView : IWebView
{
    // The browser-side binding is taken off the page before the page's own scripts run; pages see only
    // appMessage(text), which wraps the text in the JSON form the DevTools client expects of bindings.
    internal const string BindingName = "__brelmontAppBinding";
    /// <summary>
    /// Both type names are written into PageScript and compared again in OnDevToolsMessage, so
    /// script and reader change together.
    /// </summary>
    private const string PayloadType = "brelmont-app-message";
    private const string KeyPayloadType = "brelmont-app-key";

    private static readonly string PageScript = $$"""
(() => {
  const binding = window.{{BindingName}};
  if (typeof binding !== "function") return;
  try { delete window.{{BindingName}}; } catch (e) { }
  const send = (text) => binding(JSON.stringify({ type: "{{PayloadType}}", text: String(text) }));
  Object.defineProperty(window, "appMessage", { value: send, writable: false, configurable: false });
  // only a key the user pressed, and one the page did not keep for itself (closing its own dialog)
  window.addEventListener("keydown", (ev) => {
    if (ev.key === "Escape" && ev.isTrusted && !ev.defaultPrevented)
      binding(JSON.stringify({ type: "{{KeyPayloadType}}", text: "Escape" }));
  });
  const webSchemes = /^(https?|about|blob|data|javascript|ws|wss)$/i;
  const isAppLink = (href) => {
    const m = /^([a-z][a-z0-9+.-]*):/i.exec(String(href || ""));
    return !!m && !webSchemes.test(m[1]) && !/^file$/i.test(m[1]);
  };
  document.addEventListener("click", (ev) => {
    const a = ev.target && ev.target.closest ? ev.target.closest("a[href]") : null;
    if (!a || !isAppLink(a.getAttribute("href"))) return;
    ev.preventDefault();
    ev.stopImmediatePropagation();
    send(a.href);
  }, true);
  const open = window.open;
  window.open = function (url, ...rest) {
    if (isAppLink(url)) { send(String(url)); return null; }
    return open.call(window, url, ...rest);
  };
})();
""";

    // Chromium opens an app window only for a real document; an empty one stands in until the first load.
    private const string AppStartPage = "data:text/html,%3Cmeta%20charset%3Dutf-8%3E%3Ctitle%3E%3C/title%3E";

    private readonly WebPageHostOptions _options;
    /// <summary>
    /// IsInitialized, Failed, Error and Url are set in actions posted here, and the outcome of a
    /// navigation is reported the same way, so background tasks do not raise those events
    /// themselves.
    /// </summary>
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    /// <summary>
    /// Entries for which OriginOf gives an empty text are dropped. An unknown sender is passed on
    /// with an empty origin, so it can never match an entry of this set.
    /// </summary>
    private readonly HashSet<string> _allowedOrigins;
    /// <summary>
    /// Maps the id of a DevTools execution context to the origin the browser reported for it.
    /// OnDevToolsMessage fills and empties it as documents come and go.
    /// </summary>
    private readonly ConcurrentDictionary<int, string> _contextOrigins = new();
    private readonly CancellationTokenSource _closing = new();
    private IBrowser? _browser;
    private IPage? _page;
    /// <summary>
    /// The address of the latest Load made before the start was complete; an earlier one is
    /// overwritten, not queued.
    /// </summary>
    private string? _pendingUrl;
    private BrowserLaunch? _launch;

    /// <summary>
    /// The fields are set before StartAsync is queued because it reads them from another thread.
    /// Its task is not awaited: a failed start is reported through Failed and Error instead.
    /// </summary>
    public ChromiumWebView(WebPageHostOptions options, IMainThreadDispatcher dispatcher, ILog log)
    {
        _options = options;
        _dispatcher = dispatcher;
        _log = log;
        _allowedOrigins = options.MessageOrigins.Select(ChromiumWebPageHost.OriginOf).Where(o => o.Length > 0).ToHashSet();
        _ = Task.Run(StartAsync);
    }

    public bool IsInitialized { get; private set; }
    public bool Failed { get; private set; }
    /// <summary>
    /// Also true after a failure or a close, so a routine yielding on the view does not wait
    /// forever; the caller then has to check which of the three it was.
    /// </summary>
    public bool IsDone => IsInitialized || Failed || IsClosed;
    public string Error { get; private set; } = "";
    public string InitialUrl { get; set; } = "";
    public string Url { get; private set; } = "";
    public bool IsClosed { get; private set; }

    public event Action? Initialized;
    public event Action<string>? PageLoaded;
    public event Action<string>? LoadFailed;
    public event Action<WebPageMessage>? MessageReceived;

    /// <summary>
    /// An address without a web origin is refused at once through LoadFailed, even before the
    /// browser has started. Anything else is navigated to now or kept for the end of the start.
    /// </summary>
    public void Load(string url)
    {
        if (IsClosed) return;
        if (ChromiumWebPageHost.OriginOf(url).Length == 0)
        {
            // Local files and other schemes stay out of reach of the page host.
            LoadFailed?.Invoke("only web addresses can be opened");
            return;
        }
        if (!IsInitialized)
        {
            _pendingUrl = url;
            return;
        }
        Navigate(url);
    }

    /// <summary>
    /// The host window's origin is added here, so the stored frame is in screen pixels: an origin
    /// of (100, 50) with x 20 and y 30 gives (120, 80). The origin is read on each call, so the
    /// same x and y give a new frame once the window has moved. A width or height of zero or less
    /// is ignored and the earlier frame stays.
    /// </summary>
    public void SetFrame(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var origin = _options.HostWindow?.Origin ?? (0, 0);
        lock (_placeGate)
        {
            var frame = (origin.X + x, origin.Y + y, width, height);
            if (_wantedFrame == frame) return;
            _wantedFrame = frame;
        }
        Place();
    }

    /// <summary>
    /// Changes only the flag and leaves the wanted frame alone, so a page shown again goes back to
    /// the last frame set, including one set while it was hidden.
    /// </summary>
    public void SetVisible(bool visible)
    {
        lock (_placeGate)
        {
            if (_wantVisible == visible) return;
            _wantVisible = visible;
        }
        Place();
    }

    // A window off every screen: hiding it this way needs no window manager.
    private const int OffScreen = -30000;

    /// <summary>
    /// Guards the wanted and placed values and _placing. It is held only to read or write them,
    /// never during a browser call, since those are awaited.
    /// </summary>
    private readonly object _placeGate = new();
    /// <summary>
    /// Null until the first SetFrame; as long as it is null, Place sends nothing and the window
    /// stays where the launch put it.
    /// </summary>
    private (int X, int Y, int Width, int Height)? _wantedFrame;
    private bool _wantVisible = true;
    /// <summary>
    /// The place last handed to the browser, as wanted, not as measured. The loop in Place ends
    /// when it equals the wanted one.
    /// </summary>
    private (int X, int Y, int Width, int Height)? _placedFrame;
    private bool _placedVisible = true;
    /// <summary>
    /// True while a placing loop runs. It is cleared under the same lock as the check that nothing
    /// is left to do, so a change is either seen by the running loop or starts a new one.
    /// </summary>
    private bool _placing;
    private bool _tied;

    /// <summary>Sends the wanted place to the browser, one request at a time, until it holds the latest.</summary>
    private void Place()
    {
        // Before the page exists the wanted values are only stored; the start calls Place again
        // when it is complete.
        if (_options.Headless || _page == null) return;
        lock (_placeGate)
        {
            // The running loop reads the wanted values again on its next turn, so a second loop is
            // not needed and two could send their requests out of order.
            if (_placing) return;
            _placing = true;
        }
        var page = _page;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                (int X, int Y, int Width, int Height)? frame;
                bool visible;
                lock (_placeGate)
                {
                    frame = _wantedFrame;
                    visible = _wantVisible;
                    // Frames that arrive during a request are merged: if B and C are set while A
                    // is being sent, the next turn sends C only.
                    if (frame == null || (frame == _placedFrame && visible == _placedVisible) || IsClosed)
                    {
                        _placing = false;
                        return;
                    }
                }
                var (x, y, w, h) = frame.Value;
                // Only the position is replaced; the size stays that of the wanted frame.
                if (!visible) (x, y) = (OffScreen, OffScreen);
                try
                {
                    // The window id is asked for on each turn, and the same answer tells the
                    // window's present state.
                    var window = await page.Client.SendAsync<JsonElement>("Browser.getWindowForTarget");
                    var windowId = window.GetProperty("windowId").GetInt32();
                    // The browser does not take a position or size for a minimised or maximised
                    // window, so it is first put back to normal. A page hidden by this loop is
                    // minimised and takes this path when it is shown again.
                    if (window.TryGetProperty("bounds", out var bounds) && bounds.TryGetProperty("windowState", out var state)
                        && state.GetString() != "normal")
                        await page.Client.SendAsync("Browser.setWindowBounds", new { windowId, bounds = new { windowState = "normal" } });
                    await page.Client.SendAsync("Browser.setWindowBounds", new
                    {
                        windowId,
                        bounds = new { left = x, top = y, width = w, height = h },
                    });
                    // A window manager keeps a window partly on screen; it hides a minimised one instead.
                    if (!visible)
                        await page.Client.SendAsync("Browser.setWindowBounds", new { windowId, bounds = new { windowState = "minimized" } });
                }
                catch (Exception e) when (e is PuppeteerException or InvalidOperationException or KeyNotFoundException or ObjectDisposedException)
                {
                    _log.Write("web page: the page could not be placed in the app's window: " + e.Message);
                }
                // The values are recorded after a failed request too. Otherwise the loop would
                // find the same difference again and repeat the failing call without a pause; the
                // next attempt comes with the next change.
                lock (_placeGate)
                {
                    _placedFrame = frame;
                    _placedVisible = visible;
                }
            }
        });
    }

    // The window gets the marks it is found by a moment after the browser reports it; a few tries find it.
    private async Task TieWhenShownAsync()
    {
        // Forty tries with 250 ms after each unsuccessful one give the window about ten seconds to
        // appear; closing the view ends the wait early.
        for (var attempt = 0; attempt < 40 && !_tied && !IsClosed; attempt++)
        {
            _tied = TieToAppWindow();
            if (!_tied) await Task.Delay(250);
        }
    }

    /// <summary>
    /// The result tells TieWhenShownAsync whether to stop trying. False means there is no process
    /// or no matching window yet. The started process is the launcher and the browser runs below
    /// it, so the whole process tree is searched.
    /// </summary>
    private bool TieToAppWindow()
    {
        if (_browser?.Process is not { } launcher) return false;
        try
        {
            return X11WindowTie.Tie(X11WindowTie.ProcessTree(launcher.Id), System.Environment.ProcessId);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException
                                       or IOException or UnauthorizedAccessException)
        {
            _log.Write("web page: the page's window could not be tied to the app's window: " + e.Message);
            // True here only ends the tries: the same error would come back each time and be
            // logged up to forty times.
            return true;
        }
    }

    /// <summary>The address without its secret query parameters, as the browser is to record it.</summary>
    internal static string WithoutSecrets(string url, IReadOnlyCollection<string> names)
    {
        // With "token" among the names, "/p?id=7&Token=x#top" becomes "/p?id=7#top". If no
        // parameter is left, the question mark goes too. An address without a query, or an empty
        // list of names, comes back unchanged, which Navigate takes to mean that nothing was
        // secret.
        var q = url.IndexOf('?');
        if (q < 0 || names.Count == 0) return url;
        var hash = url.IndexOf('#', q);
        var query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var kept = query.Split('&').Where(part =>
        {
            // The name is decoded before it is compared, so "to%6Ben" is recognised as "token".
            // The kept parts are joined again in their raw form and order.
            var name = part.Split('=', 2)[0];
            try { name = Uri.UnescapeDataString(name.Replace('+', ' ')); }
            catch (UriFormatException) { }
            return !names.Contains(name, StringComparer.OrdinalIgnoreCase);
        }).ToList();
        var rest = hash < 0 ? "" : url[hash..];
        return url[..q] + (kept.Count > 0 ? "?" + string.Join("&", kept) : "") + rest;
    }

    /// <summary>
    /// Runs off the dispatcher, so what the owner can see is changed only in posted actions. An
    /// exception at any step leads to the catch below, which reports the failure and releases what
    /// was already started.
    /// </summary>
    private async Task StartAsync()
    {
        try
        {
            var executable = ChromiumLocator.Find(_options.ChromiumPath)
                             ?? throw new InvalidOperationException(string.IsNullOrWhiteSpace(_options.ChromiumPath)
                                 ? "Chromium was not found on PATH (install the chromium package or set ChromiumPath)"
                                 : "Chromium was not found at the configured ChromiumPath");
            // Stored in the field before the browser starts, so ShutDownAsync can dispose it even
            // when the launch itself fails.
            var launch = _launch = BrowserLaunch.Prepare(_log, _options.RuntimeFolder.Length > 0 ? _options.RuntimeFolder : null,
                _options.BrowserUser);
            var (x, y, w, h) = _options.WindowBounds;
            // The starting place is recorded as already placed, so the Place call at the end of
            // the start sends a request only if the frame or visibility changed meanwhile.
            lock (_placeGate)
            {
                // The page opens where it belongs when its place is known already.
                if (_wantedFrame is { } frame) (x, y, w, h) = frame;
                if (!_wantVisible) (x, y) = (OffScreen, OffScreen);
                _placedFrame = _wantedFrame;
                _placedVisible = _wantVisible;
            }
            // The basic password store keeps the browser from asking the desktop's keyring, which
            // could put up a prompt of its own.
            var args = new List<string>
            {
                "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-sync",
                "--disable-background-networking", "--disable-component-update", "--password-store=basic",
                "--deny-permission-prompts", "--disable-features=Translate,MediaRouter", "--disable-file-system",
            };
            args.AddRange(launch.Flags());
            // A headless browser has no window to place; it gets the same width and height through
            // DefaultViewport instead.
            if (!_options.Headless)
            {
                args.Add("--app=" + AppStartPage);
                args.Add($"--window-position={x},{y}");
                args.Add($"--window-size={w},{h}");
            }
            // The program started is the launcher, not the browser; the browser's own path is
            // given to launch.Environment. A null viewport turns off size emulation, so the page
            // follows the size of its window.
            var launchOptions = new LaunchOptions
            {
                ExecutablePath = launch.Launcher,
                Pipe = true,
                Headless = _options.Headless,
                Args = args.ToArray(),
                UserDataDir = launch.ProfileFolder,
                DefaultViewport = _options.Headless ? new ViewPortOptions { Width = w, Height = h } : null,
                // The launcher adds a blank tab when no address is given; the app window is the only window.
                // Nor is a bar about an unsupported flag shown over the page.
                IgnoredDefaultArgs = _options.Headless
                    ? new[] { "--enable-automation" }
                    : new[] { "--enable-automation", "about:blank", "--enable-blink-features=IdleDetection" },
                Timeout = (int)_options.StartTimeout.TotalMilliseconds,
            };
            foreach (var (key, value) in launch.Environment(executable)) launchOptions.Env[key] = value;
            _browser = await Puppeteer.LaunchAsync(launchOptions);
            // A Close during the launch found _browser still null and had no browser to end, so
            // the one that has just started is ended here.
            if (_closing.IsCancellationRequested)
            {
                await ShutDownAsync();
                return;
            }
            if (_options.Headless)
            {
                var pages = await _browser.PagesAsync();
                _page = pages.FirstOrDefault() ?? await _browser.NewPageAsync();
            }
            else
            {
                // The app window's own page is driven; no tabbed window is opened beside it.
                var window = await _browser.WaitForTargetAsync(
                    t => t.Type == TargetType.Page && t.Url.StartsWith("data:text/html", StringComparison.Ordinal),
                    new WaitForOptions { Timeout = (int)_options.StartTimeout.TotalMilliseconds });
                // The wait above recognises the page by the beginning of AppStartPage. With
                // another kind of start page it would time out and the start would fail.
                _page = await window.AsPageAsync();
            }
            // This has to be complete before IsInitialized is set: the first load needs the page
            // script, the binding and the request handler in place.
            await PreparePageAsync(_page);
            if (!_options.Headless) _ = TieWhenShownAsync();
            // IsInitialized is set before the event, so a handler that calls Load navigates
            // directly. An address still waiting is loaded after the handlers have run.
            _dispatcher.Post(() =>
            {
                if (IsClosed) return;
                IsInitialized = true;
                Place();
                Initialized?.Invoke();
                if (_pendingUrl != null) Navigate(_pendingUrl);
                _pendingUrl = null;
            });
        }
        catch (Exception e)
        {
            // Whatever stops the browser from starting ends this view, not the app; the view's owner logs it.
            var message = e is InvalidOperationException ? e.Message : "the web page could not be shown: " + e.Message;
            // Failed and Error are set in one posted action, so code on the dispatcher sees them
            // together. No event is raised; the owner learns of it from Failed or IsDone.
            _dispatcher.Post(() =>
            {
                Failed = true;
                Error = message;
            });
            await ShutDownAsync();
        }
    }

    /// <summary>
    /// The order matters: the DevTools handler is attached before Runtime.enable so that context
    /// events after it are not missed, and the binding is added before the script that looks for
    /// it. The script applies to documents created from now on, not to the start page already open.
    /// </summary>
    private async Task PreparePageAsync(IPage page)
    {
        var client = page.Client;
        client.MessageReceived += (_, e) => OnDevToolsMessage(page, e.MessageID, e.MessageData);
        await client.SendAsync("Runtime.enable");
        await client.SendAsync("Runtime.addBinding", new { name = BindingName });
        await client.SendAsync("Page.setDownloadBehavior", new { behavior = "deny" });
        await page.EvaluateExpressionOnNewDocumentAsync(PageScript);
        // The one navigation to an address with a secret goes out with it; the browser keeps the address without.
        await page.SetRequestInterceptionAsync(true);
        // With interception on, each request waits until it is continued, so both branches do so.
        // An exception leaving this async handler would have no caller to catch it, hence the
        // catch inside.
        page.Request += async (_, e) =>
        {
            var request = e.Request;
            try
            {
                // Only a navigation of the top frame may take the stored address; a frame or an
                // image asking for the same address does not use it up.
                var full = request.IsNavigationRequest && request.Frame?.ParentFrame == null ? TakeSecretAddress(request.Url) : null;
                if (full != null) await request.ContinueAsync(new Payload { Url = full });
                else await request.ContinueAsync();
            }
            catch (Exception ex) when (ex is PuppeteerException or InvalidOperationException or ObjectDisposedException)
            {
                // The page or the browser went away meanwhile.
            }
        };
        // Keeps Url in step with moves made inside the page, not just with Load. Child frames are
        // skipped, since their address is not that of the page.
        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame.ParentFrame != null) return;
            var url = e.Frame.Url;
            _dispatcher.Post(() => Url = url);
            if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                _log.Write("web page: a local file was opened and is closed again");
                _ = page.GoToAsync("about:blank");
            }
        };
    }

    private void OnDevToolsMessage(IPage page, string method, JsonElement data)
    {
        switch (method)
        {
            case "Runtime.executionContextCreated":
                var context = data.GetProperty("context");
                // A context reported without an origin is kept with an empty one, which Deliver
                // later refuses.
                _contextOrigins[context.GetProperty("id").GetInt32()] =
                    context.TryGetProperty("origin", out var origin) ? origin.GetString() ?? "" : "";
                break;
            case "Runtime.executionContextDestroyed":
                if (data.TryGetProperty("executionContextId", out var id)) _contextOrigins.TryRemove(id.GetInt32(), out _);
                break;
            case "Runtime.executionContextsCleared":
                _contextOrigins.Clear();
                break;
            case "Runtime.bindingCalled":
                // Calls to other bindings arrive as the same event and are left alone.
                if (data.GetProperty("name").GetString() != BindingName) return;
                if (!TryReadText(data.GetProperty("payload").GetString(), out var type, out var payload)) return;
                // A key message ends here and never becomes a MessageReceived event; only the text
                // "Escape" has an effect.
                if (type == KeyPayloadType)
                {
                    if (payload == "Escape") _dispatcher.Post(EscapeInPage);
                    return;
                }
                if (type != PayloadType) return;
                var contextId = data.GetProperty("executionContextId").GetInt32();
                // The origin and page address are read now, not in the posted action, because the
                // context may be gone by the time that runs. Lower case is needed since the set of
                // allowed origins compares case exactly.
                var sender = _contextOrigins.TryGetValue(contextId, out var o) ? o.ToLowerInvariant() : "";
                var pageUrl = page.Url;
                _dispatcher.Post(() => Deliver(payload, sender, pageUrl));
                break;
        }
    }

    /// <summary>
    /// IsClosed is checked when the action runs, as the view may have been closed after it was
    /// posted.
    /// </summary>
    private void EscapeInPage()
    {
        if (!IsClosed) _options.EscapePressed?.Invoke();
    }

    /// <summary>
    /// Accepts only a JSON object whose "type" and "text" are both strings; a number as text gives
    /// false. A null payload is parsed as empty text, which is not valid JSON, and so gives false
    /// as well. Both results start empty for these early returns.
    /// </summary>
    private static bool TryReadText(string? payload, out string type, out string text)
    {
        type = text = "";
        try
        {
            using var json = JsonDocument.Parse(payload ?? "");
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var kind)
                || kind.ValueKind != JsonValueKind.String || !root.TryGetProperty("text", out var value)
                || value.ValueKind != JsonValueKind.String) return false;
            type = kind.GetString() ?? "";
            text = value.GetString() ?? "";
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs on the dispatcher. The origin must equal an allowed one exactly; the page address is
    /// only passed along and plays no part in the decision.
    /// </summary>
    private void Deliver(string text, string origin, string pageUrl)
    {
        if (IsClosed) return;
        if (!_allowedOrigins.Contains(origin))
        {
            // The text may carry what the page wanted to hand over; only its origin is logged.
            _log.Write("web page: a message from " + (origin.Length > 0 ? origin : "an unknown page") + " was ignored");
            return;
        }
        MessageReceived?.Invoke(new WebPageMessage(text, origin, pageUrl));
    }

    /// <summary>
    /// Navigate writes the pending address and the request handler takes it, on different threads.
    /// </summary>
    private readonly object _secretGate = new();
    /// <summary>
    /// Shown is the address without secrets that the browser is told to open, Full the one that
    /// goes to the server. There is one slot, so a new navigation replaces what an earlier one
    /// left.
    /// </summary>
    private (string Shown, string Full)? _secretAddress;

    /// <summary>
    /// Gives the full address once and clears it, so a later reload of the same page goes out
    /// without the secret. A request for another address leaves it pending.
    /// </summary>
    private string? TakeSecretAddress(string requested)
    {
        lock (_secretGate)
        {
            if (_secretAddress is not { } pending || !SameAddress(pending.Shown, requested)) return null;
            _secretAddress = null;
            return pending.Full;
        }
    }

    /// <summary>
    /// Compares the normalised forms because the browser reports addresses normalised: one ending
    /// at the host name equals the same one with a slash after it.
    /// </summary>
    private static bool SameAddress(string a, string b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y)
            ? x.AbsoluteUri == y.AbsoluteUri
            : a == b;

    /// <summary>
    /// The secret address is stored before GoToAsync, because the request handler asks for it while
    /// that call is still running. An address without secrets sets the slot to null.
    /// </summary>
    private void Navigate(string url)
    {
        var page = _page;
        if (page == null) return;
        var shown = WithoutSecrets(url, _options.SecretQueryNames.ToList());
        lock (_secretGate) _secretAddress = shown == url ? null : (shown, url);
        _ = Task.Run(async () =>
        {
            try
            {
                var response = await page.GoToAsync(shown, new NavigationOptions
                {
                    WaitUntil = new[] { WaitUntilNavigation.DOMContentLoaded },
                    Timeout = 60000,
                });
                // A navigation can end without a response, for example when only the part after
                // "#" changes; that counts as success.
                var status = response?.Status ?? System.Net.HttpStatusCode.OK;
                _dispatcher.Post(() =>
                {
                    if (IsClosed) return;
                    // The view's owner says and logs it, once.
                    if ((int)status >= 400) LoadFailed?.Invoke($"the server answered HTTP {(int)status}" + ((int)status == 404 ? " (not found)" : ""));
                    else PageLoaded?.Invoke(shown);
                });
            }
            catch (Exception e) when (e is PuppeteerException or TimeoutException or OperationCanceledException)
            {
                // A failed navigation gets one fixed wording; other errors, such as a timeout,
                // keep their own message.
                var reason = e is NavigationException ? "the page could not be reached" : e.Message;
                _dispatcher.Post(() =>
                {
                    if (IsClosed) return;
                    LoadFailed?.Invoke(reason);
                });
            }
        });
    }

    /// <summary>
    /// Returns at once while the browser ends in the background. IsClosed is set first, so load
    /// results and messages already posted are dropped when they run.
    /// </summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _closing.Cancel();
        _ = Task.Run(ShutDownAsync);
    }

    /// <summary>
    /// Can be reached from a close and from the start at the same time. The exchange hands the
    /// browser to one caller and null to the others, so it is closed once. The launch is disposed
    /// last, because the browser runs from its launcher and profile folder.
    /// </summary>
    private async Task ShutDownAsync()
    {
        var browser = Interlocked.Exchange(ref _browser, null);
        if (browser != null)
        {
            try
            {
                await browser.CloseAsync();
            }
            catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
            {
                _log.Write("web page: the browser did not close cleanly: " + e.Message);
            }
            await browser.DisposeAsync();
        }
        Interlocked.Exchange(ref _launch, null)?.Dispose();
    }

    /// <summary>The private folder of this view's browser (profile and launcher), for tests.</summary>
    internal string? LaunchFolder => _launch?.Root;

    /// <summary>The launcher's process (the browser is its child), for tests.</summary>
    internal System.Diagnostics.Process? BrowserProcess => _browser?.Process;

    /// <summary>The page itself, for tests that act in it as a learner would.</summary>
    internal IPage? Page => _page;

    /// <summary>Waits for the browser to be gone (tests and shutdown).</summary>
    internal Task CloseAndWaitAsync()
    {
        // Works like Close but hands back the shutdown task so that the caller can await it.
        IsClosed = true;
        _closing.Cancel();
        return ShutDownAsync();
    }

    public void Dispose() => Close();
}
