using System.Text.Json;

namespace Sandbox.Settings;

/// <summary>
/// Key material and identifiers shared with the app. They are read from the app's own settings file so the two
/// peers can never drift apart, and none of them is written in code.
/// </summary>
public sealed record SandboxSettings(
    string AppCredential,
    string AppVersion,
    string FieldCipherKey,
    string FieldCipherIv,
    string FileCipherPassPhrase,
    byte[] FileCipherSalt)
{
    public const string SharedFileName = "appsettings.shared.json";

    public static SandboxSettings Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, SharedFileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The shared settings file is missing: {path}", path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        string Read(string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s
                : throw new InvalidDataException($"The shared settings file {path} has no value for \"{name}\".");

        return new SandboxSettings(
            Read("AppCredential"),
            Read("AppVersion"),
            Read("FieldCipherKey"),
            Read("FieldCipherIv"),
            Read("FileCipherPassPhrase"),
            Convert.FromBase64String(Read("FileCipherSaltBase64")));
    }
}
