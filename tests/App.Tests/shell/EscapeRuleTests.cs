/*
 * Runs one table of cases through the real scene: Open sets up the layers, one Escape is sent,
 * time moves on, and Check compares the outcome. Open and Check each read a small language of
 * strings, so a new case is usually just a new row. Quits are counted and not carried out, which
 * lets a case tell a quit question from a real quit. Two further tests cover the offline viewer's
 * back arrow and a second Escape.
 */
using System.Numerics;
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.ShellRest;

/// <summary>
/// The one Escape rule on the real scene, screen by screen: the focused field first, then one layer (popup or
/// panel), then full screen, then one screen back as that screen's own back control goes; only Home asks to quit.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class EscapeRuleTests : IDisposable
{
    private EngineCore? engine;
    private DataFolder? folder;
    /// <summary>
    /// Raised by the replaced QuitProgram and read by "stays"; it starts at 0 for each case because
    /// xUnit creates a new instance.
    /// </summary>
    private int quits;

    /// <summary>
    /// The engine is shut down before the statics are reset and the folder is deleted. A folder
    /// that cannot be removed is left behind, as that says nothing about the Escape rule.
    /// </summary>
    public void Dispose()
    {
        engine?.Shutdown();
        engine?.Dispose();
        AppScene.ResetStatics();
        if (folder != null) try { Directory.Delete(folder.Root, true); } catch (IOException) { }
    }

    private SceneObject Find(string path)
    {
        // The first part is searched for at any depth, each further part only among the direct
        // children. "SearchPanel/HeaderBackground/SearchBox" thus picks the box of that panel,
        // even if other panels have a child of the same name.
        var parts = path.Split('/');
        var o = engine!.Root.FindDeep(parts[0]) ?? throw new InvalidOperationException("no " + parts[0]);
        foreach (var p in parts.Skip(1)) o = o.Children.FirstOrDefault(c => c.Name == p) ?? throw new InvalidOperationException("no " + path);
        return o;
    }

    private void Boot()
    {
        AppScene.ResetStatics();
        folder = new DataFolder(Path.Combine(Path.GetTempPath(), "brelmont-escape", Guid.NewGuid().ToString("N")));
        engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        var layout = AppScene.Build(engine, TestServices.Make(folder: folder));
        Assert.True(layout.Ok, string.Join("\n", layout.Errors));
        engine.Step(3);
        // Set once the scene is built, since the script instance comes with it, and before a test
        // sends its first key.
        VideoAppStartScript.Instance!.QuitProgram = () => quits++;
    }

    /// <summary>
    /// Sets up what is open, bottom to top: "home" is the signed-in Home, "Name" opens an object and its parents,
    /// "Name@0" also brings a sliding panel to its place on screen, "focus:Path=text" types into a field and keeps
    /// the focus there, "fullscreen" puts the course player over the whole window, "qhse pdf" opens a message's PDF.
    /// </summary>
    private void Open(string[] steps)
    {
        // Steps run in the order given, so later ones lie over earlier ones. Whatever matches no
        // keyword is taken as an object's name, and a mistyped keyword ends in Find's exception.
        foreach (var step in steps)
        {
            if (step == "home")
            {
                Find("Loginpanel").SetActive(false);
                Find("HomePanel").SetActive(true);
                Find("footerPanel").SetActive(true);
                VideoAppStartScript.AppQuitBool = true;
            }
            else if (step == "fullscreen") playvideo.Instance!.ZoomIn();
            else if (step == "qhse pdf")
            {
                // Goes through the app's own method and not by switching the panel on, so the
                // viewer is opened the way the app opens it. Names under .invalid never resolve,
                // so no real document is fetched.
                VideoAppStartScript.Instance!.EnableNotificationPdfViewerPanel("https://example.invalid/notice.pdf");
                engine!.StepSeconds(1);
            }
            else if (step.StartsWith("focus:", StringComparison.Ordinal))
            {
                // The 6 is the length of "focus:". From
                // "focus:SearchPanel/HeaderBackground/SearchBox=rope" come the path up to the
                // equals sign and the text "rope"; neither may contain another equals sign.
                var (path, text) = (step[6..].Split('=')[0], step.Split('=')[1]);
                var field = Find(path).GetComponent<InputField>()!;
                engine!.Step(1);
                // The frames around this call matter: the field has to hold the focus before the
                // typed text arrives, or the text would go nowhere. The assertion at the end stops
                // a case that would otherwise test Escape without a focused field.
                field.ActivateInputField();
                engine.Step(1);
                engine.InjectInput(new InputSnapshot { TypedText = text });
                engine.Step(1);
                Assert.True(field.IsFocused);
            }
            else
            {
                // Strips any run of "@" and "0" from the end, turning "SearchPanel@0" into
                // "SearchPanel". Object names used in a step must therefore not end in 0
                // themselves.
                var name = step.TrimEnd('@', '0');
                // opened directly, not by the screen that would build it
                foreach (var file in AppScene.OnDemandFiles) engine!.NeedLayout(file);
                var o = Find(name);
                // A child's path switches on its parents as well:
                // "OfflineNotificationPanel/HeaderBackground" shows both the header and the panel
                // around it.
                for (var p = o; p != null; p = p.Parent) p.SetActive(true);
                if (step.EndsWith("@0", StringComparison.Ordinal)) o.Rect.AnchoredPosition = Vector2.Zero;
            }
        }
        engine!.Step(2);
    }

    /// <summary>"+Name" open after the key, "-Name" closed, "on top:Name" drawn over the rest, "Path=text" a field's text, "unfocused", "fullscreen off".</summary>
    private void Check(string what, string[] expectations)
    {
        // The fixed words are tried first, then entries with an equals sign, then the plus and
        // minus signs. An entry that fits none of them throws, so a typing error cannot pass as a
        // check that held.
        foreach (var e in expectations)
        {
            if (e == "no question") Assert.False(Find("AppExitPanel").ActiveInHierarchy, what + ": asked to quit");
            else if (e == "stays") Assert.Equal(0, quits);
            else if (e == "unfocused") Assert.Null(engine!.Events.Selected);
            else if (e.StartsWith("on top:", StringComparison.Ordinal))
            {
                // Takes what a pointer in the middle of the window would hit. Its path must begin
                // with the panel's path, so the panel itself or anything inside it counts; hitting
                // nothing fails.
                var hit = engine!.Events.RaycastObject(engine.Backend.Size / 2);
                var top = Find(e[7..]);
                Assert.True(hit != null && hit.Path.StartsWith(top.Path, StringComparison.Ordinal), what + ": " + hit?.Path + " drawn over " + top.Name);
            }
            else if (e == "fullscreen off") Assert.False(playvideo.Instance!.fullscreen, what + ": still full screen");
            else if (e.Contains('='))
            {
                var (path, text) = (e.Split('=')[0], e.Split('=')[1]);
                Assert.Equal(text, Find(path).GetComponent<InputField>()!.Text);
            }
            else if (e[0] == '+') Assert.True(Find(e[1..]).ActiveInHierarchy, what + ": " + e[1..] + " closed");
            else if (e[0] == '-') Assert.False(Find(e[1..]).ActiveInHierarchy, what + ": " + e[1..] + " still open");
            else throw new ArgumentException(e);
        }
    }

    /// <summary>
    /// One Escape does not always close something. On the two quiz screens it opens the cancel
    /// popup and the quiz stays, and on Home and in the offline viewer it brings up the quit
    /// question. With "AboutPanel" and "THVantoPanel" both open, only the upper one goes. Rows
    /// without "home" start from the login screen that Boot leaves open, and "stays" there makes
    /// sure that no quit took place.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // what, open (bottom to top), after one Escape
        {
            "typing in the search box", ["home", "SearchPanel@0", "focus:SearchPanel/HeaderBackground/SearchBox=rope"],
            ["unfocused", "+SearchPanel", "SearchPanel/HeaderBackground/SearchBox=rope", "no question"]
        },
        { "a quiz question", ["home", "QuizQuestionPanel@0"], ["+QuizCancelPopup", "+QuizQuestionPanel", "no question"] },
        { "the quiz start", ["home", "QuizStartPanel@0"], ["+QuizCancelPopup", "+QuizStartPanel", "no question"] },
        {
            "a full-screen video", ["home", "VideoDescriptionPanel", "fullscreen"],
            ["fullscreen off", "+VideoDescriptionPanel", "no question"]
        },
        { "Forgot password", ["Loginpanel", "forgotPasswordPanel"], ["-forgotPasswordPanel", "+Loginpanel", "no question", "stays"] },
        { "Try the demo", ["Loginpanel", "ViewDemoForm"], ["-ViewDemoForm", "+Loginpanel", "no question", "stays"] },
        { "Create an account", ["Loginpanel", "MoblieNoPanel"], ["-MoblieNoPanel", "+Loginpanel", "no question", "stays"] },
        {
            "the QHSE PDF viewer", ["home", "NotificationPanel@0", "qhse pdf"],
            ["-CertificatePdfViewerPanel", "+NotificationPanel", "no question"]
        },
        { "About this app", ["home", "InfoPanel@0", "AboutPanel"], ["-AboutPanel", "+InfoPanel", "no question"] },
        { "the About text over About", ["home", "InfoPanel@0", "AboutPanel", "THVantoPanel"], ["-THVantoPanel", "+AboutPanel", "+InfoPanel"] },
        {
            "the SCORM screen over a course page", ["home", "VideoDescriptionPanel", "ScormAttachmentPanel"],
            ["-ScormAttachmentPanel", "+VideoDescriptionPanel", "no question"]
        },
        {
            "the offline viewer", ["OfflineNotificationPanel/HeaderBackground"],
            ["+AppExitPanel", "+OfflineNotificationPanel", "on top:AppExitPanel", "stays"]
        },
        { "the More screen", ["home", "InfoPanel@0"], ["-InfoPanel", "+HomePanel", "no question"] },
        { "Home", ["home"], ["+AppExitPanel", "on top:AppExitPanel", "+HomePanel", "stays"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_escape_takes_one_step(string what, string[] open, string[] after)
    {
        Boot();
        Open(open);

        new Driver(engine!).Key(Key.Escape);
        // Checking comes only after 1.5 seconds of engine time, so that a panel which takes a
        // while to close is not reported as still open.
        engine!.StepSeconds(1.5);

        Check(what, after);
    }

    [Fact]
    public void The_offline_viewers_back_arrow_asks_before_quitting()
    {
        Boot();
        Open(["OfflineNotificationPanel/HeaderBackground"]);

        // Clicks the arrow on screen, which must lead to the same question as the key does in the
        // table's offline viewer row.
        new Driver(engine!).Click("OfflineNotificationPanel/HeaderBackground/Quit");
        engine!.StepSeconds(1.5);

        Check("the offline viewer's back arrow", ["+AppExitPanel", "on top:AppExitPanel", "stays"]);
    }

    [Fact]
    public void A_second_escape_after_leaving_the_search_box_closes_the_search()
    {
        Boot();
        Open(["home", "SearchPanel@0", "focus:SearchPanel/HeaderBackground/SearchBox=rope"]);
        var keys = new Driver(engine!);

        // The first key only takes the focus from the field and the panel stays, as the table's
        // first case shows. The second finds no focused field and so reaches the search panel
        // itself, leaving Home without a quit question.
        keys.Key(Key.Escape);
        engine!.StepSeconds(0.5);
        keys.Key(Key.Escape);
        engine.StepSeconds(1.5);

        Check("the second Escape", ["-SearchPanel", "+HomePanel", "no question"]);
    }
}
