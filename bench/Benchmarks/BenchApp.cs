using System.Text.Json;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Testing;
using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>Keeps every request open until the benchmark answers it.</summary>
public sealed class HeldWebClient : IWebClient
{
    public List<(WebRequestOperation Op, string Body)> Requests { get; } = new();

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Hold(new WebRequestOperation(url, "POST"), body);

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Hold(new WebRequestOperation(url, "GET"), "");

    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) =>
        Hold(new WebRequestOperation(url, "POST"), "");

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) =>
        Hold(new WebRequestOperation(url, "GET"), "");

    private WebRequestOperation Hold(WebRequestOperation op, string body)
    {
        Requests.Add((op, body));
        return op;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> _answerBytes = new();

    /// <summary>Encodes answers ahead, so a timed run starts from their bytes as the socket gives them.</summary>
    public void Prepare(params string[] answers)
    {
        foreach (var text in answers)
            if (!_answerBytes.TryGetValue(text, out _)) _answerBytes.Add(text, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Answers the open POST to the path with HTTP 200; false when none is waiting.</summary>
    public bool Answer(string path, string text)
    {
        foreach (var (op, _) in Requests)
            if (op.Method == "POST" && op.Url.EndsWith(path, StringComparison.Ordinal) && !op.IsDone)
            {
                // As the web client hands an answer over: its bytes, and the text decoded from them. The bytes
                // arrive from the socket, so their encoding here is done once per answer and not timed again.
                if (!_answerBytes.TryGetValue(text, out var bytes)) _answerBytes.Add(text, bytes = System.Text.Encoding.UTF8.GetBytes(text));
                op.Complete(WebResultKind.Success, 200, bytes, System.Text.Encoding.UTF8.GetString(bytes), "");
                return true;
            }
        return false;
    }

    public bool Waiting(string path) =>
        Requests.Any(r => r.Op.Method == "POST" && r.Op.Url.EndsWith(path, StringComparison.Ordinal) && !r.Op.IsDone);
}

/// <summary>The whole app on a given backend with a held web client and a temporary data folder.</summary>
public sealed class BenchApp : IDisposable
{
    public EngineCore Engine { get; }
    public HeldWebClient Web { get; } = new();
    public Driver Driver { get; }
    public AppServices Services { get; }
    private readonly DataFolder _folder;

    public BenchApp(IRenderBackend backend)
    {
        AppScene.ResetStatics();
        var settings = JsonSerializer.Deserialize<AppSettings>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")))!;
        settings.ProductionServer = "https://learn.example";
        _folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-bench", Guid.NewGuid().ToString("N")));
        Engine = new EngineCore(backend, new SteppedClock(), new FontconfigLocator());
        Services = new AppServices
        {
            Settings = settings,
            Preferences = new InMemoryPreferences(),
            DataFolder = _folder,
            Web = Web,
            Device = new DeviceInfo(_folder, settings),
            Reachability = new Reachable(),
            Launch = new LaunchArguments(new Dictionary<string, string>()),
            Log = new MemoryLog(),
            Clock = () => Engine.UnscaledTime,
            FieldCipher = new EncryptionDecryption(settings.FieldCipherKey, settings.FieldCipherIv),
            FileCipher = new Encryption(settings.FileCipherPassPhrase, Convert.FromBase64String(settings.FileCipherSaltBase64)),
        };
        var layout = AppScene.Build(Engine, Services);
        if (!layout.Ok) throw new InvalidOperationException(string.Join("\n", layout.Errors));
        Driver = new Driver(Engine);
        Engine.Step(5);
    }

    /// <summary>Types the form and presses the button; the sign-in request is then held open.</summary>
    public void SendSignInForm()
    {
        Driver.Type("Loginpanel/Card/UserName", HomeFeedAnswers.UserName);
        Driver.Type("Loginpanel/Card/Password", "Bench-Pass-1");
        Driver.Click("Loginpanel/Card/Login");
        if (!Web.Waiting(UserManagementController.LoginPath)) throw new InvalidOperationException("the form sent no sign-in request");
    }

    /// <summary>
    /// The sign-in answer and then both home answers, each handed over as soon as its request is out,
    /// until the join has run (rows laid out, cache written) and one more frame is drawn.
    /// </summary>
    public void AnswerUntilHomeDrawn(string signIn, string enrolled, string suggested)
    {
        Web.Answer(UserManagementController.LoginPath, signIn);
        var store = () => Videodata.Instance!;
        bool enrolledSent = false, suggestedSent = false;
        for (var frame = 0; frame < 600; frame++)
        {
            Engine.RunFrame();
            if (!enrolledSent) enrolledSent = Web.Answer(Videodata.EnrolledCoursesPath, enrolled);
            if (!suggestedSent) suggestedSent = Web.Answer(Videodata.SuggestedCoursesPath, suggested);
            if (enrolledSent && suggestedSent && !store().firstHomePanelFlag)
            {
                Engine.RunFrame();
                return;
            }
        }
        throw new InvalidOperationException("home did not finish loading");
    }

    /// <summary>Signs in to a home of 70 tiles (30 assigned, 10 requested, 10 favourites, 10 new, 10 trending).</summary>
    public void SignInToHome70()
    {
        var ed = Services.FieldCipher;
        SendSignInForm();
        AnswerUntilHomeDrawn(HomeFeedAnswers.SignIn(ed),
            HomeFeedAnswers.Enrolled(ed, assigned: 30, requested: 10, favourites: 10),
            HomeFeedAnswers.Suggested(ed, firstId: 50, newUploads: 10, trending: 10));
    }

    /// <summary>The bench user has no verified contact: the question over the home screen is put off, as a user would.</summary>
    public void PutOffContactQuestion()
    {
        Engine.StepSeconds(1);
        if (!Driver.IsActive("NoMailNumVerifiedPanel")) return;
        Driver.Click("NoMailNumVerifiedPanel/Card/OkButton");
        Engine.StepSeconds(1);
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Dispose();
        AppScene.ResetStatics();
        try { Directory.Delete(_folder.Root, recursive: true); } catch (IOException) { }
    }

    private sealed class Reachable : IReachability
    {
        public NetworkReachability Current => NetworkReachability.ViaLocalNetwork;
    }
}
