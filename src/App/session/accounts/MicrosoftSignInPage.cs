using Brelmont.Engine.Runtime;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Platform.WebPage;

namespace Brelmont.Scripts;

/// <summary>
/// Shows the Microsoft sign-in page in the web-page host and hands its one message to the sign-in
/// controller. Only a page of the server's own origin may send it; the host checks the sender.
/// </summary>
public sealed class MicrosoftSignInPage : Behaviour
{
    public const string Unavailable = "The Microsoft sign-in page could not be opened on this device.";

    private static MicrosoftSignInPage? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static MicrosoftSignInPage? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    [NonSerialized] public IWebView? View;

    private AppServices Services => AppServices.Require();

    internal static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        Close();
    }

    /// <summary>Opens the page in a new view; false when this machine has no web-page host.</summary>
    public bool Open(string url)
    {
        Close();
        var origin = ChromiumWebPageHost.OriginOf(url);
        var view = origin == "" ? null : Services.WebPages?.Create([origin]);
        if (view == null) return false;
        View = view;
        view.MessageReceived += message => OnMessage(view, message);
        view.LoadFailed += error => OnFailure(view, error);
        view.Initialized += () => { if (view.Failed) OnFailure(view, view.Error); };
        view.InitialUrl = url;
        view.Load(url);
        StartCoroutine(WatchStart(view));
        return true;
    }

    private System.Collections.IEnumerator WatchStart(IWebView view)
    {
        while (!view.IsDone) yield return null;
        if (view.Failed) OnFailure(view, view.Error);
    }

    private void OnMessage(IWebView view, WebPageMessage message)
    {
        if (!ReferenceEquals(View, view)) return;
        UserManagementController.Instance?.OnMSLoginPageMessage(message.Text);
        Close();
    }

    private void OnFailure(IWebView view, string error)
    {
        if (!ReferenceEquals(View, view)) return;
        Services.Log.Write("Vorel, error the Microsoft sign-in page did not open: " + error);
        Close();
        VideoAppStartScript.Instance?.DisableMSaccountPanel();
        UserManagementController.Instance?.ShowMicrosoftPageError(Unavailable);
    }

    /// <summary>Called when the Microsoft panel closes (its back button, the back key, the page's message).</summary>
    public void Close()
    {
        var view = View;
        View = null;
        if (view == null) return;
        try
        {
            view.Close();
            view.Dispose();
        }
        catch (Exception e)
        {
            AppServices.Current?.LogError(e);
        }
    }
}
