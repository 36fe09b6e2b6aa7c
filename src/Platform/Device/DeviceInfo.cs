using Brelmont.Platform.Files;
using Brelmont.Platform.Settings;

namespace Brelmont.Platform.Device;

/// <summary>
/// What the sign-in requests say about this machine. The device id is a random GUID made on first use
/// and kept in the data folder, so it is stable per install and tells nothing about the hardware.
/// </summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public const string DeviceIdFile = "/device-id.txt";
    private readonly IDataFolder _folder;
    private readonly string _systemRoot;
    private string? _deviceId;
    private string? _model;
    private string? _os;

    /// <param name="systemRoot">Where /sys, /proc and /etc are looked up ("/" normally; a fixture folder in tests).</param>
    public DeviceInfo(IDataFolder folder, AppSettings settings, string systemRoot = "/")
    {
        _folder = folder;
        _systemRoot = systemRoot;
        AppIdentifier = settings.AppIdentifier;
        AppVersion = settings.AppVersion;
    }

    public string AppIdentifier { get; set; }
    public string AppVersion { get; set; }

    public string DeviceId => _deviceId ??= LoadOrMakeDeviceId();

    public string Model => _model ??= ReadModel();

    public string OperatingSystem => _os ??= DescribeOperatingSystem();

    private string LoadOrMakeDeviceId()
    {
        try
        {
            if (_folder.FileExists(DeviceIdFile) && Guid.TryParse(_folder.ReadAllText(DeviceIdFile).Trim(), out var stored))
                return stored.ToString();
        }
        catch (IOException) { }
        var id = Guid.NewGuid().ToString();
        try { _folder.WriteAllText(DeviceIdFile, id); }
        catch (IOException) { } // still usable for this run; a new one is made next time
        return id;
    }

    private string ReadModel()
    {
        var name = ReadSystemFile("sys/class/dmi/id/product_name")?.Trim();
        return string.IsNullOrEmpty(name) ? "Desktop" : name;
    }

    /// <summary>"Linux 6.1 (Debian 12)": kernel major.minor and the distribution's name and version.</summary>
    private string DescribeOperatingSystem()
    {
        var kernel = ReadSystemFile("proc/sys/kernel/osrelease")?.Trim() ?? "";
        var parts = kernel.Split('.', '-');
        var kernelText = parts.Length >= 2 && parts[0].All(char.IsDigit) && parts[1].All(char.IsDigit)
            ? $"{parts[0]}.{parts[1]}"
            : Environment.OSVersion.Version.ToString(2);

        var release = ParseOsRelease(ReadSystemFile("etc/os-release") ?? "");
        var name = release.GetValueOrDefault("NAME", "").Replace(" GNU/Linux", "").Trim();
        var version = release.GetValueOrDefault("VERSION_ID", "");
        var distro = (name + " " + version).Trim();
        return distro.Length > 0 ? $"Linux {kernelText} ({distro})" : $"Linux {kernelText}";
    }

    private static Dictionary<string, string> ParseOsRelease(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (eq <= 0 || line.TrimStart().StartsWith('#')) continue;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim().Trim('"', '\'');
        }
        return values;
    }

    private string? ReadSystemFile(string relative)
    {
        try
        {
            var path = Path.Combine(_systemRoot, relative);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
