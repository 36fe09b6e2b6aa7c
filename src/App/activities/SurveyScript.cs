/*
 * Runs the survey screen, from the choice of a tab to the page of one survey. A tab choice sends a
 * numbered request, and the answer to the latest one fills parallel lists from which the rows are
 * built. SurveyRules decides what a click on a row does and whether the sign-in token goes into
 * the address. A click either opens a popup or starts a coroutine that puts a SurveyWebPage over
 * the panel, waits for its view and loads the address. SurveyWebPage owns that view and closes it
 * when its object is destroyed.
 */
using Brelmont.Engine.Runtime;
using System.Collections;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>The survey list request.</summary>
public sealed class SurveyVideoAPI
{
    /// <summary>
    /// GetSurveyData puts the enciphered user id here, not the plain one.
    /// </summary>
    public string userid = "";
    public string status = "";
    public string version = "";
    public string channel = "";
}

/// <summary>What a click on a survey row does.</summary>
public enum SurveyRowClick { None, OpenPage, NotPublishedSubmitted, NotPublishedEnded }

/// <summary>The rules of a survey row and of the survey address.</summary>
public static class SurveyRules
{
    /// <summary>
    /// The position is the tab's index in SetSurveyFilterData, and the text goes to the server as
    /// the request's status, so neither the order nor the spelling can change alone.
    /// </summary>
    public static readonly string[] Filters = ["All", "Active", "Submitted", "Ended"];

    /// <summary>Whether an answer's status member says the list could not be given.</summary>
    public static bool IsFailureStatus(string status) =>
        status.Equals("fail", StringComparison.OrdinalIgnoreCase) || status.Equals("failed", StringComparison.OrdinalIgnoreCase)
        || status.Equals("failure", StringComparison.OrdinalIgnoreCase) || status.Equals("error", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The order of the tests matters: an empty address wins over everything, then "Ended", then
    /// "Active". The matches are case-sensitive and look for a part of the status, and only the
    /// exact text "true" counts as a published result. So "Ended" with "false" gives
    /// NotPublishedEnded, while "Active" opens the page whatever showResult says.
    /// </summary>
    public static SurveyRowClick Click(string status, string showResult, string url)
    {
        if (url == "") return SurveyRowClick.None;
        if (status.Contains("Ended", StringComparison.Ordinal))
            return showResult == "true" ? SurveyRowClick.OpenPage : SurveyRowClick.NotPublishedEnded;
        if (status.Contains("Active", StringComparison.Ordinal)) return SurveyRowClick.OpenPage;
        // Every status that names neither Ended nor Active is handled as submitted.
        return showResult == "true" ? SurveyRowClick.OpenPage : SurveyRowClick.NotPublishedSubmitted;
    }

    /// <summary>
    /// The template with the user and survey put in, and the sign-in token after it. The token goes only to
    /// a page of the configured server (over https, or plain http on this machine); any other page gets the
    /// address without it.
    /// </summary>
    public static string Address(string template, string userId, string surveyId, string token, string serverBase)
    {
        // The placeholders are the bare words, matched by case and replaced wherever they occur:
        // "?u=userid&s=surveyid" with user 7 and survey 42 becomes "?u=7&s=42".
        var url = template.Replace("userid", userId, StringComparison.Ordinal).Replace("surveyid", surveyId, StringComparison.Ordinal);
        // The server test runs on the filled-in address, the one that will be loaded. The token is
        // joined with "&", so the template must already hold a query part.
        return IsOwnServer(url, serverBase) ? url + "&token=" + token : url;
    }

    private static bool IsOwnServer(string url, string serverBase)
    {
        // Both addresses must be absolute. An empty server base, as when there is no session,
        // therefore means that no token is added.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || !Uri.TryCreate(serverBase, UriKind.Absolute, out var server))
            return false;
        // Uri.Port fills in the scheme's default, so an https address without a port equals the
        // same one with :443.
        var same = string.Equals(page.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase) &&
                   string.Equals(page.Host, server.Host, StringComparison.OrdinalIgnoreCase) && page.Port == server.Port;
        return same && (page.Scheme == Uri.UriSchemeHttps || (page.Scheme == Uri.UriSchemeHttp && page.IsLoopback));
    }
}

/// <summary>
/// The survey screen: four tabs by status, the list from the server with its rows, the two
/// result-not-published popups, and a survey's page in a web view over the panel.
/// </summary>
public sealed class SurveyScript : Behaviour
{
    public const string ListPath = "/sarvwebservice/getsurvey.php";
    public const string SubmittedMessage = "You have already submitted this Survey. The result is yet to be published.";
    public const string EndedMessage = "The Survey is closed. The result is yet to be published.";

    private static SurveyScript? _instance;

    // its screen is built the first time it is needed: asking for it builds it
    public static SurveyScript? Instance
    {
        // The field is read again after Need, because the Awake of a newly built screen is what
        // sets it.
        get { if (_instance == null) OnDemandLayouts.Need(AppScene.ActivitiesFile); return _instance; }
        private set => _instance = value;
    }

    /// <summary>The controller if its screen has been built; what only tidies up after it asks this.</summary>
    public static SurveyScript? IfBuilt => _instance;
    internal static void ResetInstance() => Instance = null;

    public static readonly Color32 SelectedTabText = new(255, 255, 255, 255);
    public static readonly Color32 TabText = new(0x00, 0x70, 0xC0, 255);
    public static readonly Color32 EndedStatus = new(128, 128, 128, 255);
    public static readonly Color32 OpenStatus = new(0, 179, 79, 255);

    [NonSerialized] public GameData? _gd;
    [NonSerialized] public startscript? _sc;
    [NonSerialized] public EncryptionDecryption? _ed;
    [NonSerialized] public Videodata? _vd;
    [NonSerialized] public VideoAppStartScript? _VSc;

    [SceneRef("surveyPanel")] public SceneObject? SurveyPanel;
    [SceneRef("surveyFrontPanel")] public SceneObject? SurveyFrontPanel;
    [SceneRef] public SceneObject? SurveyContentPanel;
    public SceneObject? SurveyRowPrefab;
    [SceneRef] public Text? footerText;
    [SceneRef] public SceneObject? SurveyParticipantPanel;
    [SceneRef] public Text? surveyPopUpText;
    [SceneRef("surveyWebViewPanel")] public SceneObject? SurveyWebViewPanel;
    public SceneObject? WebViewPrefab;
    [SceneRef] public SceneObject? SurveyLoading;

    /// <summary>Tab looks: first tab, other tab, first tab selected, other tab selected.</summary>
    [NonSerialized] public Sprite?[] surveyFilterSpriteArr = [];

    /// <summary>Row backgrounds: a survey not ended, a survey ended.</summary>
    [NonSerialized] public Sprite?[] surveyBGImage = [];

    /// <summary>
    /// This list and the seven after it are parallel: index i in each belongs to the same survey.
    /// ShowList clears and fills them together, and BuildRows reads them by one shared index.
    /// </summary>
    public List<string> surveyIDList = new();
    public List<string> surveyTitleList = new();
    public List<string> surveyStartDateList = new();
    public List<string> surveyStatusList = new();
    public List<string> surveyEndTimeList = new();
    public List<string> surveyDescriptionList = new();
    public List<string> surveyurlList = new();
    public List<string> showResultTOParticipantList = new();

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        // A second copy removes its own object and leaves the registered one in place.
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        // Looks assigned before Awake are kept; the painted ones only fill an empty array.
        if (surveyFilterSpriteArr.Length == 0) surveyFilterSpriteArr = SurveySprites.TabLooks();
        if (surveyBGImage.Length == 0) surveyBGImage = SurveySprites.RowBackgrounds();
    }

    protected override void Start()
    {
        _gd = GameData.Instance;
        _sc = startscript.Instance;
        _ed = EncryptionDecryption.Instance;
        _vd = Videodata.Instance;
        _VSc = VideoAppStartScript.Instance;
    }

    protected override void OnDestroy()
    {
        // Only the registered controller clears the reference, so a duplicate's end does not
        // unregister the live one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Start fills the cached fields, so a call that comes before it falls back to the shared
    /// instance.
    /// </summary>
    private GameData? Session => _gd ?? GameData.Instance;
    private startscript? Loading => _sc ?? startscript.Instance;
    private SceneObject? NoResultFoundPanel => SurveyPanel?.Find("NoResultFoundPanel");

    /// <summary>
    /// ShowList clears the lists through this array. A list left out of it would keep its old
    /// entries and fall out of step with the others.
    /// </summary>
    private List<string>[] Lists =>
    [
        surveyIDList, surveyTitleList, surveyStartDateList, surveyStatusList, surveyEndTimeList, surveyDescriptionList,
        surveyurlList, showResultTOParticipantList,
    ];

    // ---------------- tabs and the request ----------------

    public void SetSurveyFilterData(int value)
    {
        try
        {
            var tabs = SurveyFrontPanel?.Find("FilterSurveyButtonsBackground");
            if (tabs != null)
                for (var k = 0; k < Math.Min(4, tabs.ChildCount); k++)
                {
                    var tab = tabs.GetChild(k);
                    var selected = k == value;
                    // Selected looks start at 2, and the first tab has a look of its own in each
                    // pair: tab 0 unselected gives 0, tab 2 unselected gives 1, tab 0 selected
                    // gives 2 and tab 2 selected gives 3.
                    var look = (selected ? 2 : 0) + (k == 0 ? 0 : 1);
                    if (tab.GetComponent<Image>() is { } image && look < surveyFilterSpriteArr.Length) image.Sprite = surveyFilterSpriteArr[look];
                    if (tab.ChildCount > 0 && tab.GetChild(0).GetComponent<Text>() is { } label)
                        label.Color = selected ? SelectedTabText : TabText;
                }
            // An index outside Filters throws here and is only logged: by then the tabs are
            // repainted with none selected, and no request goes out.
            GetSurveyData(SurveyRules.Filters[value]);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void GetSurveyData(string surveyData)
    {
        try
        {
            var gd = Session;
            var record = new SurveyVideoAPI
            {
                userid = (_ed ?? Services.FieldCipher).AESEncryption(gd?.userId ?? ""),
                status = surveyData,
                version = Services.Device.AppVersion,
                channel = gd?.appChannel ?? "",
            };
            var json = RequestJsonWriter.Write(record);
            // An empty filter sends nothing and only takes the notice away; the rows on screen
            // stay.
            if (surveyData == "")
            {
                NoResultFoundPanel?.SetActive(false);
                return;
            }
            // The number is raised before the coroutine starts, so answers to earlier requests are
            // out of date from this moment.
            StartCoroutine(SendRequest(json, ++_listRequests));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>How many list requests have been sent; only the answer to the last one is shown.</summary>
    private int _listRequests;

    /// <summary>
    /// The number is taken at the call itself, not when the enumerator first runs. A caller that
    /// never runs the enumerator still makes the pending answer out of date, and nothing replaces
    /// it.
    /// </summary>
    public IEnumerator SendRequestforSurveyData(string data) => SendRequest(data, ++_listRequests);

    private IEnumerator SendRequest(string data, int request)
    {
        // Without a session the address is only the path, with no server before it.
        var op = ListBusy.Over(Services.Web.Post((Session?.IPServer ?? "") + ListPath, data,
            new Dictionary<string, string> { ["Content-Type"] = "application/json" }, TimeSpan.FromSeconds(120)));
        yield return op;
        OnSurveyAnswer(op, request);
    }

    /// <summary>
    /// Made on first use and kept, so that overlapping list requests share one mark.
    /// </summary>
    private BusyMark? _listBusy;

    /// <summary>The app-wide loading bar, held by the list requests in flight.</summary>
    private BusyMark ListBusy => _listBusy ??= new BusyMark(shown =>
    {
        if (shown) Loading?.ActivateLoadingBar();
        else Loading?.DeactivateLoadingBar();
    });

    internal int ListRequestsSent => _listRequests;

    public const string EmptyText = "There are no surveys here yet.";

    /// <summary>
    /// Drops late answers by number. If one tab sends request 5 and the next sends 6, the answer to
    /// 5 finds _listRequests at 6 and changes nothing, whichever arrives first. Of the outcomes,
    /// only a delivered one reaches ShowList; the other three end in ListFailed.
    /// </summary>
    internal void OnSurveyAnswer(WebRequestOperation op, int request)
    {
        try
        {
            // The tab strip shows the tab chosen last; an answer to an earlier choice would show another list under it.
            if (request != _listRequests) return;
            // Only the answer's own status marks a failure: a survey's title or description may say "error".
            RequestOutcome.OfRecord(op, SurveyRules.IsFailureStatus).Match(ShowList, ListFailed, ListFailed, ListFailed);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ShowList(RequestOutcome.Delivered answer)
    {
        var body = answer.Text;
        var root = answer.Root;
        // Checked before anything is cleared, so an answer of the wrong shape leaves the lists
        // untouched. A missing member passes here and ends in the empty notice below.
        if (root["SurveyData"].Kind is not (System.Text.Json.JsonValueKind.Array or System.Text.Json.JsonValueKind.Undefined))
        {
            ListFailed(new RequestOutcome.Unreadable(false, "SurveyData is not a list"));
            return;
        }
        // BuildRows switches on only as many rows as there are surveys. After a list of five, a
        // list of three reuses rows 0 to 2, and rows 3 and 4 stay hidden because of this call.
        HideRows();
        foreach (var list in Lists) list.Clear();
        if (body.Contains("footermessage", StringComparison.Ordinal) && footerText != null)
            footerText.Content = root["footermessage"].Value;
        if (body.Contains("SurveyData", StringComparison.Ordinal))
        {
            foreach (var s in root["SurveyData"].Children)
            {
                // Each pass adds exactly one entry to all eight lists, which keeps their indexes
                // aligned.
                surveyIDList.Add(s["id"].Value);
                surveyTitleList.Add(s["title"].Value);
                surveyStartDateList.Add(s["startdate"].AddressValue);
                surveyStatusList.Add(s["status"].Value);
                surveyEndTimeList.Add(s["enddate"].Value);
                surveyDescriptionList.Add(s["description"].AddressValue);
                surveyurlList.Add(s["url"].AddressValue);
                showResultTOParticipantList.Add(s["showresulttoparticipant"].AddressValue);
            }
            ShowNotice(surveyIDList.Count == 0 ? EmptyText : null);
            BuildRows();
        }
        else ShowNotice(EmptyText);
    }

    // The rows on screen belong to the tab chosen before, so they go; the lists stay as they were. The notice
    // says what failed, never that there is nothing to list.
    private void ListFailed(RequestOutcome outcome)
    {
        Services.Log.Write(outcome.LogLine("Vorel, survey list"));
        HideRows();
        ShowNotice("The surveys could not be loaded. " + outcome.Says);
    }

    /// <summary>The notice in place of the list with its text; null hides it.</summary>
    private void ShowNotice(string? text)
    {
        var panel = NoResultFoundPanel;
        if (panel == null) return;
        if (text != null && panel.Find("Message")?.GetComponent<Text>() is { } message) message.Content = text;
        panel.SetActive(text != null);
    }

    /// <summary>
    /// Hiding the notice does not clear its text, so a text here does not mean that the notice is
    /// on screen.
    /// </summary>
    internal string NoticeText => NoResultFoundPanel?.Find("Message")?.GetComponent<Text>()?.Content ?? "";

    /// <summary>
    /// Rows are switched off, not destroyed, because BuildRows takes them up again by position.
    /// </summary>
    private void HideRows()
    {
        if (SurveyContentPanel == null) return;
        foreach (var row in SurveyContentPanel.Children) row.SetActive(false);
    }

    private void BuildRows()
    {
        if (SurveyContentPanel == null) return;
        for (var i = 0; i < surveyIDList.Count; i++)
        {
            SceneObject row;
            // Row i on screen shows survey i; a new row is made only when the panel has too few.
            if (SurveyContentPanel.ChildCount > i) row = SurveyContentPanel.GetChild(i);
            else
            {
                row = SceneObject.Instantiate(SurveyRowPrefab ?? throw new InvalidOperationException("no survey row template"), SurveyContentPanel);
                row.Name = "SurveyRow";
            }
            row.SetActive(true);
            var button = row.GetComponent<Button>();
            // A reused row still carries the click of the survey it showed before. Without this,
            // one click would run the old action as well as the new one.
            button?.OnClick.RemoveAllListeners();
            row.Rect.LocalScale = System.Numerics.Vector2.One;
            // The row template must have at least four children in this order: title, start,
            // status, then end date or description.
            SetText(row.GetChild(0), surveyTitleList[i]);
            SetText(row.GetChild(1), "Started on " + surveyStartDateList[i]);
            SetText(row.GetChild(2), surveyStatusList[i]);
            var status = surveyStatusList[i];
            var ended = status.Contains("Ended", StringComparison.Ordinal);
            if (row.GetChild(2).GetComponent<Text>() is { } statusText) statusText.Color = ended ? EndedStatus : OpenStatus;
            if (row.GetComponent<Image>() is { } bg && surveyBGImage.Length > 1) bg.Sprite = surveyBGImage[ended ? 1 : 0];
            SetText(row.GetChild(3), ended ? "Ended on " + surveyEndTimeList[i] : surveyDescriptionList[i]);

            var url = surveyurlList[i];
            // A survey without an address keeps its row, but a click on it does nothing, since its
            // listeners were removed above.
            if (url == "" || button == null) continue;
            // The address is fixed while the row is built, so it holds the user and token of that
            // moment; a later change of session reaches it only when the list is built again.
            var address = urlToOpen(url, surveyIDList[i]);
            switch (SurveyRules.Click(status, showResultTOParticipantList[i], url))
            {
                case SurveyRowClick.OpenPage: button.OnClick.AddListener(() => OpenSurveyUrlwithPanel(address)); break;
                case SurveyRowClick.NotPublishedEnded: button.OnClick.AddListener(EnableNotTOShowResultToParticipantPopUpEnded); break;
                case SurveyRowClick.NotPublishedSubmitted: button.OnClick.AddListener(EnableNotTOShowResultToParticipantPopUpSubmit); break;
            }
        }
    }

    /// <summary>
    /// An object without a Text component is passed over silently.
    /// </summary>
    private static void SetText(SceneObject obj, string value)
    {
        if (obj.GetComponent<Text>() is { } text) text.Content = value;
    }

    /// <summary>
    /// With no session the user, token and server are all empty, and Address then leaves the token
    /// out.
    /// </summary>
    public string urlToOpen(string url_survey, string surveyID)
    {
        var gd = Session;
        return SurveyRules.Address(url_survey, gd?.userId ?? "", surveyID, gd?.token ?? "", gd?.IPServer ?? "");
    }

    // ---------------- the page ----------------

    public void OpenSurveyUrlwithPanel(string surveyUrl) => StartCoroutine(OpenPage(surveyUrl));

    public const string NoWebPagesText = "The survey cannot be shown on this device.";

    /// <summary>
    /// The work is split into two try blocks because C# allows no yield return inside a try that
    /// has a catch, so the wait for the view stands between them. A failure in either block is
    /// logged and takes the loading sign away.
    /// </summary>
    private IEnumerator OpenPage(string surveyUrl)
    {
        SurveyWebPage? page = null;
        try
        {
            ShowSurveyLoading();
            // One page at a time: the window of a page opened before closes with its object.
            if (SurveyWebViewPanel != null)
                foreach (var earlier in SurveyWebViewPanel.Children.ToList()) Destroy(earlier);
            var template = WebViewPrefab ?? throw new InvalidOperationException("no web view template");
            var obj = SceneObject.Instantiate(template, SurveyWebViewPanel ?? throw new InvalidOperationException("no web view panel"));
            obj.Name = "SurveyWebView";
            obj.Rect.OffsetMin = System.Numerics.Vector2.Zero;
            obj.Rect.OffsetMax = System.Numerics.Vector2.Zero;
            obj.Rect.LocalScale = System.Numerics.Vector2.One;
            obj.SetActive(true);
            page = obj.GetComponent<SurveyWebPage>() ?? obj.AddComponent<SurveyWebPage>();
            // Set before Open, because a failure reported while no handler is set would be lost.
            page.Failed = reason => PageFailed(page, reason);
            page.Open();
            SurveyWebViewPanel.SetActive(true);
            SurveyFrontPanel?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideSurveyLoading();
            yield break;
        }
        // Open leaves View null when no web view could be created; the null reason selects
        // NoWebPagesText.
        if (page.View == null)
        {
            PageFailed(page, null);
            yield break;
        }
        while (page.View is { IsInitialized: false, Failed: false }) yield return null;
        try
        {
            // Read afresh after the wait, which also ends when Close has set View to null.
            var view = page.View;
            // Closed meanwhile (back, another survey): nothing more to do for this page.
            if (view == null || page.IsDestroyed) yield break;
            if (view.Failed)
            {
                PageFailed(page, view.Error);
                yield break;
            }
            view.Load(surveyUrl);
            // The loading sign goes after a fixed delay, not on a signal that the page has loaded.
            // PageFailed cancels this call.
            Invoke(nameof(HideSurveyLoading), 4);
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideSurveyLoading();
        }
    }

    // The page did not start or load: no spinner stays, the window is closed and the panel says why.
    private void PageFailed(SurveyWebPage page, string? reason)
    {
        // A destroyed page has been left or replaced, so its failure must not touch the loading
        // sign, which may belong to the next survey.
        if (page.IsDestroyed) return;
        if (reason != null) Services.Log.Write("Vorel, error the survey page did not open: " + reason);
        page.Close();
        // A hide still waiting from this page would otherwise fire later and could take away the
        // loading sign of a survey opened in the meantime.
        CancelInvoke(nameof(HideSurveyLoading));
        HideSurveyLoading();
        page.Say(reason == null ? NoWebPagesText : "The survey could not be opened: " + reason + ". Please try again later.");
    }

    /// <summary>
    /// Goes back from the page to the list. Removing the first child is enough because OpenPage
    /// clears earlier pages before it adds one, and destroying the object closes its view through
    /// SurveyWebPage.OnDestroy.
    /// </summary>
    public void RestWebView()
    {
        try
        {
            if (SurveyWebViewPanel is { ChildCount: > 0 } panel) Destroy(panel.GetChild(0));
            SurveyWebViewPanel?.SetActive(false);
            SurveyFrontPanel?.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void ShowSurveyLoading() => SurveyLoading?.SetActive(true);
    /// <summary>
    /// OpenPage also runs this by name through Invoke, so it has to work without arguments.
    /// </summary>
    public void HideSurveyLoading() => SurveyLoading?.SetActive(false);

    // ---------------- popups ----------------

    public void EnableNotTOShowResultToParticipantPopUpSubmit() => ShowParticipantPopup(SubmittedMessage);
    public void EnableNotTOShowResultToParticipantPopUpEnded() => ShowParticipantPopup(EndedMessage);

    /// <summary>
    /// The text is set before the animation starts, so the panel does not come up with the message
    /// of the other popup.
    /// </summary>
    private void ShowParticipantPopup(string message)
    {
        try
        {
            if (surveyPopUpText != null) surveyPopUpText.Content = message;
            (_VSc ?? VideoAppStartScript.Instance)?.StartAnimationPanel(SurveyParticipantPanel, "Show", 0);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideNotTOShowResultToParticipantPopUp()
    {
        try
        {
            (_VSc ?? VideoAppStartScript.Instance)?.StartAnimationPanel(SurveyParticipantPanel, "Hide", 1);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}

/// <summary>The survey's page in a web view of its own, placed over this object; the view closes with the object.</summary>
public sealed class SurveyWebPage : Behaviour
{
    /// <summary>
    /// Null before Open and again after Close; OpenPage takes a null after its wait as a sign that
    /// the page was closed.
    /// </summary>
    [NonSerialized] public IWebView? View;

    /// <summary>Told once when the page does not load.</summary>
    [NonSerialized] public Action<string>? Failed;

    /// <summary>
    /// A second call while a view is open does nothing. When no view can be made, the method
    /// returns quietly with View still null, and the caller has to check for that.
    /// </summary>
    public void Open()
    {
        if (View != null) return;
        var view = AppServices.Current?.WebPages?.Create();
        if (view == null) return;
        View = view;
        // The comparison drops a failure reported by a view that has been closed or replaced,
        // since View no longer refers to it.
        view.LoadFailed += reason => { if (ReferenceEquals(View, view)) Failed?.Invoke(reason); };
        (SceneObject.GetComponent<WebViewFrame>() ?? SceneObject.AddComponent<WebViewFrame>()).Attach(view);
    }

    /// <summary>What the panel shows in place of the page.</summary>
    public void Say(string text)
    {
        if (SceneObject.Find("Note")?.GetComponent<Text>() is { } note) note.Content = text;
    }

    internal string Note => SceneObject.Find("Note")?.GetComponent<Text>()?.Content ?? "";

    /// <summary>
    /// View is cleared before the view is closed, so a failure raised during closing is not passed
    /// on. It also makes repeated calls harmless: after PageFailed has closed the page, the later
    /// OnDestroy finds null and returns.
    /// </summary>
    public void Close()
    {
        var view = View;
        View = null;
        if (view == null) return;
        try { view.Close(); view.Dispose(); }
        catch (Exception e) { AppServices.Current?.LogError(e); }
    }

    protected override void OnDestroy() => Close();
}
