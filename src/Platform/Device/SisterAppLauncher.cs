using System.Diagnostics;
using System.Text.Json;
using Brelmont.Platform.Files;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Device;

/// <summary>Starts another of the maker's apps on this machine with launch extras, when it is installed.</summary>
public interface ISisterAppLauncher
{
    /// <summary>The command that starts the app, or null when it is not installed.</summary>
    IReadOnlyList<string>? Find(string appId);

    /// <summary>Starts the app with the extras; false when it is not installed or would not start.</summary>
    bool Launch(string appId, IReadOnlyDictionary<string, string> extras);
}

/// <summary>
/// Finds a sister app by a path given in the settings ("id=/path/to/program;...") or by a desktop entry named
/// after its identifier ("ID.desktop" in the XDG application folders), and starts it directly, never through a
/// shell. The extras (a session among them) travel in a file that only this user can read, passed with
/// "--extras FILE", so that no token shows on a command line.
/// </summary>
public sealed class DesktopSisterAppLauncher : ISisterAppLauncher
{
    private static readonly TimeSpan HandOverLifetime = TimeSpan.FromMinutes(1);

    private readonly IReadOnlyDictionary<string, string> _paths;
    private readonly IReadOnlyList<string> _applicationFolders;
    private readonly string _handOverFolder;
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopSisterAppLauncher(string settingsPaths, IReadOnlyList<string>? applicationFolders = null,
        string? handOverFolder = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _paths = ParsePaths(settingsPaths);
        _applicationFolders = applicationFolders ?? XdgApplicationFolders();
        _handOverFolder = handOverFolder ?? DefaultHandOverFolder();
        _start = start ?? ProgramStarter.TryStart;
    }

    public static IReadOnlyDictionary<string, string> ParsePaths(string text)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = pair.IndexOf('=');
            if (at > 0 && at < pair.Length - 1) paths[pair[..at].Trim()] = pair[(at + 1)..].Trim();
        }
        return paths;
    }

    public IReadOnlyList<string>? Find(string appId)
    {
        if (!IsAppId(appId)) return null;
        if (_paths.TryGetValue(appId, out var path))
            return Path.IsPathRooted(path) && File.Exists(path) ? [path] : null;
        foreach (var folder in _applicationFolders)
        {
            var entry = Path.Combine(folder, appId + ".desktop");
            if (File.Exists(entry) && DesktopEntryCommand(File.ReadAllLines(entry)) is { } command) return command;
        }
        return null;
    }

    public bool Launch(string appId, IReadOnlyDictionary<string, string> extras)
    {
        if (Find(appId) is not { } command) return false;
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var argument in command.Skip(1)) info.ArgumentList.Add(argument);
        if (extras.Count > 0)
        {
            info.ArgumentList.Add("--extras");
            info.ArgumentList.Add(WriteHandOver(extras));
        }
        return _start(info);
    }

    /// <summary>The program and fixed arguments of a desktop entry's Exec line, field codes left out; null without one.</summary>
    public static IReadOnlyList<string>? DesktopEntryCommand(IEnumerable<string> lines)
    {
        var inEntry = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) { inEntry = line == "[Desktop Entry]"; continue; }
            if (!inEntry || !line.StartsWith("Exec=", StringComparison.Ordinal)) continue;
            var words = SplitExec(line["Exec=".Length..]).Where(w => !(w.Length == 2 && w[0] == '%')).ToList();
            if (words.Count == 0) return null;
            var program = Path.IsPathRooted(words[0]) ? (File.Exists(words[0]) ? words[0] : null) : ProgramStarter.FindOnPath(words[0]);
            if (program == null) return null;
            words[0] = program;
            return words;
        }
        return null;
    }

    private static IEnumerable<string> SplitExec(string exec)
    {
        var word = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == '"') { quoted = !quoted; continue; }
            if (c == '\\' && quoted && i + 1 < exec.Length) { word.Append(exec[++i]); continue; }
            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (word.Length > 0) yield return word.ToString();
                word.Clear();
                continue;
            }
            word.Append(c);
        }
        if (word.Length > 0) yield return word.ToString();
    }

    private string WriteHandOver(IReadOnlyDictionary<string, string> extras)
    {
        PrivateFiles.CreateDirectory(_handOverFolder);
        foreach (var old in Directory.EnumerateFiles(_handOverFolder, "*.json"))
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > HandOverLifetime) File.Delete(old);
        var file = Path.Combine(_handOverFolder, Guid.NewGuid().ToString("N") + ".json");
        using (var stream = new FileStream(file, PrivateFiles.NewFile()))
            JsonSerializer.Serialize(stream, extras, PlatformJsonContext.Default.IReadOnlyDictionaryStringString);
        return file;
    }

    /// <summary>The user's own runtime folder, else one under the user's data home: never a folder others can write to.</summary>
    private static string DefaultHandOverFolder()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var root = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime)
            ? runtime
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "brelmont-handover");
    }

    /// <summary>Reverse-domain identifiers only, so that a name can never climb out of a folder.</summary>
    private static bool IsAppId(string id) =>
        id.Length > 0 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') && !id.StartsWith('.') && !id.Contains("..");

    private static IReadOnlyList<string> XdgApplicationFolders()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        return new[] { home }.Concat(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Select(d => Path.Combine(d, "applications")).ToList();
    }
}
