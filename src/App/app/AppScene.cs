using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Device;
using Brelmont.Platform.Preferences;

namespace Brelmont.Scripts;

/// <summary>
/// Builds the app's scene in start-up order: the session state and the first-run defaults first, then
/// the screens from the layout files, and the sign-in controller last, since its session check reads
/// the server base, the edition and the defaults.
/// </summary>
public static class AppScene
{
    /// <summary>The layout files of the main scene, loaded and bound together; later files draw over earlier ones,
    /// so the info and settings screens, which open over any screen, come after the screens and before the popups.</summary>
    public static readonly string[] SceneFiles = ["Main", "Home", "Footer", "Search", "CoursePage", "Player", "PreLogin", "Popups", "Dashboard", "Notifications", "Settings", "Accounts", "ShellRest", "Assignment", "Activities", "Catalogue", "Qhse"];

    /// <summary>The files the login's first frame shows; the rest are built and placed after that frame.</summary>
    public static readonly string[] FirstFiles = ["Main", "PreLogin"];

    /// <summary>The quiz's and the survey's screens.</summary>
    public const string ActivitiesFile = "Activities";

    /// <summary>The popups of the course lists: rating, favourites, load failure, restricted course.</summary>
    public const string CatalogueFile = "Catalogue";

    /// <summary>The QHSE message popups and the notification and certificate PDF viewer.</summary>
    public const string QhseFile = "Qhse";

    /// <summary>The files of screens home does not show, built the first time something needs them (after the rest).</summary>
    public static readonly string[] OnDemandFiles = [ActivitiesFile, CatalogueFile, QhseFile];

    /// <summary>The object that carries the sign-in controller; it is switched on after everything else.</summary>
    public const string SessionObject = "SessionControllers";

    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Starts on workers what building the scene needs and no window does: parsing the layout files,
    /// looking up their component types, building the login's files and loading the protected store's cipher
    /// and the network check's code, while the frame loop's thread opens the window. The login's built objects are
    /// handed to <paramref name="loginBuilt"/> on the worker before anything else may touch them.</summary>
    public static void PrepareAhead(string? assetsRoot = null, Action<SceneObject>? loginBuilt = null)
    {
        var root = assetsRoot ?? DefaultAssetsRoot;
        // one start on the frame loop's thread: the worker starts the rest, then builds the login's files
        _builtAhead = (root, Task.Run(() =>
        {
            StartWarmUps(root);
            return BuildFirstLayouts(root, loginBuilt);
        }));
    }

    private static void StartWarmUps(string root)
    {
        // the app's component types are looked up beside the engine's, which the first file's build looks up first
        Task.Run(() =>
        {
            using var _ = StartupTrace.Time("component types");
            LayoutLoader.PrepareTypes(typeof(AppScene).Assembly);
        });
        // a file built on demand is parsed when it is needed, so an unopened screen holds no document
        var order = FirstFiles.Concat(SceneFiles.Except(FirstFiles).Except(OnDemandFiles)).ToArray();
        // only the login's files are worked out ahead: the rest is built after the first frame
        Task.Run(() => LayoutPreload.Start(root, order, LayoutLoader.Warmer(typeof(AppScene).Assembly), FirstFiles.Length));
        Task.Run(() =>
        {
            using var _ = StartupTrace.Time("cipher");
            ProtectedStore.PrepareAhead();
            // the field cipher's block decryptor, made as the services are put together
            using var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = new byte[16];
            aes.Mode = System.Security.Cryptography.CipherMode.ECB;
            aes.Padding = System.Security.Cryptography.PaddingMode.None;
            aes.CreateDecryptor().Dispose();
        });
        Task.Run(() => new ReachabilityProbe().Current); // loads the network interface code the first check runs
        Task.Run(() =>
        {
            // compiles what the first frame runs
            using var _ = StartupTrace.Time("frame path warm-up");
            FramePathWarmUp.Run();
        });
    }

    // The main screen's badges and default pictures are taken as its controllers start, which they do once the
    // rest of the scene is placed; the quiz's and survey's cards are painted when their screens are first built.
    private static void PaintShellIcons()
    {
        using var _ = StartupTrace.Time("shell icons");
        ShellSprites.StatusBadges();
        ShellSprites.Get("thumb_default");
        ShellSprites.Get("profile_default");
        foreach (var name in ShellSprites.IconNames) ShellSprites.Get(name);
    }

    private static (string Root, Task<BuiltLayouts> Built)? _builtAhead;

    /// <summary>The login's files built and bound aside, held as templates, the rest still to build, and the
    /// sprites they took.</summary>
    private sealed record BuiltLayouts(SpriteLibrary Sprites, LayoutStages Stages);

    // The login's icons; the shell's and the dashboard's sets are painted with the rest of the scene.
    private static SpriteLibrary PaintSprites()
    {
        using var _ = StartupTrace.Time("login's sprites painted");
        var sprites = new SpriteLibrary();
        AppSprites.Register(sprites);
        return sprites;
    }

    // The two later sets painted side by side; each adds only names not taken yet, as they do when registered
    // one after another into one library.
    private static void PaintRestSprites(SpriteLibrary sprites)
    {
        using var _ = StartupTrace.Time("rest of the sprites painted");
        var sets = new[] { new SpriteLibrary(), new SpriteLibrary() };
        Parallel.Invoke(() => ShellRestSprites.Register(sets[0]), () => DashboardSprites.Register(sets[1]));
        foreach (var set in sets)
            foreach (var name in set.Names)
                if (!sprites.Contains(name)) sprites.Add(name, set.Get(name)!);
    }

    // Building and binding make objects, components and their settings only: no hook runs and nothing touches
    // the window, so this runs on a worker while the window opens. A stand-in root takes the place of the
    // engine's, which holds nothing the layout files name. The objects are built while the sprites are painted
    // beside them; the sprites they name are set before binding.
    private static BuiltLayouts BuildFirstLayouts(string assetsRoot, Action<SceneObject>? built = null)
    {
        var sprites = Task.Run(PaintSprites);
        var root = new SceneObject("Canvas");
        var loader = new LayoutLoader(sprites, root, assetsRoot).RegisterAssembly(typeof(AppScene).Assembly);
        LayoutStages stages;
        using (StartupTrace.Time("login's layouts built and bound"))
            stages = loader.BuildInStages(root, SceneFiles, FirstFiles, OnDemandFiles);
        built?.Invoke(root);
        return new BuiltLayouts(sprites.GetAwaiter().GetResult(), stages);
    }

    /// <summary>Builds the login's files and places them; the rest of the scene is built on a worker and placed
    /// at the start of the frame after the first drawn one, or earlier when a controller of it is asked for
    /// (<see cref="EngineCore.CompleteScene"/>). The result holds the rest's objects and errors once it is placed.</summary>
    public static LayoutResult Build(EngineCore engine, AppServices services, string? assetsRoot = null)
    {
        StartupTrace.Mark("services made");
        AppServices.Current = services;
        services.FieldCipher.Register();
        var root = assetsRoot ?? DefaultAssetsRoot;
        var ahead = _builtAhead is { } a && a.Root == root ? a.Built : null;
        _builtAhead = null;

        // the session state wakes while the worker may still be binding: it takes no sprite and no layout object
        using (StartupTrace.Time("session state"))
        {
            var session = new SceneObject("GameData", engine.Root);
            session.AddComponent<GameData>();
            session.AddComponent<PLayerRecordKeys>();
        }

        // without a head start (tests, another assets folder) the same build runs here, so both start the same way
        BuiltLayouts built;
        using (StartupTrace.Time("waited for the login's layouts"))
            built = ahead != null ? ahead.GetAwaiter().GetResult() : BuildFirstLayouts(root);
        foreach (var name in built.Sprites.Names) engine.Sprites.Add(name, built.Sprites.Get(name)!);
        var stages = built.Stages;
        // the general edition restyles every object once as it starts, so it starts with every file built
        if (GameData.Instance is { isOrvaneVantoApp: true }) stages.BuildAllWithRest();
        var result = stages.First;
        using (StartupTrace.Time("login's layouts placed"))
            stages.PlaceFirst(engine.Root);

        // the rest is built on workers once the first frame is drawn, or at once when asked for before
        var sprites = built.Sprites;
        var loginSprites = sprites.Names.ToHashSet();
        var rest = new Lazy<Task>(() =>
        {
            Task.Run(PaintShellIcons);
            return Task.Run(() =>
            {
                PaintRestSprites(sprites);
                using (StartupTrace.Time("rest of the layouts built"))
                    stages.BuildRest();
            });
        });
        engine.WhenFirstFrameDrawn(() => _ = rest.Value);
        engine.CompleteSceneLater(() =>
        {
            using (StartupTrace.Time("waited for the rest of the layouts"))
                rest.Value.GetAwaiter().GetResult();
            foreach (var name in sprites.Names)
                if (!loginSprites.Contains(name)) engine.Sprites.Add(name, sprites.Get(name)!);
            LayoutResult placed;
            using (StartupTrace.Time("rest of the layouts bound"))
                placed = stages.BindRest();
            using (StartupTrace.Time("rest of the layouts placed"))
                stages.PlaceRest(engine.Root);
            result.Objects.AddRange(placed.Objects);
            result.Errors.AddRange(placed.Errors);
            foreach (var error in result.Errors) services.Log.Write("layout: " + error);
            using (StartupTrace.Time("session controllers on"))
                engine.Root.FindDeep(SessionObject)?.SetActive(true);
        });
        stages.PlaceRestFirst = engine.CompleteScene;
        stages.BuiltOnDemand += (name, built) =>
        {
            result.Objects.AddRange(built.Objects);
            result.Errors.AddRange(built.Errors);
            foreach (var error in built.Errors) services.Log.Write("layout: " + error);
            engine.StartPlacedNow(built.Objects);
        };
        engine.BuildLayoutsWhenNeeded(name =>
        {
            if (stages.IsBuilt(name)) return;
            using (StartupTrace.Time(name + " built on demand"))
                stages.Need(name);
        });
        return result;
    }

    /// <summary>Forgets every controller of a run, so the next run (a test) starts clean.</summary>
    public static void ResetStatics()
    {
        GameData.ResetStatics();
        UserManagementController.ResetStatics();
        startscript.ResetInstance();
        RadioButtonSystem.ResetInstance();
        DeleteAccount.ResetInstance();
        ReadCountryCode.ResetInstance();
        GoogleSignDemo.ResetStatics();
        Profileupload.ResetStatics();
        CalendarController.ResetStatics();
        ViewDemoScript.ResetStatics();
        MicrosoftSignInPage.ResetStatics();
        VideoAppStartScript.ResetInstance();
        ShellStatics.Reset();
        ModifyUIScript.ResetInstance();
        OfflineNotificationManager.ResetInstance();
        VideoAppStartScript.ResetQhseStatics();
        NotificationManager.ResetInstance();
        FirebaseController.ResetStatics();
        playvideo.ResetInstance();
        UserGuideVideoPlayer.ResetInstance();
        PlayerStatics.Reset();
        Videodata.ResetInstance();
        SearchVideoController.ResetInstance();
        PieChart.ResetInstance();
        VideoAppStartScript.BarChartSteps = 0;
        EncryptionDecryption.ResetInstance();
        QuizControllerScript.ResetStatics();
        SurveyScript.ResetInstance();
        AppServices.Current = null;
    }
}
