using Brelmont.Platform.Settings;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Settings;

public sealed class AppSettingsLoaderTests : IDisposable
{
    private const string ValidBase = """
        {
          "ProductionServer": "https://learn.example",
          "GeneralEditionId": "com.example.general",
          "ClientEditionId": "com.example.client",
          "AppIdentifier": "com.example.client",
          "AppVersion": "4.2.0",
          "AppCredential": "0123456789abcdef0123456789abcdef",
          "FieldCipherKey": "0123456789abcdef",
          "FieldCipherIv": "fedcba9876543210",
          "FileCipherPassPhrase": "0123456789abcdef0123456789abcdef0123",
          "FileCipherSaltBase64": "AAECAwQFBgcICQoLDA==",
          "SpeedTestImageUrl": "https://learn.example/speedtest/image_250k.jpg",
          "SomeFutureKey": "ignored"
        }
        """;

    private readonly TempDir _dir = new();
    private readonly Dictionary<string, string> _env = new();

    public AppSettingsLoaderTests() => File.WriteAllText(_dir.File(AppSettingsLoader.FileName), ValidBase);

    public void Dispose() => _dir.Dispose();

    private AppSettings Load(params string[] args) => AppSettingsLoader.Load(args, k => _env.GetValueOrDefault(k), _dir.Path);

    [Fact]
    public void The_shipped_file_is_valid()
    {
        var shipped = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/App/appsettings.json"));
        File.Copy(shipped, _dir.File(AppSettingsLoader.FileName), overwrite: true);
        var settings = Load();
        Assert.StartsWith("https://", settings.ProductionServer);
    }

    [Fact]
    public void Base_file_is_read_and_unknown_keys_there_are_ignored()
    {
        var s = Load();
        Assert.Equal("https://learn.example", s.ProductionServer);
        Assert.Equal("com.example.client", s.AppIdentifier);
        Assert.Equal("4.2.0", s.AppVersion);
    }

    [Fact]
    public void Override_file_from_flag_or_environment_replaces_key_by_key_then_flags_win()
    {
        var over = _dir.File("over.json");
        File.WriteAllText(over, "{\"AppVersion\":\"9.9.9\",\"ProductionServer\":\"http://127.0.0.1:5317\"}");

        _env["BRELMONT_SETTINGS"] = over;
        var fromEnv = Load();
        Assert.Equal("9.9.9", fromEnv.AppVersion);
        Assert.Equal("http://127.0.0.1:5317", fromEnv.ProductionServer);
        Assert.Equal("com.example.client", fromEnv.AppIdentifier);
        _env.Clear();

        var fromFlags = Load("--settings", over, "--app-id", "com.example.general", "--production-server", "http://127.0.0.1:9000/");
        Assert.Equal("9.9.9", fromFlags.AppVersion);
        Assert.Equal("com.example.general", fromFlags.AppIdentifier);
        Assert.Equal("http://127.0.0.1:9000", fromFlags.ProductionServer);
    }

    [Theory]
    [InlineData("AppCredential", "short", "AppCredential must be 32 characters (has 5)")]
    [InlineData("FieldCipherKey", "0123456789abcdeé", "FieldCipherKey must be 16 ASCII characters")]
    [InlineData("FieldCipherIv", "0123", "FieldCipherIv must be 16 ASCII characters (has 4)")]
    [InlineData("FileCipherPassPhrase", "x", "FileCipherPassPhrase must be 36 characters (has 1)")]
    [InlineData("FileCipherSaltBase64", "AAECAwQFBgcICQoL", "FileCipherSaltBase64 must decode to 13 bytes (gives 12)")]
    [InlineData("FileCipherSaltBase64", "not base64!", "FileCipherSaltBase64 is not valid Base64")]
    [InlineData("ProductionServer", "ftp://x", "ProductionServer must be an https address")]
    [InlineData("ProductionServer", "http://learn.example", "\"http://learn.example\" refused")]
    [InlineData("ProductionServer", "http://10.0.0.7:8080", "\"http://10.0.0.7:8080\" refused")]
    [InlineData("ProductionServer", "https://user:pw@learn.example", "ProductionServer must be an https address")]
    [InlineData("AppIdentifier", "", "AppIdentifier is empty")]
    public void Invalid_values_are_named_in_a_clear_error(string key, string value, string message)
    {
        var over = _dir.File("bad.json");
        File.WriteAllText(over, $"{{\"{key}\": {System.Text.Json.JsonSerializer.Serialize(value)}}}");
        var error = Assert.Throws<SettingsException>(() => Load("--settings", over));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Secret_values_are_not_echoed_in_errors()
    {
        var over = _dir.File("bad.json");
        File.WriteAllText(over, "{\"AppCredential\":\"TOPSECRETVALUE\"}");
        var error = Assert.Throws<SettingsException>(() => Load("--settings", over));
        Assert.DoesNotContain("TOPSECRETVALUE", error.Message);
    }

    [Theory]
    [InlineData("{\"AppVerison\":\"1\"}", "unknown setting \"AppVerison\"")]
    [InlineData("{\"AppVersion\":1}", "\"AppVersion\" must be a text")]
    [InlineData("[1]", "must hold one JSON object")]
    [InlineData("{oops", "is not valid JSON")]
    public void Broken_override_files_are_refused_with_the_reason(string content, string message)
    {
        var over = _dir.File("over.json");
        File.WriteAllText(over, content);
        var error = Assert.Throws<SettingsException>(() => Load("--settings", over));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Missing_files_and_flag_values_are_errors()
    {
        Assert.Contains("not found", Assert.Throws<SettingsException>(() => Load("--settings", _dir.File("nope.json"))).Message);
        Assert.Contains("--app-id needs a value", Assert.Throws<SettingsException>(() => Load("--app-id")).Message);
        File.Delete(_dir.File(AppSettingsLoader.FileName));
        Assert.Contains("not found", Assert.Throws<SettingsException>(() => Load()).Message);
    }
}
