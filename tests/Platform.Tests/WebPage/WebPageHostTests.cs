/*
 * Drives ChromiumWebView against a local media server and checks what reaches the app: loads and
 * failures, page messages, the Escape key, addresses without secrets, window placement and a SCORM
 * run from start to finish. Open builds a headless view and collects its events in lists;
 * PumpUntil then runs the dispatcher until the lists or the log show what a test waits for, and
 * Act does the same while an action runs in the page. The windowed tests build their own host and
 * ask the browser or the X server where the window is. Two fact attributes skip tests whose
 * browser, media or display is missing.
 */
using Brelmont.Platform.Tests.Media;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.WebPage;
using PuppeteerSharp;

namespace Brelmont.Platform.Tests.WebPage;

/// <summary>Runs only where Chromium and the sample media are installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped with this reason
        // instead of running it. The first thing missing gives the reason.
        if (ChromiumLocator.Find(null) == null) Skip = "Chromium is not installed (apt-get install chromium)";
        else if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
    }
}

/// <summary>Runs only where Chromium, the sample media and a display are there.</summary>
public sealed class WindowedChromiumFactAttribute : FactAttribute
{
    public WindowedChromiumFactAttribute()
    {
        // The display is looked at last, so a missing browser or missing media is reported before
        // it.
        if (ChromiumLocator.Find(null) == null) Skip = "Chromium is not installed (apt-get install chromium)";
        else if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (./test starts Xvfb)";
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so the lists, the Escape count and the view start
/// afresh, while the server is handed in through the constructor.
/// </summary>
[Collection(RealMediaCollection.Name)]
public sealed class WebPageHostTests : IAsyncLifetime
{
    private readonly MediaServer _server;
    private readonly ManualDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();
    private readonly List<WebPageMessage> _messages = new();
    private readonly List<string> _loaded = new();
    private readonly List<string> _failures = new();
    /// <summary>
    /// Raised by the EscapePressed callback that Open passes to the host; the windowed tests pass
    /// none.
    /// </summary>
    private int _escapes;
    private ChromiumWebView? _view;

    public WebPageHostTests(MediaServer server) => _server = server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Null when a test opened no view, as in the address theory.
        if (_view != null) await _view.CloseAndWaitAsync();
    }

    private ChromiumWebView Open(string url, string chromiumPath = "")
    {
        // The allowed origin is given with a slash at its end, and messages must match it all the
        // same; the first test relies on that.
        var host = new ChromiumWebPageHost(new WebPageHostOptions
        {
            Headless = true,
            ChromiumPath = chromiumPath,
            MessageOrigins = new[] { _server.BaseUrl + "/" },
            EscapePressed = () => _escapes++,
        }, _dispatcher, _log);
        _view = (ChromiumWebView)host.Create();
        // The handlers are attached before Load because a refused address reports its failure
        // before Load returns, as the file test shows.
        _view.MessageReceived += _messages.Add;
        _view.PageLoaded += _loaded.Add;
        _view.LoadFailed += _failures.Add;
        _view.InitialUrl = url;
        _view.Load(url);
        return _view;
    }

    private void PumpUntil(Func<bool> condition, string what) =>
        _dispatcher.PumpUntil(condition, 20000);

    /// <summary>
    /// Runs an action in the page while pumping the dispatcher, which would stand still if the task
    /// were simply awaited. The page must exist, so tests wait for the load first.
    /// </summary>
    private async Task Act(Func<IPage, Task> action)
    {
        var task = action(_view!.Page!);
        while (!task.IsCompleted)
        {
            _dispatcher.Pump();
            await Task.Delay(5);
        }
        // The task is complete by now; awaiting it rethrows the error of a failed action, which
        // would otherwise go unseen.
        await task;
    }

    [ChromiumFact]
    public async Task A_button_on_a_server_page_sends_its_message_and_an_app_link_stays_in_the_page()
    {
        var url = _server.Url("/pages/message");
        var view = Open(url);
        PumpUntil(() => _loaded.Count == 1, "page loaded");
        Assert.True(view.IsInitialized);
        Assert.Equal(url, view.Url);

        await Act(p => p.ClickAsync("#send"));
        await Act(p => p.ClickAsync("#link"));
        PumpUntil(() => _messages.Count == 2, "two messages");

        Assert.Equal("brelmont://done?status=success&msg=&user=alice", _messages[0].Text);
        Assert.Equal(ChromiumWebPageHost.OriginOf(_server.BaseUrl), _messages[0].Origin);
        Assert.Equal("brelmont://closed?status=failed&msg=Cancelled&user=", _messages[1].Text);
        // The link arrived as the second message, and the unchanged address shows that the click
        // did not lead the page away.
        Assert.Equal(url, view.Url);
    }

    [ChromiumFact]
    public async Task A_message_from_a_page_of_another_origin_is_ignored_and_logged()
    {
        // The same page under an origin that is not in MessageOrigins, so the same click has to be
        // refused here.
        Open(_server.OtherOriginUrl + "/pages/message");
        PumpUntil(() => _loaded.Count == 1, "page loaded");

        await Act(p => p.ClickAsync("#send"));
        // A refusal leaves nothing in the message list, so the log line is the sign that the
        // message came through and was judged. Without this wait the empty list would prove
        // nothing.
        PumpUntil(() => _log.Lines.Any(l => l.Contains("ignored")), "refusal logged");

        Assert.Empty(_messages);
        var line = Assert.Single(_log.Lines, l => l.Contains("ignored"));
        Assert.Contains(ChromiumWebPageHost.OriginOf(_server.OtherOriginUrl), line);
        // The message carries a user name; the log may tell the origin but not what was sent.
        Assert.DoesNotContain("alice", line);
    }

    [ChromiumFact]
    public async Task Escape_pressed_in_a_page_reaches_the_app_unless_the_page_keeps_it_or_a_script_made_it()
    {
        // The foreign origin serves two ends: Escape must work there too, and its refused message
        // gives the log line that ends the wait below.
        Open(_server.OtherOriginUrl + "/pages/message");
        PumpUntil(() => _loaded.Count == 1, "page loaded");

        await Act(p => p.Keyboard.PressAsync("Escape"));
        PumpUntil(() => _escapes == 1, "Escape passed on");
        // An event made by a script has isTrusted set to false, so this one must not count.
        await Act(p => p.EvaluateExpressionAsync("document.dispatchEvent(new KeyboardEvent('keydown', { key: 'Escape', bubbles: true }))"));
        // From here on the page cancels its key presses, so the next real Escape belongs to the
        // page. It has to follow the first Escape, which must still get through.
        await Act(p => p.EvaluateExpressionAsync("document.addEventListener('keydown', e => e.preventDefault())"));
        await Act(p => p.Keyboard.PressAsync("Escape"));
        await Act(p => p.Keyboard.PressAsync("a"));
        // a message after them all: once it is in, whatever the keys sent is in too
        await Act(p => p.EvaluateExpressionAsync("window.appMessage('after')"));
        PumpUntil(() => _log.Lines.Any(l => l.Contains("ignored")), "the message after the keys");

        // One of three: the first real press counts, the scripted one and the cancelled one do
        // not.
        Assert.Equal(1, _escapes);
    }

    [ChromiumFact]
    public async Task A_page_cannot_reach_local_files()
    {
        var view = Open("file:///etc/hostname");
        // Checked without pumping, so the refusal must already have been reported when Open
        // returns. The same view then loads a proper page and has to work.
        Assert.Single(_failures);
        view.Load(_server.Url("/pages/message"));
        PumpUntil(() => _loaded.Count == 1, "page loaded");

        string? read = null;
        // The second way to a file is a script in a page from the server. A rejected fetch is
        // turned into a word, so the test can tell a refusal from a file's text.
        await Act(async p => read = await p.EvaluateExpressionAsync<string>(
            "fetch('file:///etc/hostname').then(r => r.text()).catch(e => 'refused')"));
        Assert.Equal("refused", read);
    }

    [ChromiumFact]
    public async Task The_server_gets_the_token_but_the_browser_keeps_the_address_without_it()
    {
        // The token stands between two other parameters, so that both neighbours are seen to
        // survive its removal.
        var view = Open(_server.Url("/pages/echo") + "?course=5&token=s3cret-tok&x=1");
        PumpUntil(() => _loaded.Count == 1, "page loaded");
        string received = "", title = "", location = "";
        await Act(async p =>
        {
            // The page shows the query as the server received it, so this is the server's side;
            // location.href below is the browser's side.
            received = await p.EvaluateExpressionAsync<string>("document.getElementById('query').textContent");
            title = await p.GetTitleAsync();
            location = await p.EvaluateExpressionAsync<string>("location.href");
        });
        Assert.Equal("?course=5&token=s3cret-tok&x=1", received);
        // Gathers the places where the address could show: the browser's targets, the title, the
        // location, the view, the load events and the log.
        var targets = await view.Page!.Browser.Targets().ToAsyncEnumerable().Select(t => t.Url).ToListAsync();
        foreach (var shown in targets.Append(title).Append(location).Append(view.Url).Concat(_loaded).Concat(_log.Lines))
            Assert.DoesNotContain("s3cret", shown);
        Assert.Equal(_server.Url("/pages/echo") + "?course=5&x=1", location);
    }

    /// <summary>
    /// Stands in for the app's window with an origin the test can set, so no real window has to be
    /// moved.
    /// </summary>
    private sealed class MovableWindow : IHostWindow
    {
        public (int X, int Y) Origin { get; set; } = (100, 50);
    }

    [WindowedChromiumFact]
    public async Task A_windowed_page_sits_at_its_place_in_the_app_window_and_follows_the_window()
    {
        var window = new MovableWindow();
        var host = new ChromiumWebPageHost(new WebPageHostOptions { HostWindow = window }, _dispatcher, _log);
        _view = (ChromiumWebView)host.Create();
        _view.PageLoaded += _loaded.Add;
        _view.SetFrame(10, 90, 400, 500);
        _view.Load(_server.Url("/pages/message"));
        PumpUntil(() => _loaded.Count == 1 || _view.Failed, "page loaded");
        Assert.True(_loaded.Count == 1, _view.Error);
        // The place is the window's origin plus the frame: 100 + 10 across and 50 + 90 down, with
        // the size unchanged.
        await WaitForBounds((110, 140, 400, 500));

        window.Origin = (300, 70);
        // The same frame is set again because the new origin is a plain property that announces no
        // change. The sum is now 300 + 10 and 70 + 90.
        _view.SetFrame(10, 90, 400, 500);
        await WaitForBounds((310, 160, 400, 500));
        _view.SetFrame(10, 90, 640, 300);
        await WaitForBounds((310, 160, 640, 300));

        _view.SetVisible(false);
        await WaitForBounds(null);
        _view.SetVisible(true);
        // Showing the page again must bring back the last place and size without another SetFrame.
        await WaitForBounds((310, 160, 640, 300));
    }

    [WindowedChromiumFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_windowed_page_is_made_a_transient_of_the_app_window_so_it_stays_above_it()
    {
        using var app = new StandInAppWindow();
        var host = new ChromiumWebPageHost(new WebPageHostOptions(), _dispatcher, _log);
        _view = (ChromiumWebView)host.Create();
        _view.PageLoaded += _loaded.Add;
        _view.Load(_server.Url("/pages/message"));
        PumpUntil(() => _loaded.Count == 1 || _view.Failed, "page loaded");
        Assert.True(_loaded.Count == 1, _view.Error);
        // The hint may be set some time after the load, so it is looked for up to 200 times, about
        // ten seconds in all.
        for (var i = 0; i < 200 && app.Transients() == 0; i++) Thread.Sleep(50);
        Assert.NotEqual(0, app.Transients());
    }

    /// <summary>Waits for the window to be at the place, or hidden (off every screen or minimised) for null.</summary>
    private async Task WaitForBounds((int, int, int, int)? wanted)
    {
        (int, int, int, int) seen = default;
        var state = "";
        // Moving a window takes effect with a delay, so the bounds are asked for again and again,
        // with the dispatcher pumped each time. The last values seen go into the failure message.
        for (var i = 0; i < 200; i++)
        {
            _dispatcher.Pump();
            var window = await _view!.Page!.Client.SendAsync<System.Text.Json.JsonElement>("Browser.getWindowForTarget");
            var b = window.GetProperty("bounds");
            state = b.TryGetProperty("windowState", out var s) ? s.GetString() ?? "" : "";
            seen = (b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(), b.GetProperty("width").GetInt32(), b.GetProperty("height").GetInt32());
            // Off screen means that the right edge is at or left of zero: left -700 with width 640
            // gives -60 and is hidden, while left -100 gives 540 and is not.
            var hidden = state == "minimized" || seen.Item1 + seen.Item3 <= 0;
            // For a wanted place the state must be normal too, so a minimised window does not pass
            // on matching numbers.
            if (wanted == null ? hidden : seen == wanted && state == "normal") return;
            await Task.Delay(25);
        }
        Assert.Fail($"the window is at {seen} ({state}), not {(wanted?.ToString() ?? "hidden")}");
    }

    [ChromiumFact]
    public void A_page_the_server_does_not_have_fails_the_load_with_its_status()
    {
        Open(_server.Url("/pages/no-such-page"));
        // A browser shows a 404 answer as a page like others, so the view has to look at the
        // status itself and report a failure instead of a load.
        PumpUntil(() => _failures.Count == 1, "load failure");
        Assert.Equal("the server answered HTTP 404 (not found)", Assert.Single(_failures));
        Assert.Empty(_loaded);
    }

    /// <summary>
    /// Names are compared whole and without regard to case: TOKEN goes and tokens stays. The
    /// fragment survives, the question mark goes when no parameter is left, and the word in a value
    /// or in the path is not touched.
    /// </summary>
    [Theory]
    [InlineData("https://s.test/p?u=1&token=abc", "https://s.test/p?u=1")]
    [InlineData("https://s.test/p?token=abc&u=1#top", "https://s.test/p?u=1#top")]
    [InlineData("https://s.test/p?token=abc", "https://s.test/p")]
    [InlineData("https://s.test/p?tokenid=abc&TOKEN=d&tokens=e", "https://s.test/p?tokens=e")]
    [InlineData("https://s.test/p?x=token", "https://s.test/p?x=token")]
    [InlineData("https://s.test/token", "https://s.test/token")]
    public void Secret_query_parameters_are_taken_out_of_the_address_the_browser_keeps(string url, string kept) =>
        Assert.Equal(kept, ChromiumWebView.WithoutSecrets(url, ["token", "tokenid"]));

    [Fact]
    public void A_missing_browser_fails_the_view_with_a_clear_message()
    {
        // A plain Fact is enough, as the path leads to no browser. A path that was given must not
        // be replaced by an installed Chromium, and the error has to name the option to correct.
        var view = Open(_server.Url("/pages/message"), chromiumPath: "/nonexistent/chromium");
        PumpUntil(() => view.IsDone, "start failure");
        Assert.True(view.Failed);
        Assert.Contains("ChromiumPath", view.Error);
        Assert.Empty(_loaded);
    }

    [ChromiumFact]
    public async Task The_scorm_sample_completes_and_the_sandbox_records_status_and_score()
    {
        // The address already has a query, so the token is added with an ampersand. Course and
        // token together are the key under which the attempt is looked up below.
        Open(_server.Url("/media/scorm/player?course=42") + "&token=tok-1");
        PumpUntil(() => _loaded.Count == 1, "player loaded");
        await Act(async p =>
        {
            var frame = await WaitForFrame(p);
            await frame.WaitForSelectorAsync("#complete");
            // Clicking before the lesson reports itself as in progress could come ahead of its
            // start.
            await frame.WaitForExpressionAsync("document.getElementById('status').textContent === 'In progress'", new WaitForFunctionOptions());
            await frame.ClickAsync("#complete");
            // The server's record is read after this, so the test waits until the lesson shows
            // that it is complete.
            await frame.WaitForExpressionAsync("document.getElementById('status').textContent.startsWith('Completed')", new WaitForFunctionOptions());
        });

        var attempt = _server.Scorm.Find("42", "tok-1");
        Assert.NotNull(attempt);
        Assert.Equal("completed", attempt.LessonStatus);
        Assert.Equal("90", attempt.ScoreRaw);
        Assert.True(attempt.Finished);
        // The whole list is compared in order, so a second commit or a missing finish fails the
        // test.
        Assert.Equal(new[] { "LMSInitialize", "LMSCommit", "LMSFinish" }, attempt.Calls);
        Assert.Equal((100, "6"), _server.Scorm.Progress("42", "tok-1"));
    }

    private static async Task<IFrame> WaitForFrame(IPage page)
    {
        // The package's frame may get its address after the player page has loaded, so it is
        // looked for up to 200 times with 25 ms between.
        for (var i = 0; i < 200; i++)
        {
            var frame = page.Frames.FirstOrDefault(f => f.Url.EndsWith("/index.html", StringComparison.Ordinal));
            if (frame != null) return frame;
            await Task.Delay(25);
        }
        throw new TimeoutException("the package frame did not load");
    }
}

/// <summary>A plain X window of this process, standing in for the app's window, and what the X server says of others.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class StandInAppWindow : IDisposable
{
    /// <summary>
    /// One connection serves all calls of this object, and it has to stay open until the window is
    /// destroyed.
    /// </summary>
    private readonly IntPtr _display;
    public IntPtr Window { get; }

    public StandInAppWindow()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("no X display");
        Window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 0, 0, 300, 300, 0, IntPtr.Zero, IntPtr.Zero);
        var pid = XInternAtom(_display, "_NET_WM_PID", false);
        // Xlib takes data of format 32 as an array of C longs, 8 bytes each on 64-bit Linux, hence
        // IntPtr and not int elements.
        XChangeProperty(_display, Window, pid, (IntPtr)6, 32, 0, [(IntPtr)Environment.ProcessId], 1);
        XMapWindow(_display, Window);
        // Xlib buffers requests; without the flush other programs might not see the window yet.
        XFlush(_display);
    }

    /// <summary>How many windows are transients of this one.</summary>
    public int Transients()
    {
        var count = 0;
        // Starts at the root window because transients belong to other clients. A result of 0
        // means that the window has no such hint.
        Walk(XDefaultRootWindow(_display), 0, w =>
        {
            if (w != Window && XGetTransientForHint(_display, w, out var owner) != 0 && owner == Window) count++;
        });
        return count;
    }

    /// <summary>
    /// Visits a window and then its children, down to depth 4 below the root. Looking at the top
    /// level alone is not enough, as a window manager may place windows inside frames of its own.
    /// </summary>
    private void Walk(IntPtr window, int depth, Action<IntPtr> visit)
    {
        visit(window);
        if (depth >= 4 || XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return;
        // The ids come as an array of C longs, so one entry is as wide as a pointer.
        for (var i = 0; i < count; i++) Walk(System.Runtime.InteropServices.Marshal.ReadIntPtr(children, i * IntPtr.Size), depth + 1, visit);
        // The array belongs to the caller and is freed here; it is null when the window has no
        // children.
        if (children != IntPtr.Zero) XFree(children);
    }

    public void Dispose()
    {
        // The window goes first, as the call needs the connection that the next line closes.
        XDestroyWindow(_display, Window);
        XCloseDisplay(_display);
    }

    /// <summary>
    /// Windows, atoms and displays are as wide as a C long or a pointer, so they are passed as
    /// IntPtr; an int would cut them on 64-bit Linux.
    /// </summary>
    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, IntPtr borderColour, IntPtr background);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XMapWindow(IntPtr display, IntPtr window);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFlush(IntPtr display);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFree(IntPtr data);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XGetTransientForHint(IntPtr display, IntPtr window, out IntPtr owner);
    [System.Runtime.InteropServices.DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [System.Runtime.InteropServices.DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, IntPtr[] data, int elements);
}
