/*
 * Boots the whole app, invokes the Share button of the congratulations panel and checks what
 * reaches the system's opener and what the user is told. AndroidOpenUrl.Opener is a static, so
 * each test stores the old one, puts in a recording fake and restores it in a finally block. The
 * captured picture is written into the app folder by the tests, and engine time is then stepped on
 * so that the delayed share can run.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Device;
using Brelmont.Scripts;
using QorReloaded.Scripts;

namespace Brelmont.App.Tests.Players;

/// <summary>"Share" on the congratulations panel in the whole app, the system's opener faked.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class CongratulationsShareTests
{
    /// <summary>
    /// Gives the same answer to every call. A path is recorded even when the answer is a refusal,
    /// so a test can tell "offered and refused" from "not offered".
    /// </summary>
    private sealed class Opener(bool succeeds) : ISystemOpener
    {
        public readonly List<string> Files = new();
        public bool OpenUrl(string url) => succeeds;
        public bool OpenMail(string mailtoAddress) => succeeds;
        public bool OpenFile(string fullPath) { Files.Add(fullPath); return succeeds; }
    }

    public static TheoryData<bool, bool, string?> Cases => new()
    {
        // captured, opener takes it -> no message
        { true, true, null },
        // captured, no program takes it -> where the picture is
        { true, false, "Could not open a program to share the picture. It is saved at " },
        // the capture never reached the disk -> nothing is handed over
        { false, true, "The picture to share could not be saved." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_share_that_no_program_takes_tells_the_user_so(bool captured, bool opens, string? message)
    {
        // Without restoring this in the finally block, a failed assertion would leave the fake in
        // place for later tests.
        var previous = AndroidOpenUrl.Opener;
        var opener = new Opener(opens);
        AndroidOpenUrl.Opener = opener;
        try
        {
            using var app = TestApp.Boot(web: new ScriptedWebClient());
            // The headless window saves no capture; a real one leaves the file here.
            if (captured) app.Folder.WriteAllBytes("/TH-VANTO_Profile.png", [0x89, 0x50, 0x4E, 0x47]);
            app.Driver.Find("CongrtasPointsPanel").SetActive(true);
            app.Engine.Step();
            // The sign-in screen lies over it here; the scene's own binding of the button runs.
            app.Driver.Find("CongrtasPointsPanel/Card/Share").GetComponent<Button>()!.OnClick.Invoke();
            // The share finishes some time after the tap; checking at once would find neither a
            // file handed over nor a message.
            app.Driver.StepSeconds(1.5);

            var path = app.Folder.FullPath("/TH-VANTO_Profile.png");
            // The opener must get the full path exactly once, and nothing at all when there is no
            // picture.
            Assert.Equal(captured ? [path] : [], opener.Files);
            if (message == null)
            {
                Assert.False(app.IsActive("WarningPopup"));
                return;
            }
            Assert.True(app.IsActive("WarningPopup"));
            Assert.True(app.Driver.IsTextShown(NativeScreenshotShareUsingFileProvider.ShareFailedHeading));
            // The path is part of the message only when the opener refused. The row without a
            // capture has a willing opener, so its text stands alone.
            Assert.True(app.Driver.IsTextShown(message + (opens ? "" : path)));
        }
        finally
        {
            AndroidOpenUrl.Opener = previous;
        }
    }

    [Fact]
    public void A_capture_that_fails_says_so_and_the_next_tap_shares()
    {
        var previous = AndroidOpenUrl.Opener;
        var opener = new Opener(true);
        AndroidOpenUrl.Opener = opener;
        try
        {
            using var app = TestApp.Boot(web: new ScriptedWebClient());
            var backend = (Brelmont.Engine.Runtime.HeadlessBackend)app.Engine.Backend;
            // Makes the capture itself fail, unlike the missing file in the other test.
            backend.ScreenshotFailure = new IOException("No space left on device");
            app.Driver.Find("CongrtasPointsPanel").SetActive(true);
            app.Engine.Step();
            var share = app.Driver.Find("CongrtasPointsPanel/Card/Share").GetComponent<Button>()!;
            share.OnClick.Invoke();
            app.Driver.StepSeconds(1.5);
            Assert.True(app.Driver.IsTextShown("The picture to share could not be saved."));
            // The cause goes to the log, and once only, while the user sees the general message.
            Assert.Single(app.Log.Lines, l => l.Contains("No space left on device", StringComparison.Ordinal));
            Assert.Empty(opener.Files);

            // The same button in the same running app is used again, so a failed capture that left
            // the share marked as busy would be noticed here.
            backend.ScreenshotFailure = null;
            app.Folder.WriteAllBytes("/TH-VANTO_Profile.png", [0x89, 0x50, 0x4E, 0x47]);
            share.OnClick.Invoke();
            app.Driver.StepSeconds(1.5);
            Assert.Equal([app.Folder.FullPath("/TH-VANTO_Profile.png")], opener.Files);
        }
        finally
        {
            AndroidOpenUrl.Opener = previous;
        }
    }
}
