using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Platform.Web;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

/// <summary>
/// The account requests failing one at a time while the rest of their flow runs against the sandbox: each
/// says what failed where its form shows errors, leaves no loading bar and keeps what the user typed.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class AccountFailureTests : AccountFlowTests
{
    private sealed record Flow(string Path, Action<AccountFailureTests, TestApp> Drive, string Form, string ErrorLine,
        bool ConnectionPanel = true, string Prefix = "", string LogName = "");

    private static readonly Dictionary<string, Flow> Flows = new()
    {
        ["sign-up code"] = new(UserManagementController.SignUpCodesPath, (_, app) =>
        {
            app.Driver.Click("Loginpanel/SignUpLink");
            app.Driver.Type("MoblieNoPanel/Card/UserName", "new.sailor");
            app.Driver.Type("MoblieNoPanel/Card/Email", "new.sailor@mail.example");
            app.Driver.Click("MoblieNoPanel/GetCodes");
        }, "MoblieNoPanel", "MoblieNoPanel/Card/Error"),
        ["password recovery"] = new(UserManagementController.RecoveryPath, (_, app) => AskForRecoveryCode(app),
            "forgotPasswordPanel", "forgotPasswordPanel/ForgotMessage"),
        ["password reset"] = new(UserManagementController.ResetPath, (t, app) =>
        {
            AskForRecoveryCode(app);
            t.WaitForPost(app, UserManagementController.RecoveryPath);
            app.Engine.Step(20);
            app.Driver.Type("forgotOTPPanel/Card/Code", AccountEndpoints.RecoveryPhoneCode);
            app.Driver.Click("forgotOTPPanel/VerifyCode");
            app.Engine.Step(20);
            app.Driver.Type("resetPasswordPanel/Card/NewPassword", "Fresh-Water-9");
            app.Driver.Type("resetPasswordPanel/Card/ConfirmPassword", "Fresh-Water-9");
            app.Driver.Click("resetPasswordPanel/ResetButton");
        }, "resetPasswordPanel", "resetPasswordPanel/Card/Error"),
        ["reactivation code"] = new(RadioButtonSystem.SendOtpPath, (_, app) =>
        {
            app.Driver.Type("Loginpanel/UserName", "gita.leaving");
            app.Driver.Type("Loginpanel/Card/Password", "Goodbye-Port-7");
            app.Driver.Click("Loginpanel/Card/Login");
            app.WaitFor(() => app.IsActive("CancelAccountDeletionPanel"), "the pending-deletion panel");
            app.Engine.Step(20);
            app.Driver.Click("CancelAccountDeletionPanel/Card/OkButton");
        }, "Loginpanel", "Loginpanel/Card/ErrorMessage"),
        ["guest details"] = new(ViewDemoScript.GuestDetailsPath, (_, app) =>
        {
            app.Driver.Click("Loginpanel/DemoLink");
            app.Engine.Step(20);
            app.Driver.Type("ViewDemoForm/DemoUserName", "Vera Visitor");
            app.Driver.Type("ViewDemoForm/DemoUserEmail", "vera@visit.example");
            app.Driver.Click("ViewDemoForm/DemoSubmit");
        }, "ViewDemoForm", "ViewDemoForm/Card/DemoError", ConnectionPanel: false),
        ["profile update"] = new(Videodata.ProfilePath, (t, app) =>
        {
            t.SignIn(app);
            VideoAppStartScript.Instance!.ShowEditProfilerPanel();
            app.Engine.Step(20);
            app.Driver.Type("EditProfilePanel/EditFullName", "Anna Marsh-Ode");
            app.Driver.Click("EditProfilePanel/SaveProfile");
        }, "EditProfilePanel", "EditProfilePanel/EditError", ConnectionPanel: false),
        ["rank update"] = new(Videodata.ProfilePath, (t, app) =>
        {
            t.SignIn(app, "farid.norank", "Rank-Later-6");
            app.WaitFor(() => app.IsActive("noRankPanel"), "the no-rank panel");
            app.Driver.StepSeconds(1);
            app.Driver.Find("noRankPanel/Card/RankUpdate/RankPicker").GetComponent<Brelmont.Engine.Ui.Dropdown>()!.Value = 2;
            app.Driver.Click("noRankPanel/Card/RankUpdate/UpdateRankButton");
        }, "noRankPanel", "noRankPanel/Card/RankUpdate/RankError", ConnectionPanel: false),
        ["profile picture upload"] = new(ProfileEndpoints.PicturePath, (t, app) =>
        {
            t.SignIn(app);
            var file = Path.Combine(app.Folder.Root, "picked.png");
            Brelmont.Engine.Drawing.Images.ImageCodec.SavePng(
                new Brelmont.Engine.Drawing.Texture(60, 30, Enumerable.Repeat((byte)180, 60 * 30 * 4).ToArray()), file);
            Profileupload.PickFile = () => Task.FromResult<string?>(file);
            VideoAppStartScript.Instance!.ShowEditProfilerPanel();
            app.Engine.Step(20);
            app.Driver.Click("EditProfilePanel/EditPicture");
            app.Engine.Step(20);
            app.Driver.Click("ProfilePicturePanel/FromFile");
            app.WaitFor(() => app.IsActive("PictureCropPanel"), "the crop panel");
            app.Engine.Step(20);
            app.Driver.Click("PictureCropPanel/Card/OkButton");
        }, "ProfilePicturePanel", "ProfilePicturePanel/Card/UploadError", ConnectionPanel: false,
            Prefix: "The picture could not be sent. "),
    };

    private static void AskForRecoveryCode(TestApp app)
    {
        app.Driver.Click("Loginpanel/ForgotPasswordLink");
        app.Engine.Step(20);
        app.Driver.Type("forgotPasswordPanel/Card/UserName", "anna.marsh");
        app.Driver.Click("forgotPasswordPanel/SendCode");
    }

    /// <summary>Each failure and what the user is told of it; null where the no-internet panel says it.</summary>
    private static readonly Dictionary<string, (FakeAnswer Answer, string? Says)> Modes = new()
    {
        ["HTTP 500"] = (FakeAnswer.Status(500, "<html>Internal Server Error</html>"),
            "The server could not answer (HTTP 500). Please try again later."),
        ["HTTP 503 with a message"] = (FakeAnswer.Status(503, """{"status":"fail","message":"Down for maintenance."}"""),
            "Down for maintenance."),
        ["an HTML page with 200"] = (FakeAnswer.Ok("<!DOCTYPE html><html><body>Maintenance</body></html>"),
            "The server's answer could not be read. Please try again later."),
        ["a cut answer"] = (FakeAnswer.Ok("""{"status":"succ"""), "The server's answer could not be read. Please try again later."),
        ["an answer without a status"] = (FakeAnswer.Ok("""{"result":1}"""),
            "The server's answer could not be read. Please try again later."),
        ["the server down"] = (FakeAnswer.ServerDown(), "The server is not answering. Please try again later."),
        ["a time-out"] = (FakeAnswer.TimeOut(120), "The server did not answer in time. Please try again."),
        ["an answer too large"] = (FakeAnswer.OverLimit(), "The server's answer was too large to read."),
        ["no connection"] = (FakeAnswer.ConnectionFailure(), null),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var flow in Flows.Keys)
        foreach (var mode in Modes.Keys)
            cases.Add(flow, mode);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_request_says_what_failed_and_keeps_the_form(string flowName, string modeName)
    {
        var flow = Flows[flowName];
        var (answer, says) = Modes[modeName];
        using var web = new PathFaults();
        web.Fail(flow.Path, answer);
        using var app = TestApp.Boot(Sandbox.BaseUrl, web: web);
        app.Engine.Step(5);

        flow.Drive(this, app);
        app.WaitFor(() => web.Failed > 0, "the failing request");
        app.Engine.Step(20);

        Assert.False(startscript.Instance!.IsLoadingBarShown);
        Assert.True(app.IsActive(flow.Form), flow.Form + " stays");
        if (says == null && flow.ConnectionPanel)
            Assert.True(app.IsActive("NoInternetPanel"));
        else
        {
            Assert.True(app.IsActive(flow.ErrorLine));
            Assert.Equal(flow.Prefix + (says ?? "No Internet connection. Please check your connection and try again."),
                app.Driver.TextOf(flow.ErrorLine));
        }
        Assert.Single(app.Log.Lines, l => l.Contains(flowName + ": ", StringComparison.Ordinal));
        AssertNothingTaken(flowName, app);
    }

    /// <summary>What the failed request would have changed is as it was.</summary>
    private static void AssertNothingTaken(string flowName, TestApp app)
    {
        var gd = GameData.Instance!;
        switch (flowName)
        {
            case "profile update":
                Assert.Equal("Anna Marsh", gd.ProfileUsername);
                Assert.Equal("Anna Marsh-Ode", app.Driver.TextOf("EditProfilePanel/EditFullName"));
                break;
            case "rank update":
                Assert.Equal("", gd.rank);
                Assert.Equal(2, app.Driver.Find("noRankPanel/Card/RankUpdate/RankPicker").GetComponent<Brelmont.Engine.Ui.Dropdown>()!.Value);
                break;
            case "profile picture upload":
                Assert.DoesNotContain("/profile-pictures/", gd.profileURL);
                Assert.Equal(gd.profileURL, app.Prefs.GetString("profileurl"));
                Assert.False(app.Folder.FileExists("/thumbnail/image_user_" + gd.userId));
                var header = app.Driver.Find("HomeUserPicture").GetComponent<Brelmont.Engine.Ui.Image>()!;
                Assert.NotEqual((30, 30), (header.MainTexture?.Width, header.MainTexture?.Height));
                break;
        }
    }
}
