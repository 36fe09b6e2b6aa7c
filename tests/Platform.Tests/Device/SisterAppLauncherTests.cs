/*
 * Checks how another installed app is found by its id and started with extras. Find looks at the
 * configured paths and at desktop entries in an applications folder; Launch writes the extras to a
 * handover file and passes its path after --extras. Starts are recorded in _started and not run,
 * and everything lives under one temporary root that Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Brelmont.Platform.Device;

namespace Brelmont.Platform.Tests.Device;

public sealed class SisterAppLauncherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sister-launcher-" + Guid.NewGuid().ToString("N"));
    private readonly List<ProcessStartInfo> _started = new();

    public SisterAppLauncherTests() => Directory.CreateDirectory(Path.Combine(_root, "applications"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private DesktopSisterAppLauncher Launcher(string paths = "") =>
        new(paths, [Path.Combine(_root, "applications")], Path.Combine(_root, "handover"), info => { _started.Add(info); return true; });

    private string Program(string name)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, "#!/bin/sh\n");
        return path;
    }

    [Fact]
    public void A_desktop_entry_names_the_program_and_its_fixed_arguments_without_field_codes()
    {
        var program = Program("pellar");
        File.WriteAllLines(Path.Combine(_root, "applications", "com.maker.pellar.desktop"),
        [
            "[Desktop Action New]", "Exec=/bin/false", "[Desktop Entry]", "Name=Pellar", $"Exec=\"{program}\" --mode \"a b\" %U",
        ]);

        Assert.Equal([program, "--mode", "a b"], Launcher().Find("com.maker.pellar"));
    }

    [Theory]
    [InlineData("com.maker.absent")]
    [InlineData("../applications/com.maker.pellar")]
    [InlineData("")]
    public void An_app_without_an_entry_or_with_an_unsafe_name_is_not_installed(string id)
    {
        // An entry does exist here, so the id with "../applications/" would reach it if it were
        // simply joined to the folder; it must be refused for its form.
        File.WriteAllLines(Path.Combine(_root, "applications", "com.maker.pellar.desktop"), ["[Desktop Entry]", "Exec=" + Program("p")]);
        Assert.Null(Launcher().Find(id));
        Assert.False(Launcher().Launch(id, new Dictionary<string, string> { ["arg1"] = "x" }));
        Assert.Empty(_started);
    }

    [Fact]
    public void A_settings_path_wins_and_the_extras_travel_in_a_file_only_the_user_can_read()
    {
        var program = Program("inspection");
        // Settings hold id=path pairs split by semicolons, and the space after one is ignored. A
        // configured path with no file behind it gives null.
        var launcher = Launcher($"com.maker.inspection={program}; com.maker.gone={_root}/missing");
        Assert.Null(launcher.Find("com.maker.gone"));

        Assert.True(launcher.Launch("com.maker.inspection", new Dictionary<string, string> { ["arg1"] = "{\"token\":\"t\"}" }));

        var info = Assert.Single(_started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("--extras", info.ArgumentList[0]);
        var file = info.ArgumentList[1];
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("{\"token\":\"t\"}", doc.RootElement.GetProperty("arg1").GetString());
        // Unix file modes can't be read on Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
