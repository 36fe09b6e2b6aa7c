using Brelmont.Platform;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Settings;

namespace Brelmont.Scripts;

/// <summary>
/// What the app reads from disk before its scene: the settings, the data folder (tidied), the preferences,
/// the device and the launch extras. <see cref="ReadAhead"/> reads them on a worker while the window opens;
/// a bad setting or an unusable data folder comes back as the message to stop with.
/// </summary>
internal sealed class StartupFiles
{
    public required AppSettings Settings { get; init; }
    public required DataFolder Folder { get; init; }
    public required FilePreferences Preferences { get; init; }
    public required DeviceInfo Device { get; init; }
    public required LaunchArguments Launch { get; init; }

    public static Task<(StartupFiles? Files, string? Problem)> ReadAhead(IReadOnlyList<string> args, ILog log) =>
        Task.Run(() => Read(args, log));

    private static (StartupFiles?, string?) Read(IReadOnlyList<string> args, ILog log)
    {
        AppSettings settings;
        DataFolder folder;
        try
        {
            settings = AppSettingsLoader.Load(args);
            folder = new DataFolder(DataFolder.ResolveRoot(args));
            folder.Tidy(log);
        }
        catch (Exception e) when (e is SettingsException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        var prefs = new FilePreferences(folder, log);
        return (new StartupFiles
        {
            Settings = settings,
            Folder = folder,
            Preferences = prefs,
            Device = new DeviceInfo(folder, settings),
            Launch = new LaunchArguments(args, log),
        }, null);
    }
}
