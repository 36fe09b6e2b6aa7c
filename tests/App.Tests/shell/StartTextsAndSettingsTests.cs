/*
 * Covers start-up texts, the way back from the info panel and the screenshot sound. The first
 * class boots the app against a sandbox server and reads labels and tab state from the scene. The
 * second uses the quiz harness without a server and inspects the sound file that was played.
 */
using Brelmont.App.Tests.Activities;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox;

namespace Brelmont.App.Tests.Shell;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the shell is
/// reached through static members.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class StartTextsAndSettingsTests : IAsyncLifetime
{
    private SandboxServer sandbox = null!;

    public async Task InitializeAsync() => sandbox = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);

    public async Task DisposeAsync() => await sandbox.DisposeAsync();

    [Fact]
    public void At_start_the_about_text_and_every_version_label_carry_the_running_version()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(3);
        // The expected version is read from the device service, so the test holds when the version
        // changes.
        var version = app.Services.Device.AppVersion;

        var about = app.Driver.TextOf("THVantoPanel/Card/SupportText");
        Assert.StartsWith("<b>orvaneVanto</b>\nVersion: " + version + "\n\n", about);
        Assert.EndsWith("\n\nHappy Learning!\n\n\n", about);
        Assert.Equal("(v " + version + ")", app.Driver.TextOf("AboutPanel/Card/VersionLabel"));
        Assert.Equal("(v " + version + ")", app.Driver.TextOf("SettingsPanel/TopBar/VersionLabel"));
    }

    [Fact]
    public void Closing_the_info_panel_uncovers_home_and_marks_its_tab()
    {
        using var app = TestApp.Boot(sandbox.BaseUrl);
        app.Engine.Step(5);
        app.SignInToHome();
        app.Driver.StepSeconds(1);
        var shell = VideoAppStartScript.Instance!;
        shell.EnableSettingsPanel();
        app.Driver.StepSeconds(1);
        Assert.True(app.IsActive("InfoPanel"));
        // The quit flag is off while the info panel covers home, and closing the panel must turn
        // it on again.
        Assert.False(VideoAppStartScript.AppQuitBool);

        app.Driver.Click("InfoPanel/TopBar/Back");
        app.Driver.StepSeconds(1);

        Assert.False(app.IsActive("InfoPanel"));
        Assert.True(app.IsActive("HomePanel"));
        Assert.True(VideoAppStartScript.AppQuitBool);
        // The selected footer tab is recognised by its bold label.
        Assert.True(app.Driver.Find("Footertransform/HomeButton").GetChild(0).GetComponent<Text>()!.Bold);
    }
}

[Collection(WholeAppCollection.Name)]
public sealed class ShutterSoundTests : IDisposable
{
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_screenshot_plays_the_shutter_click_once_from_a_wav_file_made_in_the_data_folder()
    {
        h.Quiz.PlayScreenshotSound();
        h.Quiz.PlayScreenshotSound();
        var shots = h.AudioSources.SelectMany(s => s.OneShots).ToList();
        Assert.Equal(2, shots.Count);
        // Both plays must use the same sound object, so the second call reuses the first one's
        // clip.
        Assert.Same(shots[0], shots[1]);
        var bytes = File.ReadAllBytes(shots[0].FilePath);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size field counts the bytes after the first eight, so a file of 1000 bytes
        // stores 992.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
    }
}
