using System.Text.Json;

namespace Brelmont.Platform.Device;

/// <summary>
/// The launch extras from the command line: "--arg1 TEXT", "--arg2 TEXT", "--notification-data TEXT",
/// and "--extras FILE" with a JSON object of extras (texts as they are, other values as JSON text).
/// A flag wins over the same extra in the file.
/// </summary>
public sealed class LaunchArguments : ILaunchArguments
{
    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--arg1"] = "arg1",
        ["--arg2"] = "arg2",
        ["--notification-data"] = "NotificationData",
    };

    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public LaunchArguments(IReadOnlyList<string> args, ILog log)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == "--extras") ReadExtrasFile(args[i + 1], log);
        }
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (Flags.TryGetValue(args[i], out var name)) _extras[name] = args[++i];
        }
    }

    public LaunchArguments(IReadOnlyDictionary<string, string> extras)
    {
        foreach (var (k, v) in extras) _extras[k] = v;
    }

    public string? GetExtra(string name) => _extras.TryGetValue(name, out var v) ? v : null;

    public void RemoveExtra(string name) => _extras.Remove(name);

    private void ReadExtrasFile(string path, ILog log)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Write($"Launch extras file {path} does not hold a JSON object; ignored");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                _extras[member.Name] = member.Value.ValueKind == JsonValueKind.String
                    ? member.Value.GetString()!
                    : member.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Write($"Launch extras file {path} unreadable; ignored: {e.Message}");
        }
    }
}
