using System.Runtime.InteropServices;
using Brelmont.Platform.Files;

namespace Brelmont.Platform.WebPage;

/// <summary>
/// How one browser process is started so that nobody else can use it and it leaves nothing behind:
/// <list type="bullet">
/// <item>DevTools over a pipe (no port anyone on the machine could attach to);</item>
/// <item>a fresh profile in a private folder (0700), removed when the view closes, and by the launcher
/// itself when the app ended without closing it;</item>
/// <item>a small launcher between the app and the browser that kills the browser as soon as the app is
/// gone, whatever ended it (a kill included): it watches the app's process id, and the browser gets
/// the launcher's end as its own (parent-death signal);</item>
/// <item>the browser's own sandbox on. As root that sandbox cannot run, so the launcher first drops to
/// the unprivileged "nobody" user (setpriv), where it can; only when that is impossible does the
/// browser run as root without its sandbox, and that is logged.</item>
/// </list>
/// </summary>
internal sealed class BrowserLaunch : IDisposable
{
    public const string LauncherName = "launch-browser.sh";
    public const int UnprivilegedId = 65534;

    // The browser runs in the background so the launcher can watch the app; its pipe ends (fds 3 and 4)
    // pass through unchanged. setpriv gives it the parent-death signal and, as root, the unprivileged user.
    private const string LauncherScript = """
#!/bin/sh
# Starts the browser for one app web view and ends it with the app.
if [ -n "${BRELMONT_RUN_AS:-}" ]; then
  setpriv --pdeathsig KILL --reuid="$BRELMONT_RUN_AS" --regid="$BRELMONT_RUN_AS" --clear-groups -- "$BRELMONT_BROWSER" "$@" &
elif command -v setpriv >/dev/null 2>&1; then
  setpriv --pdeathsig KILL -- "$BRELMONT_BROWSER" "$@" &
else
  "$BRELMONT_BROWSER" "$@" &
fi
browser=$!
trap 'kill -KILL $browser 2>/dev/null' TERM INT HUP
while kill -0 "$BRELMONT_APP_PID" 2>/dev/null && kill -0 $browser 2>/dev/null; do sleep 1; done
kill -KILL $browser 2>/dev/null
wait $browser 2>/dev/null
rm -rf "$BRELMONT_PROFILE_ROOT"
""";

    private BrowserLaunch(string root, string profile, string launcher, string? runAs, bool sandbox)
    {
        Root = root;
        ProfileFolder = profile;
        Launcher = launcher;
        RunAs = runAs;
        Sandboxed = sandbox;
    }

    /// <summary>The private folder that holds the launcher and the profile.</summary>
    public string Root { get; }
    public string ProfileFolder { get; }
    public string Launcher { get; }

    /// <summary>The user id the browser runs as when the app runs as root; null when it runs as the app's user.</summary>
    public string? RunAs { get; }

    /// <summary>Whether the browser keeps its own sandbox.</summary>
    public bool Sandboxed { get; }

    public static BrowserLaunch Prepare(ILog log)
    {
        var root = Directory.CreateTempSubdirectory("brelmont-web-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(root, PrivateFiles.FolderMode);
        var profile = Path.Combine(root, "profile");
        PrivateFiles.CreateDirectory(profile);
        var launcher = Path.Combine(root, LauncherName);
        File.WriteAllText(launcher, LauncherScript);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        string? runAs = null;
        var sandbox = true;
        if (IsRoot())
        {
            if (HasSetpriv())
            {
                // Only this user and root can enter the private folder: the profile is handed to the unprivileged one.
                runAs = UnprivilegedId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(root, PrivateFiles.FolderMode | UnixFileMode.OtherExecute);
                    Chown(profile, UnprivilegedId, UnprivilegedId);
                }
            }
            else
            {
                sandbox = false;
                log.Write("web page: running as root without setpriv, the browser runs without its sandbox");
            }
        }
        return new BrowserLaunch(root, profile, launcher, runAs, sandbox);
    }

    /// <summary>What the launcher reads from its environment.</summary>
    public Dictionary<string, string> Environment(string browser)
    {
        var env = new Dictionary<string, string>
        {
            ["BRELMONT_BROWSER"] = browser,
            ["BRELMONT_APP_PID"] = System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["BRELMONT_PROFILE_ROOT"] = Root,
            ["BRELMONT_RUN_AS"] = RunAs ?? "",
        };
        // The unprivileged user has no home of its own; the browser's stray files stay in the profile.
        if (RunAs != null) env["HOME"] = ProfileFolder;
        return env;
    }

    /// <summary>Flags that keep no history, cache or session behind and open no door to other programs.</summary>
    public IEnumerable<string> Flags()
    {
        yield return "--incognito";
        yield return "--disk-cache-size=1";
        yield return "--media-cache-size=1";
        yield return "--disable-restore-session-state";
        yield return "--disable-session-crashed-bubble";
        if (!Sandboxed) yield return "--no-sandbox";
    }

    public void Dispose()
    {
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    private static bool HasSetpriv() =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "setpriv")));

    private static void Chown(string path, int uid, int gid)
    {
        if (chown(path, uid, gid) != 0) throw new IOException($"cannot hand the browser profile to user {uid}");
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);
}
