/*
 * Signs a user in with Google or Apple through the browser. Both entry points start Run with their
 * provider's addresses; it waits for the authorization, exchanges it at the token address and
 * gives a ProviderResult to OnGoogleResult or OnAppleResult. These pass success or failure on to
 * UserManagementController and drop a cancelled sign-in. Start picks webClientId, so it has to run
 * before a Google sign-in.
 */
using System.Collections;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The Google and Apple sign-in glue: runs the provider sign-in in the system browser and hands its result
/// to the sign-in controller on the frame loop.
/// </summary>
public sealed partial class GoogleSignDemo : Behaviour
{
    private static GoogleSignDemo? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static GoogleSignDemo? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    public GoogleCredentials? googleCredentials;
    public string webClientId = "";
    public bool signedin;

    /// <summary>Opens a page in the browser; tests replace it.</summary>
    public static Func<string, bool>? OpenBrowser;

    internal static void ResetStatics()
    {
        Instance = null;
        OpenBrowser = null;
    }

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        try
        {
            var s = Services.Settings;
            var id = GameData.Instance?.appIdentifier ?? "";
            // The general edition has its own Google client id; any other app identifier takes the
            // client one.
            webClientId = id == s.GeneralEditionId ? s.GeneralGoogleClientId : s.ClientGoogleClientId;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Outside the try, so it runs even when choosing the client id failed and was logged.
        CheckFirebaseDependencies();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// A set OpenBrowser takes precedence over the platform opener; with neither, opening reports
    /// false.
    /// </summary>
    private ProviderSignIn Provider() =>
        new(OpenBrowser ?? (url => Services.Opener?.OpenUrl(url) ?? false));

    public void SignInWithGoogle() => OnSignIn();

    public void OnSignIn()
    {
        var s = Services.Settings;
        StartCoroutine(Run(s.GoogleAuthorizeUrl, s.GoogleTokenUrl, webClientId, "openid email profile", OnGoogleResult));
    }

    public void SignInWithApple()
    {
        var s = Services.Settings;
        StartCoroutine(Run(s.AppleAuthorizeUrl, s.AppleTokenUrl, s.AppleClientId, "name email", OnAppleResult));
    }

    private static readonly Dictionary<string, string> FormHeader = new() { ["Content-Type"] = "application/x-www-form-urlencoded" };

    private IEnumerator Run(string authorizeUrl, string tokenUrl, string clientId, string scope, Action<ProviderResult> done)
    {
        var task = Provider().AuthorizeAsync(authorizeUrl, clientId, scope);
        // Checking the task from the frame loop avoids blocking it, and the result can then be
        // read without a wait.
        yield return new WaitUntil(() => task.IsCompleted);
        // A faulted task gives its innermost exception's message. A cancelled task has no
        // exception, so it gives "The sign-in was interrupted."
        var authorized = task.IsCompletedSuccessfully ? task.Result
            : ProviderResult.Failed(task.Exception?.GetBaseException().Message ?? "The sign-in was interrupted.");
        // An unsuccessful result is passed on unchanged, which keeps its Cancelled flag for the
        // handlers. A successful one without a token address becomes a failure, as there is
        // nowhere to exchange it.
        if (!authorized.Succeeded || tokenUrl == "")
        {
            done(authorized.Succeeded ? ProviderResult.Failed("This sign-in is not set up.") : authorized);
            yield break;
        }
        var op = Services.Web.Post(tokenUrl, ProviderSignIn.TokenRequestBody(authorized, clientId), FormHeader, TimeSpan.FromSeconds(60));
        yield return op;
        // Only a connection error is decided here; HTTP error codes go to FromTokenAnswer together
        // with the body.
        done(op.Result == Brelmont.Platform.Web.WebResultKind.ConnectionError
            ? ProviderResult.Failed("The provider could not be reached.")
            : ProviderSignIn.FromTokenAnswer(op.ResponseCode, op.Text));
    }

    private void OnGoogleResult(ProviderResult r)
    {
        var um = UserManagementController.Instance;
        // Tested before Succeeded, so that a user who backs out gets no failure message.
        if (r.Cancelled || um == null) return;
        if (!r.Succeeded)
        {
            um.HandleForFailedGoogleLogin(r.Error);
            return;
        }
        googleCredentials = new GoogleCredentials { DisplayName = r.Name, Email = r.Email, UserId = r.UserId, ImgURL = r.Picture };
        um.googleCredentials = googleCredentials;
        // DeleteAccount.Record() later reads this preference as user_profile_id for a Google
        // sign-in.
        Services.Preferences.SetString("GoogleUserId", r.UserId);
        signedin = true;
        um.HandleForSuccessGoogleLogin(googleCredentials);
    }

    private void OnAppleResult(ProviderResult r)
    {
        var um = UserManagementController.Instance;
        if (r.Cancelled || um == null) return;
        if (!r.Succeeded)
        {
            um.HandleForFailedAppleLogin(r.Error);
            return;
        }
        // Empty e-mail and name parts become null, so the controller sees them as absent; the user
        // id is passed as it came.
        um.HandleForSuccessAppleLogin(new AppleIdCredential
        {
            User = r.UserId,
            Email = r.Email == "" ? null : r.Email,
            GivenName = r.GivenName == "" ? null : r.GivenName,
            FamilyName = r.FamilyName == "" ? null : r.FamilyName,
        });
    }

    /// <summary>A desktop sign-in keeps nothing at the provider to sign out of; the flag goes.</summary>
    public void SignOutFromGoogle() => signedin = false;
}
