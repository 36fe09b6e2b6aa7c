/*
 * Opens a SCORM course in a web view and, once the learner closes it, brings the course's stored
 * status up to date. EnableScormPlayerPanel starts a coroutine that creates the view, waits for it
 * to initialise and loads the launch address. The panel's buttons lead to DisableScormPlayerPanel,
 * which closes the view and posts the course's id; the answer ends in ApplyProgress, which writes
 * to Videodata and drives VideoAppStartScript. WebView names the view of the current opening, and
 * code that resumes after a wait compares its own view with it. ScormID and ScormUrl must be set
 * before the panel is opened.
 */
using Brelmont.Engine.Runtime;
using System.Collections;
using System.Globalization;
using System.Net;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>
/// A SCORM course: its launch page in a web view, and on closing the learner's progress asked of the
/// server, which sets the course's status, labels and tiles.
/// </summary>
public sealed class ScormPlayerScript : Behaviour
{
    private static ScormPlayerScript? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ScormPlayerScript? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetInstance() => Instance = null;

    public const string ProgressPath = "/sarvwebservice/getScormProgess.php";

    public string ScormID = "";
    public string ScormUrl = "";

    [SceneRef] public SceneObject? ScormAttachmentPanel;
    [SceneRef] public SceneObject? ScormPlayerCanvas;
    [SceneRef] public Text? ScormNote;
    [SceneRef] public SceneObject? ScormLoading;
    [SceneRef] public SceneObject? ToastMessagePopup;
    [SceneRef] public Slider? slider;

    /// <summary>The page of the open course; null while closed.</summary>
    [NonSerialized] public IWebView? WebView;

    /// <summary>
    /// Held as a delegate so that the clock can be replaced; it supplies the completion date that
    /// is shown and stored.
    /// </summary>
    [NonSerialized] public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        // Reading Instance while the slot is empty completes the scene first, so another copy may
        // have claimed the slot by now. The later copy then destroys its own object.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        CloseWebView();
        // The comparison keeps a destroyed duplicate from emptying the slot of the copy in use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// The launch address with the session token, which is added only for a page of the configured
    /// server over https (or the local stand-in on this machine); any other page gets the address as it is.
    /// </summary>
    public static string LaunchAddress(string scormUrl, string serverBase, string token)
    {
        if (!Uri.TryCreate(scormUrl, UriKind.Absolute, out var page) || !Uri.TryCreate(serverBase, UriKind.Absolute, out var server))
            return scormUrl;
        var sameServer = string.Equals(page.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase) &&
                         string.Equals(page.Host, server.Host, StringComparison.OrdinalIgnoreCase) && page.Port == server.Port;
        var secure = page.Scheme == Uri.UriSchemeHttps || (page.Scheme == Uri.UriSchemeHttp && page.IsLoopback);
        if (!sameServer || !secure || token == "") return scormUrl;
        return scormUrl + (page.Query.Length > 1 ? "&" : "?") + "token=" + Uri.EscapeDataString(token);
    }

    public const string OpeningText = "Opening the course...";
    public const string NoWebPagesText = "The course cannot be shown on this device. Tap Done to go back.";

    public void EnableScormPlayerPanel() => StartCoroutine(OpenPanel());

    private IEnumerator OpenPanel()
    {
        IWebView? view = null;
        try
        {
            ShowScormLoading();
            // Clears WebView too, so a coroutine still waiting for an earlier view stops at its
            // next comparison.
            CloseWebView();
            // A failure left from the previous opening would make closing this course skip its
            // progress request.
            _pageFailed = false;
            SetNote(OpeningText);
            view = Services.WebPages?.Create();
            WebView = view;
            ScormAttachmentPanel?.SetActive(true);
            BindCloseButtons();
            if (view != null)
            {
                // The handler captures its own view, which lets OnPageFailed tell a late report
                // about a replaced view from one about the current view.
                view.LoadFailed += reason => OnPageFailed(view, reason);
                PlacePage(view);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Null when the device offers no web pages or when a step before or at the creation threw.
        // The loading cover must go here, because the timer that hides it is started only after a
        // page load.
        if (view == null)
        {
            HideScormLoading();
            if (ScormAttachmentPanel is { ActiveSelf: true }) SetNote(NoWebPagesText);
            yield break;
        }
        while (!view.IsInitialized && !view.Failed && ReferenceEquals(WebView, view)) yield return null;
        // The wait also ends when the panel was closed or opened again; leaving at once keeps this
        // run from touching the newer opening's screen.
        if (!ReferenceEquals(WebView, view)) yield break;
        if (view.Failed)
        {
            OnPageFailed(view, view.Error);
            yield break;
        }
        var gd = GameData.Instance;
        var address = LaunchAddress(ScormUrl, gd?.IPServer ?? "", gd?.token ?? "");
        view.Load(address);
        view.InitialUrl = address;
        // A failure reported during Load has already cleared WebView, and then neither the toast
        // nor the timer may start.
        if (!ReferenceEquals(WebView, view)) yield break;
        ShowToastMessagePopup();
        // The cover goes after a fixed delay of 4, whether or not the page has finished loading.
        Invoke(nameof(HideScormLoading), 4);
    }

    /// <summary>The page goes over the panel's area under its bar, so that the bar's Close and Done stay beside it.</summary>
    private void PlacePage(IWebView view)
    {
        if (ScormPlayerCanvas == null) return;
        var holder = new SceneObject("ScormWebView", ScormPlayerCanvas);
        holder.Rect.Stretch();
        holder.AddComponent<WebViewFrame>().Attach(view);
    }

    // A page that did not open is closed, so that no blank window stays over the panel; the panel says why once.
    private void OnPageFailed(IWebView view, string reason)
    {
        // CloseWebView clears WebView, so a second report about the same view stops here as well
        // and the learner is told once.
        if (!ReferenceEquals(WebView, view)) return;
        _pageFailed = true;
        Services.Log.Write("Vorel, error the course page did not open: " + reason);
        CloseWebView();
        // Left pending, the timer could fire during the next opening and take away its loading
        // cover too early.
        CancelInvoke(nameof(HideScormLoading));
        HideScormLoading();
        if (ToastMessagePopup is { ActiveSelf: true }) HideToastMessagePopup();
        SetNote("The course could not be opened: " + reason + ". Please try again later, or tap Done to go back.");
    }

    /// <summary>
    /// Set by OnPageFailed, cleared by the next opening, and read on closing to decide whether
    /// progress is asked for.
    /// </summary>
    private bool _pageFailed;

    private void SetNote(string text)
    {
        if (ScormNote != null) ScormNote.Content = text;
    }

    private void BindCloseButtons()
    {
        if (ScormAttachmentPanel is not { ChildCount: > 0 } panel) return;
        // The buttons under the panel's first child all close the course. Each opening binds them
        // again, so old listeners go first; otherwise one tap would ask for progress several
        // times.
        foreach (var button in panel.GetChild(0).GetComponentsInChildren<Button>())
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(DisableScormPlayerPanel);
        }
    }

    public void DisableScormPlayerPanel()
    {
        try
        {
            CloseWebView();
            ScormAttachmentPanel?.SetActive(false);
            // A course whose page never opened has no progress to ask for; the panel has said why already.
            if (_pageFailed) return;
            CreateInputDataForScromAPI();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void CloseWebView()
    {
        var view = WebView;
        // Cleared before Close, so that anything the closing sets off already finds this view out
        // of use.
        WebView = null;
        // Every child of the canvas is destroyed, so ScormPlayerCanvas must hold nothing but page
        // holders. The list is copied because destroying may change the children while they are
        // walked.
        if (ScormPlayerCanvas != null)
            foreach (var holder in ScormPlayerCanvas.Children.ToList()) Destroy(holder);
        if (view == null) return;
        try { view.Close(); view.Dispose(); }
        catch (Exception e) { AppServices.Current?.LogError(e); }
    }

    public void ShowScormLoading() => ScormLoading?.SetActive(true);
    public void HideScormLoading() => ScormLoading?.SetActive(false);

    public void ShowToastMessagePopup()
    {
        VideoAppStartScript.Instance?.StartAnimationPanel(ToastMessagePopup, "Show", 0);
        Invoke(nameof(HideToastMessagePopup), 5);
    }

    public void HideToastMessagePopup() => VideoAppStartScript.Instance?.StartAnimationPanel(ToastMessagePopup, "Hide", 1);

    /// <summary>
    /// Username and token go through the field cipher before they enter the record; the course id,
    /// channel and version are sent as they are.
    /// </summary>
    public void CreateInputDataForScromAPI()
    {
        var gd = GameData.Instance;
        var record = new ScormResultAPI
        {
            username = Services.FieldCipher.AESEncryption(Services.Preferences.GetString("username")),
            scormid = ScormID,
            channel = gd?.appChannel ?? "",
            version = Services.Device.AppVersion,
            token = Services.FieldCipher.AESEncryption(gd?.token ?? ""),
        };
        StartCoroutine(GetScromDataFromAPI(RequestJsonWriter.Write(record)));
    }

    public IEnumerator GetScromDataFromAPI(string InputData)
    {
        yield return null;
        var gd = GameData.Instance;
        // Kept in a local, so that the answer is applied to this course even if ScormID changes
        // during the request.
        var id = ScormID;
        var op = Services.Web.Post((gd?.IPServer ?? "") + ProgressPath, InputData,
            new Dictionary<string, string> { ["Content-Type"] = "application/json" }, TimeSpan.FromSeconds(120));
        yield return op;
        OnProgressAnswer(op, id);
    }

    internal void OnProgressAnswer(WebRequestOperation op, string id)
    {
        try
        {
            // Only a delivered record changes the store. The other three outcomes log a line and
            // show a warning, and an unreachable server also takes the loading bar down.
            // Exceptions from ApplyProgress are logged by the catch below.
            RequestOutcome.OfRecord(op).Match(
                delivered => ApplyProgress(id, delivered.Root["lesson_progress"].Value, delivered.Root["status"].Value),
                refused => ProgressNotRead(refused, refused.Code == 500 ? "Vorel, Something went wrong" : refused.LogLine("Vorel, SCORM progress")),
                unreachable =>
                {
                    startscript.Instance?.DeactivateLoadingBar();
                    ProgressNotRead(unreachable, unreachable.LogLine("Vorel, SCORM progress"));
                },
                unreadable => ProgressNotRead(unreadable, unreadable.LogLine("Vorel, SCORM progress")));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public const string ProgressFailedTitle = "Progress not updated";

    // The course store and the tiles keep what they showed; the server still holds what the package recorded.
    private void ProgressNotRead(RequestOutcome outcome, string logLine)
    {
        Services.Log.Write(logLine);
        VideoAppStartScript.Instance?.ShowWarningPoup(ProgressFailedTitle,
            outcome.Says + " The course's progress is asked for again the next time you close it.");
    }

    private void ApplyProgress(string id, string p, string statusText)
    {
        var vsc = VideoAppStartScript.Instance!;
        var vd = Videodata.Instance!;
        // The status is parsed and the course looked up before the first change, so a malformed
        // status or an unknown id leaves store and screen untouched.
        var s = int.Parse(statusText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var i = vd.IndexOfCourse(id);
        if (i < 0) throw new InvalidOperationException("course not in the store: " + id);
        // The status before this answer, which decides whether a completion is new or was already
        // celebrated.
        var s0 = vd.VideoStatus_List[i];
        // Status 7 shares icon 6, because icon 7 marks a requested course: status 1 with
        // isRequested "true" gives 7, provided at least 8 sprites are loaded.
        var icon = s == 7 ? 6 : s;
        if (s == 1 && vd.isRequested_List[i] == "true" && vsc.VideoStatusSprite.Count >= 8) icon = 7;
        vsc.SetStatusButtonIcon(icon);
        if (slider != null) slider.Value = int.Parse(p, CultureInfo.InvariantCulture);
        // With p "100", an old status "1" and a new status 7, the face shows today, the date is
        // stored as Unix seconds, and the congratulations panel opens. With an old status "6", the
        // stored date is shown and the next video is loaded instead.
        if (p == "100")
        {
            vsc.GetNextVideoId(id);
            if (s0 is "6" or "7")
            {
                vsc.ShowCompletedFace(CompletionText.StoredDate(vd.videocompletedOn_List[i]), CompletionText.CountView(vd, i, "1 Time"));
            }
            else if (s is 6 or 7)
            {
                vsc.ShowCompletedFace(CompletionText.Date(Now()), CompletionText.CountView(vd, i, "1 Time"));
                vd.videocompletedOn_List[i] = Now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            }
            // A package finished before ("7" is the server's own completed) was counted and congratulated then.
            if (s0 is "6" or "7") vsc.LoadNextVideo();
            else if (s is 6 or 7)
            {
                vsc.ShowCompletedOnHomeRowLabel(i);
                vsc.EnableCongratsPanel(id);
            }
            if (s is 6 or 7) vsc.MarkCertificateReady();
        }
        // Written before the refresh, so that a refresh reading the store finds the new status.
        vd.VideoStatus_List[i] = s.ToString(CultureInfo.InvariantCulture);
        vsc.RefereshHomeData(id);
    }
}

/// <summary>The SCORM progress request.</summary>
public sealed class ScormResultAPI
{
    /// <summary>
    /// Username and token arrive already encrypted by CreateInputDataForScromAPI.
    /// </summary>
    public string username = "";
    public string scormid = "";
    public string channel = "";
    public string version = "";
    public string token = "";
}
