/*
 * Starts the built app as a child process with a freshly written drive script and proves from two
 * screenshots that typing reaches the login form. The script captures the form, types a name and
 * password, captures it again and quits; the test then waits for the exit, checks the exit code
 * and output, and compares the images. Script, screenshots and app data share one temporary
 * folder, which the finally block tries to delete. Without a display the test returns early and
 * counts as passed.
 */
using System.Diagnostics;
using Brelmont.Engine.Drawing.Images;

namespace Brelmont.App.Tests.Window;

/// <summary>
/// The built app in its real window (the display that ./test provides), driven by a script from the
/// command line the way anyone can check the running program from outside.
/// </summary>
public sealed class DriveInWindowTests
{
    [Fact]
    public async Task A_drive_script_types_into_the_login_form_of_the_real_window()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (./test provides one)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("brelmont-drive").FullName;
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = Path.Combine(dir, "login.drive");
            File.WriteAllLines(script,
            [
                "waitfor Loginpanel 10",
                "wait 0.3",
                $"screenshot {before}",
                "type Loginpanel/UserName anna.marsh",
                "type Loginpanel/Password Harbour-Light-1",
                "wait 0.3",
                $"screenshot {after}",
                "quit",
            ]);

            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brelmont.dll"), "--drive", script,
                         "--data", Path.Combine(dir, "data"), "--production-server", "http://127.0.0.1:9" })
                info.ArgumentList.Add(a);
            using var app = Process.Start(info)!;
            // Both pipes are drained while the app runs: a child that fills a redirected pipe
            // nobody reads would block and never exit.
            var output = app.StandardOutput.ReadToEndAsync();
            var errors = app.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await app.WaitForExitAsync(limit.Token);
            var (stdout, stderr) = (await output, await errors);
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {stderr}");
            Assert.DoesNotContain("drive script", stdout + stderr);

            var a1 = ImageCodec.LoadFile(before);
            var a2 = ImageCodec.LoadFile(after);
            // Equal sizes keep the single index used below valid for both pixel arrays.
            Assert.Equal((a1.Width, a1.Height), (a2.Width, a2.Height));
            Assert.True(a1.Height > a1.Width, "the window is portrait");
            // Only the first of each pixel's four values is compared, and a difference of 40 or
            // less does not count.
            var changed = 0;
            for (var i = 0; i < a1.Pixels.Length; i += 4)
                if (Math.Abs(a1.Pixels[i] - a2.Pixels[i]) > 40) changed++;
            // Typed text (and the masked password) replaces the two placeholders.
            Assert.True(changed > 500, $"only {changed} pixels changed after typing");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
