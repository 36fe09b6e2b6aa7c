/*
 * Pairs server paths with the driver steps that reach them through the app's screens, so that one
 * call can be failed and the screen checked afterwards. An entry works only in a fixed order: Road
 * brings the app to the right screen, Before sets up what script lines don't, then Trigger or Act
 * makes the call under test. Keeps runs after the failure and returns null when the user's work is
 * still there, or a sentence saying what is missing. The helpers step the engine themselves,
 * because panels, tiles and answers appear only as frames pass.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.App;

/// <summary>
/// One road to an endpoint: the steps that lead up to it (answered as usual), the step that calls it (answered
/// with the failure), whether the screen must say so, and what the user did that must still be there.
/// Steps are driver-script lines joined with "; ".
/// </summary>
public sealed record SweepRoad(string Name, string Endpoint, string Road, string Trigger, bool SaysFailure = true,
    Func<TestApp, string?>? Keeps = null, Action<TestApp>? Before = null, Action<TestApp>? Act = null, bool FromStart = false,
    Action<Sandbox.SandboxServer>? Seed = null, bool PageLoad = false)
{
    /// <summary>
    /// A record would otherwise print all its public properties, long step strings and delegates
    /// included. With this, a road put into text is just its name, such as "sign-in".
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// The step constants are built from one another, Login into Home, Home into Account, Account into
/// Settings, so a changed panel name or wait in one reaches the roads that start with it. The
/// delegates look up the app's singletons only when they are invoked, so the table can be built
/// before an app is running.
/// </summary>
public static class SweepRoads
{
    /// <summary>
    /// Stops with both fields filled and the button not yet pressed. Roads that fail the sign-in
    /// itself, or a request that follows it, can then use the button press as their trigger.
    /// </summary>
    private const string Login = "waitfor Loginpanel 10; type Loginpanel/UserName anna.marsh; type Loginpanel/Password Harbour-Light-1";
    /// <summary>
    /// The home panel may take up to 40 to appear, and the further wait of 3 lets the app run on
    /// before a road's own steps begin. Those steps rely on the home screen being up.
    /// </summary>
    private const string Home = Login + "; click Loginpanel/Login; waitfor HomePanel 40; wait 3";
    /// <summary>
    /// Leaves the app on the panel behind the More menu's info button. The roads that build on this
    /// click rows such as InfoPanel/SignOutRow or EditProfileRow next, so they break if it ends
    /// elsewhere.
    /// </summary>
    private const string Account = Home + "; click MoreButton; wait 0.5; click MoreButtonBackground/Menu/InfoButton; wait 1";

    /// <summary>
    /// Looks through the reports waiting to be sent again for one to this path. The suffix test
    /// runs both ways because either side may carry a longer front part: "/api/save" matches
    /// "save", and "save" matches "/api/save". Only the path is compared, not the content, and with
    /// no waiting reports the result is the failure text.
    /// </summary>
    private static Func<TestApp, string?> Kept(string path) => _ =>
        Videodata.Instance!.PendingReports().All.Any(r => path.EndsWith(r.RequestPath, StringComparison.Ordinal) || r.RequestPath.EndsWith(path, StringComparison.Ordinal))
            ? null : "nothing kept to send again to " + path;

    /// <summary>
    /// Builds a check that reads the field when it is invoked, not when the table is made. The text
    /// must match exactly, so a cleared or trimmed field counts as lost, and the returned sentence
    /// shows both the found and the expected text.
    /// </summary>
    private static Func<TestApp, string?> Field(string path, string text) => app =>
        app.Driver.TextOf(path) == text ? null : $"{path} holds \"{app.Driver.TextOf(path)}\", not \"{text}\"";

    /// <summary>
    /// Goes one step past Account, with 1.5 for the settings panel to open before a toggle on it is
    /// clicked.
    /// </summary>
    private const string Settings = Account + "; click SettingsRow; wait 1.5";
    /// <summary>
    /// Signs in another user than Home does. The unlock, reassign and unassign roads start from
    /// here, since they go on to the requested courses on this user's home screen.
    /// </summary>
    private const string Lead = "waitfor Loginpanel 10; type Loginpanel/UserName tomas.lead; type Loginpanel/Password Bridge-Watch-10; "
                                + "click Loginpanel/Login; waitfor HomePanel 40; wait 3";
    /// <summary>
    /// Signs in the user for the profile chart road, which then waits for THProfileChartScoreCard
    /// on the profile page.
    /// </summary>
    private const string Pathway = "waitfor Loginpanel 10; type Loginpanel/UserName chen.li; type Loginpanel/Password Pathway-Star-3; "
                                   + "click Loginpanel/Login; waitfor HomePanel 40; wait 3";
    /// <summary>
    /// Opens course 2002 from the assigned row and accepts the Wi-Fi popup, which otherwise stands
    /// between the tile and the course. The final wait gives the course page time to open before
    /// the progress road touches the player.
    /// </summary>
    private const string Course = Home + "; click AssignedVideoContent/2002; wait 2; click WifiPopup/Card/Continue; wait 4";

    /// <summary>Presses a button by its handler, for one that a notice may lie over at the test's window size.</summary>
    private static void Press(TestApp app, string path)
    {
        // No pointer position is involved, so a passing road doesn't show that the button could be
        // reached by hand. A path without a Button component ends in a null reference here.
        app.Driver.Find(path).GetComponent<Brelmont.Engine.Ui.Button>()!.OnClick.Invoke();
        // Callers go straight on to click a tile in the list this press opens, so the list needs
        // these frames to fill first.
        app.Engine.StepSeconds(1.5);
    }

    /// <summary>
    /// Works out where a tile's favourite heart sits, as its parent bar has another name on courses
    /// with a certificate. For id 2004 a stored "1" gives
    /// CategoryTilesList/2004/CertificateBar/Favourite, and any other value gives
    /// CategoryTilesList/2004/Bar/Favourite.
    /// </summary>
    private static string HeartPath(string id)
    {
        // The store must already hold the course, because its index is used unchecked. That is why
        // the favourite road calls this inside Act, after the category page has loaded, and not
        // while the table is built.
        var store = Videodata.Instance!;
        return "CategoryTilesList/" + id + "/" + (store.isCertificateApplicable_List[store.IndexOfCourse(id)] == "1" ? "CertificateBar" : "Bar") + "/Favourite";
    }

    /// <summary>The edit form of a user whose mail is not yet proven, with a new address typed.</summary>
    private static void EditNewMail(TestApp app)
    {
        // Cleared before the form is shown, so the form opens and takes the new address with the
        // mail counted as unproven.
        GameData.Instance!.isMailVerified = false;
        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.StepSeconds(0.5);
        // The contact code road expects this same address in the field after the failure, so the
        // two texts must be changed together.
        app.Driver.Type("EditProfilePanel/EditEmailId", "anna.new@tarrowhelmund.example");
    }

    /// <summary>Answers the pending quiz of course 2011 up to its written answer, whose close sends the result.</summary>
    private static void TakeQuizToItsEnd(TestApp app)
    {
        // The tile is brought into the row's view first, then pressed through its handler, so its
        // exact place on screen doesn't matter.
        var tile = HomeRowProbe.ScrolledTo(app.Driver.Find("AssignScrollView/AssignedVideoContent"), "2011");
        tile.GetComponent<Brelmont.Engine.Ui.Button>()!.OnClick.Invoke();
        app.Engine.StepSeconds(0.5);
        app.Driver.Click("QuizStartPanel/StartButton");
        app.Engine.StepSeconds(0.6);
        // One choice for each of four questions, in the order the quiz asks them. A quiz of
        // another length would leave the loop on the wrong panel, and the trigger would then have
        // no popup to close.
        foreach (var option in new[] { "OptionA", "OptionB", "OptionA", "OptionA" })
        {
            app.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/" + option);
            app.Engine.StepSeconds(0.3);
            // An answer may bring up the written-answer popup, and closing it then takes the place
            // of pressing Next. Pressing Next as well would be one step too many for that
            // question.
            if (app.IsActive("DescriptiveAnswerPopupPanel")) app.Driver.Click("DescriptiveAnswerPopupPanel/Body/Close");
            else app.Driver.Click("QuizQuestionPanel/NextButton");
            app.Engine.StepSeconds(0.4);
        }
        // One more Next after the fourth answer brings up the last written-answer popup. It is
        // left open on purpose: its Close button is the road's trigger and sends the result.
        app.Driver.Click("QuizQuestionPanel/NextButton");
        app.Engine.StepSeconds(0.3);
    }

    /// <summary>
    /// Writes a small picture into the app's data folder and makes the file picker hand it over, so
    /// the upload road needs no file dialog.
    /// </summary>
    private static void PickPicture(TestApp app)
    {
        var file = Path.Combine(app.Folder.Root, "picked.png");
        // The buffer has to fit the size: 60 by 30 pixels at four bytes each is 7200 bytes, all of
        // them 180.
        Brelmont.Engine.Drawing.Images.ImageCodec.SavePng(new Brelmont.Engine.Drawing.Texture(60, 30, Enumerable.Repeat((byte)180, 60 * 30 * 4).ToArray()), file);
        // Must be set before FromFile is clicked, as that click asks for the file. The delegate is
        // static, so it stays in force for later code in the same process until it is set again.
        Profileupload.PickFile = () => Task.FromResult<string?>(file);
    }

    /// <summary>
    /// Several roads share the trigger "click Loginpanel/Login", because one sign-in sets off
    /// several requests; Endpoint alone tells which of them is to fail. Roads with an empty trigger
    /// make their call through Act. A new road needs SaysFailure: false when the user is not meant
    /// to see a message, since the default expects one.
    /// </summary>
    public static readonly SweepRoad[] All =
    [
        // Before sign-in.
        new("sign-in", UserManagementController.LoginPath, Login, "click Loginpanel/Login",
            Keeps: Field("Loginpanel/UserName", "anna.marsh")),
        new("sign-in code", RadioButtonSystem.SendOtpPath, "waitfor Loginpanel 10; click Loginpanel/OtpMethod; type Loginpanel/UserName ben.okafor",
            "click Loginpanel/GetOtpButton", Keeps: Field("Loginpanel/UserName", "ben.okafor")),
        new("recovery code", UserManagementController.RecoveryPath,
            "waitfor Loginpanel 10; click Loginpanel/ForgotPasswordLink; wait 0.5; type forgotPasswordPanel/Card/UserName anna.marsh",
            "click forgotPasswordPanel/SendCode", Keeps: Field("forgotPasswordPanel/Card/UserName", "anna.marsh")),
        new("password reset", UserManagementController.ResetPath,
            "waitfor Loginpanel 10; click Loginpanel/ForgotPasswordLink; wait 0.5; type forgotPasswordPanel/Card/UserName anna.marsh; "
            + "click forgotPasswordPanel/SendCode; waitfor forgotOTPPanel 10; wait 0.5; type forgotOTPPanel/Card/Code "
            + Sandbox.Api.AccountEndpoints.RecoveryPhoneCode + "; click forgotOTPPanel/VerifyCode; waitfor resetPasswordPanel 10; wait 0.5; "
            + "type resetPasswordPanel/Card/NewPassword Fresh-Water-9; type resetPasswordPanel/Card/ConfirmPassword Fresh-Water-9",
            "click resetPasswordPanel/ResetButton"),
        new("sign-up codes", UserManagementController.SignUpCodesPath,
            "waitfor Loginpanel 10; click Loginpanel/SignUpLink; wait 0.5; type MoblieNoPanel/Card/UserName drive.sailor; "
            + "type MoblieNoPanel/Card/Email drive.sailor@mail.example", "click MoblieNoPanel/GetCodes",
            Keeps: Field("MoblieNoPanel/Card/UserName", "drive.sailor")),
        new("registration", UserManagementController.RegisterPath,
            "waitfor Loginpanel 10; click Loginpanel/SignUpLink; wait 0.5; type MoblieNoPanel/Card/UserName new.sailor; "
            + "type MoblieNoPanel/Card/Email new.sailor@mail.example; click MoblieNoPanel/GetCodes; waitfor SingleOtpPanel 10; wait 0.5; "
            + "type SingleOtpPanel/SingleOtpInputBox " + Sandbox.Api.AccountEndpoints.MailCode + "; click SingleOtpPanel/SingleVerifyOTPBtn; wait 1; "
            + "click SingleOtpPanel/SingleContinueOTPBtn; waitfor RegistrationPanel 10; wait 1; type RegistrationPanel/Card/FullName Nia Sailor; "
            + "type RegistrationPanel/DateOfBirth 24/12/1990; type RegistrationPanel/RegPassword Deep-Blue-7; type RegistrationPanel/RegConfirm Deep-Blue-7",
            "click RegistrationPanel/Register", Keeps: Field("RegistrationPanel/Card/FullName", "Nia Sailor"), Before: app =>
            {
                // Dropdown choices are set on the components, after Road has brought up the
                // registration panel and before the trigger presses Register. Both need a value
                // for the form to be filled in completely.
                app.Driver.Find("RegistrationPanel/Rank").GetComponent<Brelmont.Engine.Ui.Dropdown>()!.Value = 1;
                app.Driver.Find("RegistrationPanel/Organisation").GetComponent<Brelmont.Engine.Ui.Dropdown>()!.Value = 1;
            }),
        new("organisation domains", UserManagementController.DomainsPath, "waitfor Loginpanel 10", "click Loginpanel/SignUpLink; wait 1"),
        new("demo visitor", ViewDemoScript.GuestDetailsPath,
            "waitfor Loginpanel 10; click Loginpanel/DemoLink; wait 1; type ViewDemoForm/DemoUserName Vera Visitor; "
            + "type ViewDemoForm/DemoUserEmail vera@visit.example; click ViewDemoForm/ConsentCheckBox",
            "click ViewDemoForm/DemoSubmit", Keeps: Field("ViewDemoForm/DemoUserName", "Vera Visitor")),
        new("demo feedback", ViewDemoScript.FeedbackPath,
            "waitfor Loginpanel 10; click Loginpanel/DemoLink; wait 1; type ViewDemoForm/DemoUserName Vera; type ViewDemoForm/DemoUserEmail vera@visit.example; "
            + "click ViewDemoForm/ConsentCheckBox; click ViewDemoForm/DemoSubmit; waitfor LoginAccessPopup 10; wait 1; click LoginAccessPopup/Card/OkButton; "
            + "waitfor HomePanel/FeedbackButton 15; wait 3; click HomePanel/FeedbackButton; wait 1; click DemoFeedbackPanel/Card/Stars/Rate4; "
            + "type DemoFeedbackPanel/Card/CommentBox Short and clear lessons.",
            "click DemoFeedbackPanel/Card/Submit", Keeps: Field("DemoFeedbackPanel/Card/CommentBox", "Short and clear lessons.")),
        // A page the browser loads itself: however the server fails it, the app hears that the page did not load.
        new("single sign-on page", UserManagementController.MicrosoftPagePath, "waitfor Loginpanel 10", "click Loginpanel/MicrosoftSignIn",
            PageLoad: true),
        // Background requests the user did not ask for: a failure must leave nothing busy and say nothing.
        new("device, before sign-in", FirebaseController.RegisterWithoutUserPath, "waitfor Loginpanel 10", "", SaysFailure: false,
            Act: _ => FirebaseController.Instance!.CreateNotificationData("push-token-1")),

        // Signed in.
        new("home feed, enrolled", Videodata.EnrolledCoursesPath, Login, "click Loginpanel/Login"),
        new("home feed, suggested", Videodata.SuggestedCoursesPath, Login, "click Loginpanel/Login"),
        new("device, signed in", DeviceRegistration.RegisterWithUserPath, Login, "click Loginpanel/Login", SaysFailure: false),
        new("search filters", SearchVideoController.SearchFiltersPath, Login, "click Loginpanel/Login", SaysFailure: false),
        new("search", SearchVideoController.SearchPath, Home, "click searchButton"),
        new("sign-out", UserManagementController.LogoutPath, Account + "; click InfoPanel/SignOutRow; wait 1", "click signoutPopup/Card/OkButton",
            SaysFailure: false),
        new("account deletion", DeleteAccount.DeletePath,
            Account + "; click InfoPanel/DeleteAccountRow; wait 1; type accountDeletionPopUp/DeletePassword Harbour-Light-1",
            "click accountDeletionPopUp/Card/OkButton"),
        new("password change", UserManagementController.ChangePasswordPath,
            Account + "; click InfoPanel/ChangePasswordRow; wait 1; type ChangePasswordPopup/ChangeOldPass Harbour-Light-1; "
            + "type ChangePasswordPopup/ChangeNewPass Harbour-Light-2; type ChangePasswordPopup/ConfirmNewPass Harbour-Light-2",
            "click ChangePasswordPopup/Card/OkButton", Keeps: Field("ChangePasswordPopup/ChangeNewPass", "Harbour-Light-2")),
        new("settings save", Videodata.SettingsPath, Settings + "; wait 2", "click SettingsPanel/AutoPlayToggle; wait 1"),
        new("app feedback", Videodata.FeedbackPath,
            Account + "; click InfoPanel/FeedbackRow; wait 1; click Feedbackpanel/Card/Stars/Star4; type Feedbackpanel/Card/FeedbackMessageBox Clear lessons",
            "click Feedbackpanel/Card/Submit", Keeps: Field("Feedbackpanel/Card/FeedbackMessageBox", "Clear lessons")),
        new("profile save", Videodata.ProfilePath, Account + "; click EditProfileRow; wait 1.5; type EditProfilePanel/EditFullName Anna Marsh-Ode",
            "click EditProfilePanel/SaveProfile", Keeps: Field("EditProfilePanel/EditFullName", "Anna Marsh-Ode")),
        new("contact code", Videodata.SendContactCodePath, Home, "", Keeps: Field("EditProfilePanel/EditEmailId", "anna.new@tarrowhelmund.example"),
            Before: EditNewMail, Act: _ => Videodata.Instance!.SubmitEmailAddressData()),
        new("contact code check", Videodata.CheckContactCodePath, Home,
            "type EditGetOTPPanel/EditOTPInputField " + Sandbox.Api.ProfileEndpoints.ContactCode + "; click EditGetOTPPanel/Card/OkButton",
            Before: app =>
            {
                EditNewMail(app);
                // This first request has to succeed, since the code panel opens on its answer. The
                // failure is meant only for the later check of the code.
                Videodata.Instance!.SubmitEmailAddressData();
                // The answer arrives some frames later, so the panel is waited for, and the half
                // second after it lets the panel settle before the trigger types into it.
                app.WaitFor(() => app.IsActive("EditGetOTPPanel"), "the code panel", 20);
                app.Engine.StepSeconds(0.5);
            }),
        new("picture upload", Profileupload.UploadPath, Account + "; click EditProfileRow; wait 1.5; click EditProfilePanel/EditPicture; wait 0.5",
            "click PictureCropPanel/Card/OkButton", Before: app =>
            {
                // The picker is replaced before the click that uses it; the other way round the
                // click would ask the picker that was there before.
                PickPicture(app);
                app.Driver.Click("ProfilePicturePanel/FromFile");
                // The picked file comes back through a task, so the crop panel is awaited rather
                // than expected at once. Its OK button is the trigger that starts the upload.
                app.WaitFor(() => app.IsActive("PictureCropPanel"), "the crop panel");
                app.Engine.StepSeconds(0.5);
            }),
        new("organisation check", Videodata.VerifyOrganisationPath,
            "waitfor Loginpanel 10; type Loginpanel/UserName eva.review; type Loginpanel/Password Review-Board-5; click Loginpanel/Login; "
            + "waitfor VerifyOrganisationPopUp 40; wait 1; type VerifyOrganisationPopUp/verifyOrgDOBfield 21/11/1982; "
            + "type VerifyOrganisationPopUp/verifyOrgCrewIdInputfield TH-0105",
            "click VerifyOrganisationPopUp/Card/VerifyButton", Keeps: Field("VerifyOrganisationPopUp/verifyOrgCrewIdInputfield", "TH-0105"),
            Seed: sandbox => sandbox.State.FindUser("eva.review")!.EmailVerified = false),
        new("category page", Videodata.CategoryPagePath, Home + "; click LibraryButton; wait 1.5", "click CategoriesContent/14"),
        new("my courses", Videodata.MyCoursesPath, Home, "",
            Act: _ => VideoAppStartScript.Instance!.OpenAlertCategoryList("Engine Room Operations", "12")),
        new("favourite", Videodata.FavouritePath, Home + "; click LibraryButton; wait 1.5; click CategoriesContent/14; wait 2", "",
            Act: app => app.Driver.Click(HeartPath("2004"))),
        new("unlock request", Videodata.EnrollUserPath, Lead, "click UnlockVideoPopup/RequestButton",
            Before: app => { Press(app, "RequestedVideoCanvas/Heading/SeeAll"); app.Driver.Click("CategoryTilesList/2019"); app.Engine.StepSeconds(1); }),
        new("reassign", Videodata.ReassignPath, Lead, "click ExpireVideoPopup/ReassignButton",
            Before: app => { Press(app, "RequestedVideoCanvas/Heading/SeeAll"); app.Driver.Click("CategoryTilesList/2028"); app.Engine.StepSeconds(1); }),
        new("unassign", Videodata.SelfUnassignPath, Lead, "click UnassignedAssignedConfirmPopup/Card/ConfirmButton",
            Before: app =>
            {
                Press(app, "RequestedVideoCanvas/Heading/SeeAll");
                // The order matters: the first click turns on selection, the second ticks course
                // 2001, and the third opens the confirmation for what is ticked. The trigger then
                // presses Confirm.
                foreach (var step in new[] { "ReassignUnassignButton", "CategoryTilesList/2001", "SelectionHeaderBackground/UnassignedToMeButton" })
                {
                    app.Driver.Click(step);
                    app.Engine.StepSeconds(0.7);
                }
            }),
        // What the learner earned is kept and sent again later, so its failure needs no message, only the kept copy.
        new("course progress", Videodata.ViewedVideoPath, Course + "; click PlayerArea; wait 0.3", "click BackButton", SaysFailure: false,
            Keeps: Kept(Videodata.ViewedVideoPath)),
        new("course push", NotificationManager.NotificationCoursePath, Home, "", Act: _ => NotificationManager.Instance!.CreateNotificationData("2002")),
        new("survey list", SurveyScript.ListPath, Home, "", Act: _ => UImanager.Instance!.SurveyPanelComeInAnim()),
        new("mark as read", NotificationManager.MarkAsReadPath, Home + "; click MoreButton; wait 1; click NotificationButton; wait 2",
            "click NotificationContant/100", SaysFailure: false),
        new("attachment read", NotificationManager.AttachmentReadPath, Home, "", SaysFailure: false,
            Act: _ => NotificationManager.Instance!.SendAttachmentReadStatus("103")),
        new("certificate", CertificateDownload.DownloadPath, Home, "", Act: _ => CertificateDownload.Open("2002")),
        new("rating", Videodata.UsefulPath, Home, "click UsefulPanelPopup/Card/OkButton",
            Keeps: _ => VideoAppStartScript.Instance!.usefulInputField!.Text == "Too long" ? null : "the comment is gone", Before: app =>
        {
            var store = Videodata.Instance!;
            // Takes the first course whose status is "6" or "7" and uses its row to read the id,
            // as the two lists run in parallel. With no such course FindIndex gives -1 and the
            // lookup throws, so the signed-in user needs at least one.
            VideoAppStartScript.Instance!.OpenUsefulPanel(store.videoid_List[store.VideoStatus_List.FindIndex(s => s is "6" or "7")]);
            app.Engine.StepSeconds(1);
            app.Driver.Click("UsefulPanelPopup/Card/usefultoggle/Irrelevant");
            // The Keeps check above compares the field with exactly this text after the failed
            // submit, so the two must stay the same.
            VideoAppStartScript.Instance!.usefulInputField!.Text = "Too long";
        }),
        new("PDF course", VideoAppStartScript.PdfCoursePath,
            Home + "; click Footertransform/LibraryButton; wait 2; click CategoriesContent/16; wait 3; scroll CategoryTilesList 0.5; wait 1; "
            + "click CategoryTilesList/2051; wait 2; click WifiPopup/Card/Continue; wait 2", "click PdfLaunch/Launch"),
        new("SCORM progress", ScormPlayerScript.ProgressPath,
            Home + "; scroll HomePanelScroll 0.3; wait 1; scroll TrendingScrollView 1; wait 1; click TrendingVideoContent/2039; wait 2; "
            + "click WifiPopup/Card/Continue; wait 3", "", Act: _ => ScormPlayerScript.Instance!.CreateInputDataForScromAPI()),
        new("quiz result", QuizControllerScript.SubmissionPath, Home, "click DescriptiveAnswerPopupPanel/Body/Close", SaysFailure: false,
            Keeps: Kept(QuizControllerScript.SubmissionPath), Before: TakeQuizToItsEnd),
        new("initiative score", Videodata.InitiativeScorePath, Login, "click Loginpanel/Login", SaysFailure: false),
        new("notification list", NotificationManager.ListPath, Home + "; click MoreButton; wait 1", "click NotificationButton"),
        new("profile screen", Videodata.ProfileScreenPath, Home, "click Footertransform/ProfileButton"),
        new("profile chart", Videodata.ProfileChartPath, Pathway + "; click Footertransform/ProfileButton; waitfor THProfileChartScoreCard/WatchTimeButton 30; wait 1",
            "click THProfileChartScoreCard/WatchTimeButton"),
    ];
}
