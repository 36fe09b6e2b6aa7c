using Brelmont.Platform;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Start;

/// <summary>The settings, data folder and preferences are read on a worker while the window opens: a bad
/// setting must still come back as the message the app stops with, and good ones as what the scene uses.</summary>
public sealed class StartupFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("startup-files").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Settings(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task ABadSettingIsTheMessageToStopWith()
    {
        var (files, problem) = await StartupFiles.ReadAhead(
            ["--settings", Settings("""{"ProductionServer": "ftp://example.org"}"""), "--data", Path.Combine(_dir, "data")], new MemoryLog());

        Assert.Null(files);
        Assert.Contains("ProductionServer", problem);
    }

    [Fact]
    public async Task GoodSettingsGiveTheFolderAndPreferencesTheSceneUses()
    {
        var data = Path.Combine(_dir, "data");
        var (files, problem) = await StartupFiles.ReadAhead(["--settings", Settings("{}"), "--data", data], new MemoryLog());

        Assert.Null(problem);
        Assert.NotNull(files);
        Assert.Equal(Path.GetFullPath(data), Path.GetFullPath(files.Folder.Root));
        files.Preferences.SetString("probe", "kept");
        files.Preferences.Save();
        files.Preferences.Dispose();
        Assert.Contains("kept", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
