using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.App.Tests.Keyboard;

/// <summary>
/// Every popup with a backdrop, shown over the screen below it: Tab walks its own controls only, round both ways,
/// and a tap whose press and release come in one frame presses the control tapped, once.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class PopupKeyboardTests
{
    private static readonly string[] Popups =
    [
        "Otp_Popup", "suggestedPasswordPanel", "LoginAccessPopup", "contactPopup", "CourseContactPopup", "CancelAccountDeletionPanel",
        "Account_Reactivate_OTPPanel", "EditGetOTPPanel", "accountDeletionPopUp", "SSO_accountDeletionPopUp", "serverResponsePopUp",
        "RectiveserverResponsePopUp", "ConfirmRegisterPopup", "RegWithoutCrewIdPanel", "DemoFeedbackPanel", "CalendarPanel",
        "AppUpdatedPanel", "OrvaneAppUpdatedPanel", "welcomeBriefingPanel", "ProfilePicturePanel", "PictureCropPanel", "QuizCancelPopup",
        "DescriptiveAnswerPopupPanel", "SurveyParticipantPanel", "UnlockVideoPopup", "ExpireVideoPopup", "UnassignedAssignedConfirmPopup",
        "UnassignedAssignedErrorPopup", "UsefulPanelPopup", "UnderReviewUsefullSuccessPopup", "ReleventSuccessPopup", "ReleventErrorPopup",
        "RestrictCoursePopup", "otherPanelwarningPopup", "LoadFailedPopup", "InitiativeScorePopup", "NotificationErrorPopup", "WifiPopup",
        "CongrtasPointsPanel", "SkipPopup", "OfflineNotificationPopup", "OfflineNotificationNoInternetPopup",
        "WarningPopup", "LoginErrorPopup", "OtherCategoryNamepopup", "confirmResetPanel", "confirmRegisterPanel", "NoInternetPanel",
        "noRankPanel", "uploadImgPanel", "uploadConfirmPanel", "NoRegisterPanel", "QhseNotificationPopUp", "QhseOnlyTextNotificationPopUp",
        "QhseVideoNotificationPopUp", "FileSizeWarningPopup", "NewVideoPopUp", "OpenOtherAppPopUp", "OpenAlertPopUp", "surveyPopUp",
        "RequestProgressPopUp", "signoutPopup", "ClearCachePopup", "ChangePasswordPopup", "VerifyOrganisationPopUp", "CrewIdVeriSuccessPopup",
        "CrewIdVeriFailedPopup", "NoMailNumVerifiedPanel", "AboutPanel", "OrvanePanelpanel", "THVantoPanel", "SupportPanel", "LanguagePopup",
        "PlayHDWifiPopup", "ClearSearchHistoryPopup", "InternetSpeedWarningpopup", "InternetSpeedSuccessPopup", "feedbackAlertPanel",
        "TutorialPanel", "AppExitPanel",
    ];

    public static TheoryData<string> Names() => new(Popups);

    private static void Key(TestApp app, Key key, bool shift = false)
    {
        var s = new InputSnapshot();
        s.KeysPressed.Add(key);
        s.KeysDown.Add(key);
        if (shift) s.KeysDown.Add(Brelmont.Engine.Input.Key.LeftShift);
        app.Engine.InjectInput(s);
        app.Engine.Step();
    }

    private static TestApp Show(string popup, out SceneObject shown)
    {
        var app = TestApp.Boot(web: new ScriptedWebClient());
        app.Engine.Step(3);
        // shown directly, not by the screen that would build it
        foreach (var name in Brelmont.Scripts.AppScene.OnDemandFiles) app.Engine.NeedLayout(name);
        shown = app.Driver.Find(popup);
        // the player's popups show over a playing course, never over the login form
        if (!IsUnder(shown, app.Driver.Find("PreLogin"))) app.Driver.Find("PreLogin").SetActive(false);
        for (var o = shown; o != null; o = o.Parent) o.SetActive(true);
        // past the popup's fade and scale in
        app.Engine.StepSeconds(1);
        return app;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Tab_stays_in_the_popup_and_goes_round_both_ways(string popup)
    {
        using var app = Show(popup, out var shown);
        var order = app.Engine.Focus.FocusOrder().Select(s => s.SceneObject).ToList();
        Assert.NotEmpty(order);
        Assert.All(order, o => Assert.True(IsUnder(o, shown), $"{o.Path} takes the focus from under {popup}"));
        for (int i = 0; i < order.Count; i++)
        {
            Key(app, Brelmont.Engine.Input.Key.Tab);
            // a control may hide another as it takes the focus (a field's hint): compare with what the walk reaches now
            Assert.Same(order[i], app.Engine.Events.Selected);
        }
        Key(app, Brelmont.Engine.Input.Key.Tab);
        Assert.Same(order[0], app.Engine.Events.Selected);
        Key(app, Brelmont.Engine.Input.Key.Tab, shift: true);
        Assert.Same(order[^1], app.Engine.Events.Selected);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_fast_tap_presses_the_button_tapped_once(string popup)
    {
        using var app = Show(popup, out _);
        var button = app.Engine.Focus.FocusOrder().OfType<Button>().Last();
        // wired as the layout wires its handlers: a handler that drops the button's listeners as it closes keeps it
        var counter = button.SceneObject.AddComponent<PressCounter>();
        button.OnClick.AddPersistent(new PersistentCall(counter, typeof(PressCounter).GetMethod(nameof(PressCounter.Count))!));
        var tap = new InputSnapshot { PointerPosition = button.Rect.WorldCenter };
        tap.ButtonsPressed[0] = true;
        tap.ButtonsReleased[0] = true;
        app.Engine.InjectInput(tap);
        app.Engine.Step(3);
        Assert.Equal(1, counter.Presses);
    }

    public sealed class PressCounter : Component
    {
        public int Presses;
        public void Count() => Presses++;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
