/*
 * Reads the settings in layers, each written over the one before, and checks only the final
 * result. Load drives it: Apply copies a JSON file's members onto the settings by property name,
 * FlagValue reads the command line, and Validate runs last, so an override can fill what the base
 * file left empty. A missing or malformed file stops the load at once with a SettingsException,
 * whereas Validate gathers its problems before it throws.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Brelmont.Platform.Settings;

public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
}

/// <summary>
/// Builds <see cref="AppSettings"/>: appsettings.json beside the program, then an override file named by
/// "--settings FILE" (or BRELMONT_SETTINGS) key by key, then the flags "--app-id ID" and
/// "--production-server URL". The result is validated; every problem is listed in one error.
/// </summary>
public static class AppSettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentVariable = "BRELMONT_SETTINGS";

    /// <summary>
    /// Maps a JSON member name to the writable text property of exactly that name, case included. A
    /// new text property on AppSettings can be set from the files without a change here; one of
    /// another type would count as an unknown setting.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> Properties =
        typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string) && p.CanWrite)
            .ToDictionary(p => p.Name, StringComparer.Ordinal);

    public static AppSettings Load(IReadOnlyList<string> args, Func<string, string?>? environment = null, string? baseDirectory = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new AppSettings();
        var basePath = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, FileName);
        if (!File.Exists(basePath)) throw new SettingsException($"Settings file not found: {basePath}");
        // Unknown members are passed over in the base file but refused in the override, where a
        // misspelt name would otherwise change nothing without a word.
        Apply(settings, basePath, rejectUnknown: false);

        // The variable is consulted only when the flag is absent. "--settings=" gives an empty
        // text, not null, so it skips the variable too and no override file is applied.
        var overridePath = FlagValue(args, "--settings") ?? environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            if (!File.Exists(overridePath)) throw new SettingsException($"Settings override file not found: {overridePath}");
            Apply(settings, overridePath, rejectUnknown: true);
        }

        if (FlagValue(args, "--app-id") is { } appId) settings.AppIdentifier = appId;
        // Trailing slashes are trimmed from the flag's value only; a ProductionServer from a file
        // reaches Validate as written.
        if (FlagValue(args, "--production-server") is { } server) settings.ProductionServer = server.TrimEnd('/');

        Validate(settings);
        return settings;
    }

    /// <summary>Copies every text member of a JSON object file onto the settings.</summary>
    public static void Apply(AppSettings settings, string path, bool rejectUnknown)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted. Only a JsonException is turned into a
            // SettingsException; a failure to read the file passes through as it is.
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file {path} is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file {path} must hold one JSON object");
            // A name that occurs twice in the file is set twice, so the last value stands.
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Properties.TryGetValue(member.Name, out var property))
                {
                    if (rejectUnknown) throw new SettingsException($"Settings file {path}: unknown setting \"{member.Name}\"");
                    continue;
                }
                // A JSON null is refused here as well, which keeps the properties from becoming
                // null; Validate reads their Length without a null check.
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new SettingsException($"Settings file {path}: \"{member.Name}\" must be a text");
                property.SetValue(settings, member.Value.GetString());
            }
        }
    }

    public static void Validate(AppSettings s)
    {
        var problems = new List<string>();
        void Require(bool ok, string problem)
        {
            if (!ok) problems.Add(problem);
        }

        // The problem text is built before Require is called, even when the check passes, so
        // building it must work for good values too.
        Require(Web.ServerAddress.IsAllowed(s.ProductionServer), Web.ServerAddress.Refusal("ProductionServer", s.ProductionServer));
        Require(s.GeneralEditionId.Length > 0, "GeneralEditionId is empty");
        Require(s.ClientEditionId.Length > 0, "ClientEditionId is empty");
        Require(s.AppIdentifier.Length > 0, "AppIdentifier is empty");
        Require(s.AppVersion.Length > 0, "AppVersion is empty");
        // Secret values are never echoed: only their lengths.
        Require(s.AppCredential.Length == 32, $"AppCredential must be 32 characters (has {s.AppCredential.Length})");
        Require(IsAscii(s.FieldCipherKey, 16), $"FieldCipherKey must be 16 ASCII characters (has {s.FieldCipherKey.Length})");
        Require(IsAscii(s.FieldCipherIv, 16), $"FieldCipherIv must be 16 ASCII characters (has {s.FieldCipherIv.Length})");
        Require(s.FileCipherPassPhrase.Length == 36, $"FileCipherPassPhrase must be 36 characters (has {s.FileCipherPassPhrase.Length})");
        // Thirteen bytes take 20 Base64 characters, the last two being "=". An empty setting
        // decodes to 0 bytes and is reported as a wrong length, while -1 marks text that does not
        // decode.
        var saltLength = Base64Length(s.FileCipherSaltBase64);
        Require(saltLength == 13, saltLength < 0
            ? "FileCipherSaltBase64 is not valid Base64"
            : $"FileCipherSaltBase64 must decode to 13 bytes (gives {saltLength})");
        // The addresses from here on may be empty; they are checked only when given.
        Require(s.SpeedTestImageUrl.Length == 0 || IsHttpUrl(s.SpeedTestImageUrl), "SpeedTestImageUrl must be an http or https address");
        foreach (var (name, value) in new[]
                 {
                     (nameof(s.MakerPrivacyPolicyUrl), s.MakerPrivacyPolicyUrl), (nameof(s.MakerTermsUrl), s.MakerTermsUrl),
                     (nameof(s.MakerWebsiteUrl), s.MakerWebsiteUrl), (nameof(s.ClientWebsiteUrl), s.ClientWebsiteUrl),
                     (nameof(s.ClientOffshorePrivacyPolicyUrl), s.ClientOffshorePrivacyPolicyUrl),
                     (nameof(s.VesselInspectionStoreUrl), s.VesselInspectionStoreUrl), (nameof(s.PellarStoreUrl), s.PellarStoreUrl),
                 })
            Require(value.Length == 0 || IsHttpUrl(value), $"{name} must be an http or https address");

        if (problems.Count > 0)
            throw new SettingsException("Invalid settings:\n  " + string.Join("\n  ", problems));
    }

    private static string? FlagValue(IReadOnlyList<string> args, string flag)
    {
        // The first match wins, in either form: "--app-id x" or "--app-id=x". In the first form
        // the next argument is taken as the value whatever it looks like.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == flag)
            {
                if (i + 1 >= args.Count) throw new SettingsException($"{flag} needs a value");
                return args[i + 1];
            }
            // For "--app-id=x" the flag has 8 characters, so the slice starts at 9, just past the
            // equals sign, and gives "x".
            if (args[i].StartsWith(flag + "=", StringComparison.Ordinal)) return args[i][(flag.Length + 1)..];
        }
        return null;
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// With ASCII only, the character count is also the byte count in UTF-8, so 16 characters give
    /// 16 bytes.
    /// </summary>
    private static bool IsAscii(string text, int length) => text.Length == length && Ascii.IsValid(text);

    private static int Base64Length(string text)
    {
        try { return Convert.FromBase64String(text).Length; }
        catch (FormatException) { return -1; }
    }
}
