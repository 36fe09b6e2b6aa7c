/*
 * Parses the login drive script, runs it against the booted app until the runner finishes, and
 * checks that both login fields hold the typed text.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Engine.Testing;
using Brelmont.Engine.Ui;

namespace Brelmont.App.Tests.WholeApp;

[Collection(WholeAppCollection.Name)]
public sealed class DriveScriptTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the script is found relative to the
    /// sources and not to the build output.
    /// </summary>
    private static string ScriptPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "drive", "login.drive");

    [Fact]
    public void The_login_script_types_both_fields_on_the_real_scene()
    {
        using var app = TestApp.Boot(web: new ScriptedWebClient());
        var script = DriveScript.Parse(File.ReadAllText(ScriptPath()));
        Assert.Empty(script.Errors);

        var runner = new ScriptRunner(app.Driver, script);
        runner.Start();
        app.WaitFor(() => runner.Finished, "the script to end");

        Assert.Empty(runner.Errors);
        Assert.Equal("anna.marsh", app.Driver.Find("Loginpanel/UserName").GetComponent<InputField>()!.Text);
        var password = app.Driver.Find("Loginpanel/Password").GetComponent<InputField>()!;
        Assert.Equal("Harbour-Light-1", password.Text);
        // The password has 15 characters, and each is shown as one star.
        Assert.Equal(new string('*', 15), password.DisplayText);
    }
}
