/*
 * Starts the app, or only writes the baked icons when asked to. Main first sets slow work going
 * ahead of the window: the window library, the fonts, the scene's preparation and the start-up
 * files. EngineHost.Run then gets a backend factory and a callback that waits for the files,
 * creates the services and hands them to AppScene.Build. A problem with the files leaves the
 * callback through a shared local, and the finally block disposes what was created. BackendWindow
 * tells the web page host where the window is.
 */
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Raylib;
using Brelmont.Engine.Runtime;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Media;
using Brelmont.Platform.Pdf;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Push;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Web;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>
/// The composition root: settings, data folder, preferences, web client, device and launch extras,
/// then the engine host with the window (or the headless backend for --headless).
/// </summary>
public static class Program
{
    /// <summary>BRELMONT_WIFI=on or off fixes the Wi-Fi answer; anything else lets the machine tell.</summary>
    private static bool? WifiOverride(string? value) => value switch { "on" => true, "off" => false, _ => null };

    /// <summary>
    /// Returns 0 after baking, 1 when the start-up files gave a problem, and otherwise the engine's
    /// own code.
    /// </summary>
    public static int Main(string[] args)
    {
        // the build's step that paints the icons ahead (see the app's project file)
        if (args is ["--bake-sprites", var bakeTo])
        {
            // The pattern matches exactly two arguments; the flag alone or with a third argument
            // falls through to a normal start.
            BakedSprites.Write(bakeTo);
            return 0;
        }
        if (args.Contains("--log-debug")) StartupTrace.Enable(Console.Error.WriteLine);
        StartupTrace.Mark("main");
        if (!args.Contains("--headless")) WindowLibrary.LoadAhead();
        var options = EngineOptions.Parse(args);
        var fonts = new FontsLocatedAhead();
        if (!args.Contains("--chart-gallery"))
        {
            // This must give the same size as the backend factory below, because the login's
            // glyphs are rasterised ahead for the scale that follows from it; with another size
            // they would not fit what is drawn.
            var window = new System.Numerics.Vector2(options.Width ?? RaylibBackend.DefaultWidth, options.Height ?? RaylibBackend.DefaultHeight);
            AppScene.PrepareAhead(loginBuilt: options.Headless ? null : built => LoginGlyphsAhead.Start(built, fonts, window));
        }
        var rest = options.Remaining;
        var log = new ConsoleLog { ShowDebug = rest.Contains("--log-debug") };

        // Read from disk while the window opens; the scene waits for it.
        var reading = StartupFiles.ReadAhead(rest, log);
        // These locals are set inside the callback but read after Run or in the finally, so they
        // are declared outside the try. They stay null or empty when the callback stops early.
        string? problem = null;
        HttpWebClient? web = null;
        VlcStreamPlayer? player = null;
        ScreenAwake? awake = null;
        var clipPlayers = new List<VlcClipPlayer>();
        var audioSources = new List<VlcAudioSource>();
        try
        {
            var code = EngineHost.Run(options,
                o => o.Headless
                    ? new HeadlessBackend(new ShapedFontMetrics(), o.Width ?? 540, o.Height ?? 960)
                    : new RaylibBackend("Vanto", o.Width ?? RaylibBackend.DefaultWidth, o.Height ?? RaylibBackend.DefaultHeight),
                (engine, _) =>
                {
                    StartupTrace.Mark("window open");
                    (StartupFiles? files, string? readProblem) read;
                    // GetResult rethrows a failed read as its own exception, so only a problem the
                    // reader reported as text reaches the branch below.
                    using (StartupTrace.Time("waited for the start-up files"))
                        read = reading.GetAwaiter().GetResult();
                    var (files, readProblem) = read;
                    if (files == null)
                    {
                        // RequestQuit only asks the engine to end; the message is printed after
                        // Run returns, and the exit code is then 1 whatever the engine returned.
                        problem = readProblem;
                        engine.RequestQuit();
                        return;
                    }
                    var (settings, folder, prefs, device, launch) = (files.Settings, files.Folder, files.Preferences, files.Device, files.Launch);
                    if (rest.Contains("--chart-gallery"))
                    {
                        // The gallery is built without services, so the web client and the players
                        // stay null and the finally skips them.
                        Plotvane.ChartGallery.Build(engine.Root);
                        return;
                    }
                    web = new HttpWebClient(engine.Dispatcher);
                    var pageWeb = web;
                    player = new VlcStreamPlayer(engine.Dispatcher, log);
                    // The factories and the server lookup are delegates, run when called: the
                    // lookup gives GameData's server once there is one and ProductionServer until
                    // then. A salt that is not valid Base64 throws here, before the scene is
                    // built.
                    AppScene.Build(engine, new AppServices
                    {
                        Settings = settings,
                        Preferences = prefs,
                        DataFolder = folder,
                        Web = web,
                        Device = device,
                        Reachability = new ReachabilityProbe(),
                        Launch = launch,
                        Log = log,
                        StreamPlayer = player,
                        ClipPlayers = () =>
                        {
                            var clip = new VlcClipPlayer(engine.Dispatcher, log);
                            // Listed so that the finally can dispose the players handed out; the
                            // audio sources below are tracked the same way.
                            clipPlayers.Add(clip);
                            return clip;
                        },
                        AudioSources = () =>
                        {
                            var source = new VlcAudioSource(engine.Dispatcher, log);
                            audioSources.Add(source);
                            return source;
                        },
                        AudioClips = new AudioClipLoader(web, engine.Dispatcher, folder.FullPath("AudioClips")).Load,
                        Wifi = new WifiState { Override = WifiOverride(Environment.GetEnvironmentVariable("BRELMONT_WIFI")) },
                        WebPages = new ChromiumWebPageHost(new WebPageHostOptions
                        {
                            ChromiumPath = settings.ChromiumPath,
                            Headless = options.Headless,
                            HostWindow = new BackendWindow(engine.Backend),
                            EscapePressed = () => engine.PressKey(Brelmont.Engine.Input.Key.Escape),
                        }, engine.Dispatcher, log),
                        PdfViews = () => new PdfView(pageWeb, engine.Dispatcher, log),
                        Opener = new SystemOpener(),
                        SisterApps = new DesktopSisterAppLauncher(settings.SisterAppPaths),
                        ScreenAwake = awake = new ScreenAwake(log.Write),
                        Push = new DesktopPushClient(web, folder, () => GameData.Instance?.IPServer ?? settings.ProductionServer, log,
                            tokenStore: prefs),
                        Clock = () => engine.UnscaledTime,
                        FieldCipher = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv),
                        FileCipher = new Encryption(settings.FileCipherPassPhrase,
                            Convert.FromBase64String(settings.FileCipherSaltBase64)),
                    });
                },
                fonts);
            if (problem == null) return code;
            Console.Error.WriteLine(problem);
            return 1;
        }
        finally
        {
            // the preferences are saved (when anything changed) and closed even when the window never opened
            var read = reading.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result.Files : null).GetAwaiter().GetResult();
            // The continuation above turns a failed or cancelled read into null, so waiting for it
            // cannot throw and hide the exception that led here. It also waits for a read still
            // running, whose preferences would otherwise be left open.
            read?.Preferences.Dispose();
            player?.Dispose();
            awake?.Dispose();
            foreach (var clip in clipPlayers) clip.Dispose();
            foreach (var source in audioSources) source.Dispose();
            web?.Dispose();
        }
    }
}

/// <summary>The app's window as the web pages need it: where it is on the screen.</summary>
internal sealed class BackendWindow(Brelmont.Engine.Drawing.IRenderBackend backend) : IHostWindow
{
    public (int X, int Y) Origin
    {
        get
        {
            // Asked anew on each read, so a moved window is followed, and one reading serves both
            // coordinates. MathF.Round takes halves to the even number: 10.5 becomes 10 and 11.5
            // becomes 12.
            var p = backend.ScreenPosition;
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }
    }
}
