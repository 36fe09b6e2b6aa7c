using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// Stand-in for the main screen controller: the popups start-up and sign-in open. The shell's own
/// work replaces and extends it.
/// </summary>
public partial class VideoAppStartScript : Behaviour
{
    public static VideoAppStartScript? Instance { get; private set; }

    /// <summary>The app-wide no-internet popup: child 1 holds the title (its child 1) and message (its child 2).</summary>
    [SceneRef] public SceneObject? OfflineNotificationNoInternetPopup;

    /// <summary>Child 1 holds the heading (its child 3) and the description (its child 4).</summary>
    [SceneRef] public SceneObject? WarningPopup;

    [SceneRef] public SceneObject? LoginErrorPopup;
    [SceneRef] public SceneObject? LoginPanel;

    internal static void ResetInstance() => Instance = null;

    private AppServices Services => AppServices.Require();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Opacity, on, trigger; a failure is logged and nothing else happens.</summary>
    public void StartAnimationPanel(SceneObject? basePanel, string animationTriggerName, float startingCanvasAlpha)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(basePanel);
            basePanel.GetComponent<CanvasGroup>()!.Alpha = startingCanvasAlpha;
            basePanel.SetActive(true);
            basePanel.GetComponent<Animator>()!.SetTrigger(animationTriggerName);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SetNoInternetPopupTexts(string title, string message)
    {
        var card = OfflineNotificationNoInternetPopup?.Find("Card");
        if (card == null) return;
        SetText(card.Child("Title"), title);
        SetText(card.Child("Message"), message);
    }

    public void HideNoInternetPopup() => StartAnimationPanel(OfflineNotificationNoInternetPopup, "Hide", 1);

    public void ShowWarningPoup(string Heading, string Description)
    {
        startscript.Instance?.DeactivateLoadingBar();
        if (WarningPopup?.Find("Card") is { } card)
        {
            SetText(card.Child("Title"), Heading);
            SetText(card.Child("Message"), Description);
        }
        // Over whatever panel is open when the warning comes (the quiz, the player).
        WarningPopup?.SetAsLastSibling();
        StartAnimationPanel(WarningPopup, "Show", 0);
    }

    public void HideWarningPopup() => StartAnimationPanel(WarningPopup, "Hide", 1);

    public void ShowLoginErrorPoup()
    {
        startscript.Instance?.DeactivateLoadingBar();
        StartAnimationPanel(LoginErrorPopup, "Show", 0);
    }

    public void HideLoginErrorPopup() => StartAnimationPanel(LoginErrorPopup, "Hide", 1);

    /// <summary>A session handed over by a sister app; the hand-over itself comes with its flow.</summary>
    public bool ReceiveDataFromOtherAppForLogin() =>
        UserManagementController.Instance?.SignInFromHandOver(Services.Launch.GetExtra(SisterAppHandOver.Extra)) ?? false;

    private static void SetText(SceneObject obj, string value)
    {
        if (obj.GetComponent<Text>() is { } text) text.Content = value;
    }
}
