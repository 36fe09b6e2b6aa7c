using System.Diagnostics;
using System.Globalization;
using Brelmont.Platform.Tests.Media;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.WebPage;

namespace Brelmont.Platform.Tests.WebPage;

/// <summary>What the browser process of a web view exposes to the rest of the machine.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(RealMediaCollection.Name)]
public sealed class BrowserIsolationTests : IAsyncLifetime
{
    private readonly MediaServer _server;
    private readonly ManualDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Set by OpenLoaded and left null in the tests that open no view, which is why DisposeAsync
    /// checks it.
    /// </summary>
    private ChromiumWebView? _view;

    public BrowserIsolationTests(MediaServer server) => _server = server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Runs after a failed test too, so a failed assertion does not leave a browser running.
        // The first test has closed its view by then, so closing twice has to be accepted.
        if (_view != null) await _view.CloseAndWaitAsync();
    }

    private ChromiumWebView OpenLoaded()
    {
        var host = new ChromiumWebPageHost(new WebPageHostOptions { Headless = true, MessageOrigins = [_server.BaseUrl] }, _dispatcher, _log);
        _view = (ChromiumWebView)host.Create();
        var loaded = false;
        _view.PageLoaded += _ => loaded = true;
        _view.Load(_server.Url("/pages/message"));
        // Waiting for Failed as well ends the wait early when the load breaks, and the assertion
        // below then shows the view's own error.
        _dispatcher.PumpUntil(() => loaded || _view.Failed, 30000);
        Assert.True(loaded, _view.Error);
        return _view;
    }

    [ChromiumFact]
    public async Task The_browser_listens_on_no_port_and_keeps_its_sandbox_in_a_private_profile_that_goes_on_close()
    {
        var view = OpenLoaded();
        var launcher = view.BrowserProcess!.Id;
        // A snapshot taken while the page is open. It has to come before the close, as the ids are
        // needed afterwards to see that these processes ended.
        var tree = ProcessTree.Below(launcher);
        // The launcher and its watchdog naps are the app's user; the browser's processes are the rest.
        var browsers = tree.Where(p => p != launcher && !ProcessTree.CommandLine(p).StartsWith("sleep ", StringComparison.Ordinal)).ToList();
        // Chromium puts --type= on its child processes, so a command line with a profile folder
        // but without that switch is the main process. The "is var c" part matches whatever the
        // text is and lets one read serve both checks.
        var main = browsers.Where(p => ProcessTree.CommandLine(p) is var c && c.Contains("--user-data-dir", StringComparison.Ordinal)
                                       && !c.Contains("--type=", StringComparison.Ordinal)).ToList();
        // Without this an empty list would let the loop over the main processes pass with nothing
        // checked.
        Assert.NotEmpty(main);

        // Nothing another local user (or any process without the pipe) could connect to.
        Assert.Empty(ProcessTree.ListeningSockets(tree));
        foreach (var pid in main)
        {
            Assert.Contains("--remote-debugging-pipe", ProcessTree.CommandLine(pid));
            Assert.DoesNotContain("--remote-debugging-port", ProcessTree.CommandLine(pid));
        }
        // Uid gives null for a process that ended since the snapshot, and the pattern below then
        // skips the user check for it.
        foreach (var pid in browsers)
        {
            Assert.DoesNotContain("--no-sandbox", ProcessTree.CommandLine(pid));
            // As root the browser runs as its own system user, so it cannot open root's files.
            if (Environment.UserName == "root" && ProcessTree.Uid(pid) is { } uid) Assert.True(uid == BrowserUid, ProcessTree.CommandLine(pid));
        }

        var folder = view.LaunchFolder!;
        // The mask leaves out the execute bits, so a launch folder of mode 0711 passes and 0755
        // fails on its read bits. The profile below must also refuse passage to others: there 0710
        // passes and 0711 fails.
        var others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(folder) & others);
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(Path.Combine(folder, "profile")) & (others | UnixFileMode.OtherExecute));

        await view.CloseAndWaitAsync();
        // The folder must be gone as soon as the close has been awaited, while the processes get
        // up to ten seconds more.
        Assert.False(Directory.Exists(folder));
        ProcessTree.WaitGone(browsers, TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// A missing user gives -1, which matches no process, so the comparison fails instead of
    /// passing by accident.
    /// </summary>
    private static int BrowserUid => BrowserLaunch.FindUser(BrowserLaunch.DefaultUser)?.Uid ?? -1;

    [Fact]
    public void The_folders_of_views_whose_app_is_gone_are_removed_at_the_next_start()
    {
        using var dir = new TempDir();
        using var alive = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        // Supplies the id of a process that has already ended; Id can still be read after the
        // exit.
        using var gone = Process.Start(new ProcessStartInfo("true"))!;
        gone.WaitForExit();
        var folders = new Dictionary<string, string?>
        {
            ["gone"] = gone.Id.ToString(CultureInfo.InvariantCulture),
            ["alive"] = alive.Id.ToString(CultureInfo.InvariantCulture),
            ["unnamed"] = null,
        };
        foreach (var (name, owner) in folders)
        {
            Directory.CreateDirectory(Path.Combine(dir.Path, name, "profile"));
            if (owner != null) File.WriteAllText(Path.Combine(dir.Path, name, BrowserLaunch.OwnerFile), owner);
            // Has to come last, because creating the subfolder and the owner file sets the
            // folder's time to now. "alive" is as old as the others and still stays, so a running
            // owner counts for more than age.
            Directory.SetLastWriteTimeUtc(Path.Combine(dir.Path, name), DateTime.UtcNow.AddHours(-1));
        }
        // A folder just made by another app that has not named itself yet stays.
        Directory.CreateDirectory(Path.Combine(dir.Path, "new"));

        // The two are "gone", whose owner has ended, and "unnamed", which has no owner file and is
        // an hour old.
        Assert.Equal(2, BrowserLaunch.SweepLeftovers(dir.Path, _log));
        Assert.Equal(["alive", "new"], Directory.GetDirectories(dir.Path).Select(Path.GetFileName).Order());
        // Disposing a Process does not end it, so the sleep would otherwise run out its minute.
        alive.Kill();
    }

    [Fact]
    public void The_profile_lives_under_the_runtime_folder_given_and_as_root_belongs_to_the_browsers_own_user()
    {
        using var dir = new TempDir();
        using var launch = BrowserLaunch.Prepare(_log, dir.Path);
        // The closing slash makes sure the profile is inside "web" and not in a neighbour whose
        // name merely begins so.
        Assert.StartsWith(Path.Combine(dir.Path, "web") + "/", launch.ProfileFolder);
        Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(launch.Root, BrowserLaunch.OwnerFile)));
        // The checks below concern the switch to another user, which is tested when running as
        // root; for anyone else the test ends here.
        if (Environment.UserName != "root") return;
        Assert.Equal(BrowserLaunch.DefaultUser, launch.RunAs?.Name);
        Assert.NotEqual(65534, launch.RunAs!.Uid);
        Assert.Equal(launch.RunAs.Uid, ProcessTree.OwnerOf(launch.ProfileFolder));
        var error = Assert.Throws<InvalidOperationException>(() => BrowserLaunch.Prepare(_log, dir.Path, "no-such-browser-user"));
        Assert.Contains("no-such-browser-user", error.Message);
    }

    [Fact]
    public void The_launcher_ends_the_browser_and_removes_its_profile_when_the_app_is_killed()
    {
        using var launch = BrowserLaunch.Prepare(_log);
        // A stand-in app to kill, and a stand-in browser that would otherwise live for ten minutes.
        using var app = Process.Start(new ProcessStartInfo("sleep", "600"))!;
        var start = new ProcessStartInfo(launch.Launcher, "600") { UseShellExecute = false };
        foreach (var (key, value) in launch.Environment("/bin/sleep")) start.Environment[key] = value;
        start.Environment["BRELMONT_APP_PID"] = app.Id.ToString(CultureInfo.InvariantCulture);
        using var launcher = Process.Start(start)!;
        var browser = ProcessTree.WaitForChild(launcher.Id, TimeSpan.FromSeconds(10));
        if (launch.RunAs != null) Assert.Equal(BrowserUid, ProcessTree.Uid(browser));

        // Nothing but the app is killed, so the launcher has to notice by itself. The folder is
        // checked after the launcher's exit, by which time the removal must be done.
        app.Kill();

        ProcessTree.WaitGone([browser], TimeSpan.FromSeconds(10));
        Assert.True(launcher.WaitForExit(10000));
        Assert.False(Directory.Exists(launch.Root));
    }
}

/// <summary>Reads /proc: a process's descendants, command line, user and listening sockets.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class ProcessTree
{
    /// <summary>
    /// Gives the root first, then its descendants level by level, as they were at the moment of
    /// reading. The root is listed even if it has no entry in /proc.
    /// </summary>
    public static List<int> Below(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in brackets may contain spaces or brackets, so the split starts after
                // the last one. "12 (a b) S 7 ..." leaves "S", "7", and so on, and field 1 is the
                // parent, 7.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        var tree = new List<int> { root };
        // The list grows while it is walked, so children are visited in their turn. With 6 and 7
        // under 5, and 8 under 6, it goes from 5 to 5, 6, 7 and then to 5, 6, 7, 8.
        for (var i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    public static int WaitForChild(int parent, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            var child = Below(parent).Skip(1).FirstOrDefault(p => CommandLine(p).StartsWith("/bin/sleep", StringComparison.Ordinal));
            if (child != 0) return child;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the browser did not start");
    }

    public static string CommandLine(int pid)
    {
        // The kernel ends each argument with a NUL; as spaces they can be searched as one text. A
        // process that has gone gives an empty text.
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    /// <summary>The process's real user id, or null once it has gone (a short-lived helper may end between listing and reading).</summary>
    public static int OwnerOf(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%u", path]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting, so that stat cannot block on a full pipe.
        var text = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return int.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    public static int? Uid(int pid)
    {
        try
        {
            // The line reads "Uid:", then the real, effective, saved and file system ids, parted
            // by tabs; index 1 is the real one.
            return int.Parse(File.ReadAllLines($"/proc/{pid}/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal))
                .Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return null; }
    }

    /// <summary>TCP sockets in the listening state held by any of the processes.</summary>
    public static List<string> ListeningSockets(IEnumerable<int> pids)
    {
        // Joins two sources by inode: the descriptors of the processes say which sockets they
        // hold, and the kernel's tables say which sockets listen.
        var inodes = new HashSet<string>();
        foreach (var pid in pids)
        {
            try
            {
                foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
                {
                    var target = new FileInfo(fd).LinkTarget ?? "";
                    // "socket:[4711]" is cut to "4711", the form in which the tables write the
                    // inode.
                    if (target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var listening = new List<string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var row in File.ReadAllLines(table).Skip(1))
            {
                var f = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Column 3 is the state, where 0A means listening, column 9 the inode and column 1
                // the local address in hexadecimal, which is what a failed assertion shows.
                if (f.Length > 9 && f[3] == "0A" && inodes.Contains(f[9])) listening.Add(f[1]);
            }
        }
        return listening;
    }

    public static void WaitGone(IEnumerable<int> pids, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        var left = pids.ToList();
        while (DateTime.UtcNow < until)
        {
            // An id that was once seen to be gone is not looked at again. A zombie counts as gone:
            // it has ended and merely waits for its parent to collect it.
            left = left.Where(p => Directory.Exists($"/proc/{p}") && !IsZombie(p)).ToList();
            if (left.Count == 0) return;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("still running: " + string.Join(", ", left.Select(CommandLine)));
    }

    private static bool IsZombie(int pid)
    {
        // "12 (chrome) Z 1" gives "Z 1" after the bracket, and Z marks a zombie. If the file
        // cannot be read the process has ended as well.
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].TrimStart().StartsWith('Z'); }
        catch (IOException) { return true; }
    }
}
