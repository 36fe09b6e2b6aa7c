using System.Globalization;
using System.Runtime.InteropServices;
using Brelmont.Platform.Files;

namespace Brelmont.Platform.WebPage;

/// <summary>
/// How one browser process is started so that nobody else can use it and it leaves nothing behind:
/// <list type="bullet">
/// <item>DevTools over a pipe (no port anyone on the machine could attach to);</item>
/// <item>a fresh profile in a private folder under the app's runtime folder, removed when the view closes,
/// by the launcher itself when the app ended without closing it, and at the next start when the launcher
/// died too;</item>
/// <item>a small launcher between the app and the browser that kills the browser as soon as the app is
/// gone, whatever ended it (a kill included): it watches the app's process id, and the browser gets
/// the launcher's end as its own (parent-death signal);</item>
/// <item>the browser's own sandbox on. As root that sandbox cannot run, so the launcher first drops to
/// the browser's own system user (setpriv), which nothing else on the machine runs as; when that user
/// is missing the view does not start. Only without setpriv does the browser run as root without its
/// sandbox, and that is logged.</item>
/// </list>
/// </summary>
internal sealed class BrowserLaunch : IDisposable
{
    public const string LauncherName = "launch-browser.sh";
    public const string DefaultUser = "brelmont-web";

    /// <summary>Names the app process that made a view's folder, so a later start can tell a leftover.</summary>
    public const string OwnerFile = "app.pid";

    // The browser runs in the background so the launcher can watch the app; its pipe ends (fds 3 and 4)
    // pass through unchanged. setpriv gives it the parent-death signal and, as root, the browser's user.
    private const string LauncherScript = """
#!/bin/sh
# Starts the browser for one app web view and ends it with the app.
if [ -n "${BRELMONT_RUN_AS:-}" ]; then
  setpriv --pdeathsig KILL --reuid="$BRELMONT_RUN_AS" --regid="$BRELMONT_RUN_GROUP" --clear-groups -- "$BRELMONT_BROWSER" "$@" &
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

    // The browser draws no title bar of its own: the page sits in the app's view area as if part of it.
    private const string ProfilePreferences = """{"browser":{"custom_chrome_frame":false}}""";

    private static int _swept;

    private BrowserLaunch(string root, string profile, string launcher, BrowserUser? runAs, bool sandbox)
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

    /// <summary>The user the browser runs as when the app runs as root; null when it runs as the app's user.</summary>
    public BrowserUser? RunAs { get; }

    /// <summary>Whether the browser keeps its own sandbox.</summary>
    public bool Sandboxed { get; }

    /// <summary>A system user as the account database names it.</summary>
    public sealed record BrowserUser(string Name, int Uid, int Gid);

    /// <exception cref="InvalidOperationException">As root, the browser's own user does not exist.</exception>
    public static BrowserLaunch Prepare(ILog log, string? runtimeFolder = null, string browserUser = DefaultUser)
    {
        var asRoot = IsRoot();
        BrowserUser? runAs = null;
        var sandbox = true;
        if (asRoot)
        {
            if (HasSetpriv())
            {
                runAs = FindUser(browserUser) ?? throw new InvalidOperationException(
                    $"the browser's own system user \"{browserUser}\" does not exist (./run creates it: useradd --system {browserUser})");
                if (runAs.Uid == 0) throw new InvalidOperationException($"the browser's user \"{browserUser}\" is root");
            }
            else
            {
                sandbox = false;
                log.Write("web page: running as root without setpriv, the browser runs without its sandbox");
            }
        }

        var webFolder = WebFolder(runtimeFolder);
        // Only the owner lists these folders; the browser's user may only pass through to its profile.
        var passable = runAs != null ? PrivateFiles.FolderMode | UnixFileMode.OtherExecute : PrivateFiles.FolderMode;
        AppRuntimeFolder.Ensure(Path.GetDirectoryName(webFolder)!, passable);
        AppRuntimeFolder.Ensure(webFolder, passable);
        SweepOnce(webFolder, log);

        var root = Path.Combine(webFolder, Guid.NewGuid().ToString("N"));
        AppRuntimeFolder.Ensure(root, passable);
        File.WriteAllText(Path.Combine(root, OwnerFile), System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var profile = Path.Combine(root, "profile");
        PrivateFiles.CreateDirectory(profile);
        var defaults = Path.Combine(profile, "Default");
        PrivateFiles.CreateDirectory(defaults);
        File.WriteAllText(Path.Combine(defaults, "Preferences"), ProfilePreferences);
        var launcher = Path.Combine(root, LauncherName);
        File.WriteAllText(launcher, LauncherScript);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        if (runAs != null)
            foreach (var path in new[] { profile, defaults, Path.Combine(defaults, "Preferences") }) Chown(path, runAs);
        return new BrowserLaunch(root, profile, launcher, runAs, sandbox);
    }

    /// <summary>The web views' folder under the runtime folder (the app's own when null).</summary>
    public static string WebFolder(string? runtimeFolder) => Path.Combine(runtimeFolder ?? AppRuntimeFolder.Path(), "web");

    /// <summary>Sweeps the leftovers once in this process: at start, or at the first view when that comes first.</summary>
    public static void SweepOnce(string webFolder, ILog log)
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0) SweepLeftovers(webFolder, log);
    }

    /// <summary>
    /// Removes the folders of views whose app is gone: their launcher died with it (a kill of the whole
    /// group, a power loss) and could not remove them itself.
    /// </summary>
    internal static int SweepLeftovers(string webFolder, ILog log)
    {
        var removed = 0;
        if (!Directory.Exists(webFolder)) return 0;
        foreach (var folder in Directory.EnumerateDirectories(webFolder))
        {
            var owner = ReadOwner(Path.Combine(folder, OwnerFile));
            if (owner is { } pid && (pid == System.Environment.ProcessId || IsAlive(pid))) continue;
            // Another app may have just made the folder and not yet named itself in it.
            if (owner == null && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromMinutes(1)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write("web page: a browser folder left by an earlier run could not be removed: " + e.Message);
            }
        }
        return removed;
    }

    private static int? ReadOwner(string file)
    {
        try
        {
            return int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsAlive(int pid) => OperatingSystem.IsLinux() ? Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)) : true;

    /// <summary>What the launcher reads from its environment.</summary>
    public Dictionary<string, string> Environment(string browser)
    {
        var env = new Dictionary<string, string>
        {
            ["BRELMONT_BROWSER"] = browser,
            ["BRELMONT_APP_PID"] = System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            ["BRELMONT_PROFILE_ROOT"] = Root,
            ["BRELMONT_RUN_AS"] = RunAs?.Uid.ToString(CultureInfo.InvariantCulture) ?? "",
            ["BRELMONT_RUN_GROUP"] = RunAs?.Gid.ToString(CultureInfo.InvariantCulture) ?? "",
        };
        // The browser's user has no home of its own; the browser's stray files stay in the profile.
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

    /// <summary>The named user from the account database; null when there is none.</summary>
    internal static BrowserUser? FindUser(string name, string passwd = "/etc/passwd")
    {
        if (name.Length == 0 || !File.Exists(passwd)) return null;
        foreach (var line in File.ReadLines(passwd))
        {
            var fields = line.Split(':');
            if (fields.Length < 4 || fields[0] != name) continue;
            if (int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var uid)
                && int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var gid))
                return new BrowserUser(name, uid, gid);
        }
        return null;
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    private static bool HasSetpriv() =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "setpriv")));

    private static void Chown(string path, BrowserUser user)
    {
        if (chown(path, user.Uid, user.Gid) != 0) throw new IOException($"cannot hand the browser profile to user {user.Name}");
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);
}

/// <summary>
/// The app's own folder for what lives only while it runs (the browser profiles): the user's runtime
/// folder when it has one, else a folder of the user's own in the temporary folder. As root the browser's
/// user must reach its profile inside it, which the runtime folder of root does not allow, so root uses
/// the temporary one.
/// </summary>
public static class AppRuntimeFolder
{
    public static string Path()
    {
        var uid = OperatingSystem.IsLinux() ? getuid() : 0;
        var runtime = System.Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (uid != 0 && !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime)) return System.IO.Path.Combine(runtime, "brelmont");
        return System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brelmont-" + uid.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Creates the folder with the mode, or takes an existing one only when it is a real folder of this
    /// user (not a link another user planted in a shared folder) and gives it the mode.
    /// </summary>
    /// <exception cref="IOException">The path is taken by something this user does not own.</exception>
    public static void Ensure(string path, UnixFileMode mode)
    {
        if (!Directory.Exists(path) && !File.Exists(path))
        {
            var parent = System.IO.Path.GetDirectoryName(path);
            if (parent != null && !Directory.Exists(parent)) PrivateFiles.CreateDirectory(parent);
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, mode);
        }
        if (OperatingSystem.IsWindows()) return;
        var info = new DirectoryInfo(path);
        if (!info.Exists || info.LinkTarget != null || (OperatingSystem.IsLinux() && OwnerOf(path) != getuid()))
            throw new IOException($"the app's runtime folder {path} is not a folder of this user");
        File.SetUnixFileMode(path, mode);
    }

    // statx's layout is the same on every architecture: the owner's id is the 32-bit word at byte 20.
    private static uint OwnerOf(string path)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxUid = 0x8;
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxUid, buffer) != 0) return uint.MaxValue;
        return BitConverter.ToUInt32(buffer, 20);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc")]
    private static extern uint getuid();
}
