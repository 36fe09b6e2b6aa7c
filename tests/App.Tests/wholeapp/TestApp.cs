using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Testing;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.WholeApp;

/// <summary>
/// The whole app booted headless on a stepped clock: the real scene from the layout files, the real
/// web client (against the sandbox when one is given) and a temporary data folder.
/// </summary>
public sealed class TestApp : IDisposable
{
    public EngineCore Engine { get; }
    public Driver Driver { get; }
    public IPreferences Prefs { get; }
    public DataFolder Folder { get; }
    public MemoryLog Log { get; } = new();
    public FakeReachability Reachability { get; }
    public IWebClient Web { get; }
    public AppServices Services { get; }
    private readonly HttpWebClient? http;

    private TestApp(IPreferences prefs, DataFolder folder, FakeReachability reach, IWebClient? web, string? server,
        Func<IWebClient, IDataFolder, ILog, Brelmont.Platform.Push.IPushClient>? push = null, ILaunchArguments? launch = null,
        Func<EngineCore, Brelmont.Platform.WebPage.IWebPageHost>? webPages = null, Brelmont.Platform.Media.IStreamPlayer? stream = null,
        Func<IWebClient, IMainThreadDispatcher, IWebClient>? wrapWeb = null, bool pdf = false)
    {
        AppScene.ResetStatics();
        Prefs = prefs;
        Folder = folder;
        Reachability = reach;
        Engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        if (web == null) Web = http = new HttpWebClient(Engine.Dispatcher);
        else Web = web;
        if (wrapWeb != null) Web = wrapWeb(Web, Engine.Dispatcher);
        var services = TestServices.Make(prefs, Web, reach, () => Engine.UnscaledTime, folder, Log, launch, push?.Invoke(Web, folder, Log),
            webPages?.Invoke(Engine), stream,
            pdf ? () => new Brelmont.Platform.Pdf.PdfView(Web, Engine.Dispatcher, Log) : null);
        if (server != null) services.Settings.ProductionServer = server;
        Services = services;
        var layout = AppScene.Build(Engine, services);
        // the whole scene from the start, as tests find any screen's objects
        Engine.CompleteScene();
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        Driver = new Driver(Engine);
        Engine.Step();
    }

    /// <param name="seed">Writes the preferences and files the start finds.</param>
    public static TestApp Boot(string? server = null, IWebClient? web = null, bool reachable = true,
        Action<IPreferences, DataFolder>? seed = null,
        Func<IWebClient, IDataFolder, ILog, Brelmont.Platform.Push.IPushClient>? push = null, ILaunchArguments? launch = null,
        Func<EngineCore, Brelmont.Platform.WebPage.IWebPageHost>? webPages = null, Brelmont.Platform.Media.IStreamPlayer? stream = null,
        Func<IWebClient, IMainThreadDispatcher, IWebClient>? wrapWeb = null, bool pdf = false)
    {
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-app-tests", Guid.NewGuid().ToString("N")));
        var prefs = new MemoryPreferences();
        seed?.Invoke(prefs, folder);
        var reach = new FakeReachability
        {
            Current = reachable ? NetworkReachability.ViaLocalNetwork : NetworkReachability.NotReachable,
        };
        return new TestApp(prefs, folder, reach, web, server, push, launch, webPages, stream, wrapWeb, pdf);
    }

    public bool IsActive(string path) => Driver.IsActive(path);

    /// <summary>Steps frames until the condition holds; real requests need real time, so it also sleeps.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Signs in on the login form and waits for home with both feed answers joined and the loading bar gone.</summary>
    public void SignInToHome(string user = "anna.marsh", string password = "Harbour-Light-1", double seconds = 10)
    {
        Driver.Type("Loginpanel/Card/UserName", user);
        Driver.Type("Loginpanel/Card/Password", password);
        Driver.Click("Loginpanel/Card/Login");
        WaitFor(() => IsActive("HomePanel") && !Videodata.Instance!.firstHomePanelFlag && !startscript.Instance!.IsLoadingBarShown,
            "home with both feed answers joined", seconds);
    }

    /// <summary>Scrolls a list down a step at a time until the object is on screen (lists make tiles only for what
    /// is shown); fails when the list ends first.</summary>
    public void ScrollUntilShown(string scroll, string path)
    {
        // A tile kept ready just beyond the list's edge is made but not yet where a tap reaches.
        bool InView() => Driver.TryFind(path) is { } o && Driver.Find(scroll).Rect.WorldRect is var view
                         && o.Rect.WorldRect.Y >= view.Y && o.Rect.WorldRect.Bottom <= view.Bottom;
        for (var at = 1f; !InView(); at -= 0.05f)
        {
            if (at < 0) throw new Xunit.Sdk.XunitException(path + " is not in the list of " + scroll);
            Driver.Scroll(scroll, at);
            Engine.Step(2);
        }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Dispose();
        http?.Dispose();
        AppScene.ResetStatics();
        try { Directory.Delete(Folder.Root, recursive: true); } catch (IOException) { }
    }
}
