/*
 * Checks how the platform code reads the machine and starts other programs: reachability, Wi-Fi,
 * device details, launch arguments and the opening of links and files. The machine is mostly
 * replaced by delegates that supply interfaces, command output or a process starter, and by
 * temporary folders laid out like system ones. xUnit makes a new instance for each case, so the
 * folders and recorded lists in the fields aren't shared between cases. WatchedStartTests is the
 * exception: it runs real processes and needs /bin/sh.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using Brelmont.Platform.Device;
using Brelmont.Platform.Files;
using Brelmont.Platform.Settings;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Device;

public sealed class ReachabilityProbeTests
{
    /// <summary>
    /// An interface counts only when it is up and isn't loopback. The last case lists the carrier
    /// link first and Ethernet second and still expects the local network, so the kind of link
    /// decides and not its place in the list.
    /// </summary>
    public static TheoryData<InterfaceState[], NetworkReachability> Cases => new()
    {
        { Array.Empty<InterfaceState>(), NetworkReachability.NotReachable },
        { new[] { new InterfaceState(NetworkInterfaceType.Loopback, OperationalStatus.Up) }, NetworkReachability.NotReachable },
        { new[] { new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Down) }, NetworkReachability.NotReachable },
        { new[] { new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.ViaLocalNetwork },
        { new[] { new InterfaceState(NetworkInterfaceType.Wireless80211, OperationalStatus.Up) }, NetworkReachability.ViaLocalNetwork },
        { new[] { new InterfaceState(NetworkInterfaceType.Ppp, OperationalStatus.Up) }, NetworkReachability.ViaCarrierData },
        {
            new[] { new InterfaceState(NetworkInterfaceType.Ppp, OperationalStatus.Up), new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Up) },
            NetworkReachability.ViaLocalNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_decide_reachability(InterfaceState[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, new ReachabilityProbe(() => interfaces).Current);
    }

    [Fact]
    public void An_override_wins()
    {
        // Ethernet that is up would give ViaLocalNetwork by itself, so NotReachable can only have
        // come from the override.
        var probe = new ReachabilityProbe(() => new[] { new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Up) })
        {
            Override = NetworkReachability.NotReachable,
        };
        Assert.Equal(NetworkReachability.NotReachable, probe.Current);
    }
}

public sealed class WifiStateTests : IDisposable
{
    private readonly TempDir _temp = new();
    private string _net => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>An interface folder as the kernel shows it.</summary>
    private void Interface(string name, string state, string type = "1", bool device = true, string? wireless = null, string carrier = "1")
    {
        // The defaults describe a wired adapter with its cable in, so each case names only what
        // differs. Values end in a newline, which the reader has to cope with.
        var dir = Directory.CreateDirectory(Path.Combine(_net, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "operstate"), state + "\n");
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        File.WriteAllText(Path.Combine(dir, "carrier"), carrier + "\n");
        // These folders stay empty: it is their presence that tells a real device from a virtual
        // one, and wireless from wired.
        if (device) Directory.CreateDirectory(Path.Combine(dir, "device"));
        if (wireless != null) Directory.CreateDirectory(Path.Combine(dir, wireless));
    }

    /// <summary>
    /// Null means NetworkManager gave no answer, which sends WifiState to the interface folders. An
    /// empty string is an answer, as the last of the cases below shows.
    /// </summary>
    private static string? NoNetworkManager(IReadOnlyList<string> args) => null;

    /// <summary>
    /// Device lines read name:type:state, followed by the metered answer. Only a plain or guessed
    /// "yes" turns a connected wired line down; "unknown" lets it pass. The type matters as well:
    /// the gsm and tun lines are connected and not metered, yet don't count.
    /// </summary>
    public static TheoryData<string, string, bool> NetworkManagerCases => new()
    {
        { "wlan0:wifi:connected\nlo:loopback:connected (externally)", "", true },
        { "eth0:ethernet:connected", "no", true },
        { "eth0:ethernet:connected", "no (guessed)", true },
        { "eth0:ethernet:connected", "unknown", true },
        { "eth0:ethernet:connected", "yes", false },
        { "enp0s31f6:ethernet:connected", "yes (guessed)", false },
        { "eth0:ethernet:unavailable\nwlan0:wifi:disconnected", "no", false },
        { "cdc-wdm0:gsm:connected", "no", false },
        { "tun0:tun:connected\neth0:ethernet:disconnected", "no", false },
        { "", "", false },
    };

    [Theory]
    [MemberData(nameof(NetworkManagerCases))]
    public void NetworkManager_counts_wifi_and_wired_lines_that_are_not_metered(string devices, string metered, bool onWifi)
    {
        // the interfaces would say otherwise: NetworkManager's answer wins when it runs
        Interface("eth9", "up");
        // WifiState asks two questions through one delegate. The last argument tells them apart:
        // "device" asks for the device list, and anything else is taken as the metered question.
        var wifi = new WifiState(_net, args => args[^1] == "device" ? devices : metered + "\n");
        Assert.Equal(onWifi, wifi.IsOnWifi);
        Assert.Equal(WifiState.Rule.NetworkManager, wifi.LastRule);
    }

    /// <summary>
    /// The data is static but the folders belong to one test instance, so each case carries an
    /// action that the test runs on itself. The modem case has the same files as "wired up with a
    /// cable" and differs only in its name, wwan0 against eth0, so the name must be what rules it
    /// out.
    /// </summary>
    public static TheoryData<string, Action<WifiStateTests>, bool> InterfaceCases => new()
    {
        { "wireless up", t => t.Interface("wlan0", "up", wireless: "wireless"), true },
        { "wireless up, marked by its radio", t => t.Interface("wlan0", "up", wireless: "phy80211"), true },
        { "wireless dormant", t => t.Interface("wlan0", "dormant", wireless: "wireless", carrier: "0"), false },
        { "wireless down, nothing else", t => t.Interface("wlan0", "down", wireless: "phy80211"), false },
        { "wired up with a cable", t => t.Interface("eth0", "up"), true },
        { "wired up, no cable", t => t.Interface("eth0", "up", carrier: "0"), false },
        { "wired down", t => t.Interface("eth0", "down"), false },
        { "virtual Ethernet without a device", t => t.Interface("veth1", "up", device: false), false },
        { "mobile-data modem", t => t.Interface("wwan0", "up"), false },
        { "point-to-point link", t => t.Interface("ppp0", "up", type: "512"), false },
        { "loopback only", t => t.Interface("lo", "unknown", type: "772", device: false), false },
    };

    [Theory]
    [MemberData(nameof(InterfaceCases))]
    public void Without_NetworkManager_the_interfaces_tell(string what, Action<WifiStateTests> make, bool onWifi)
    {
        make(this);
        var wifi = new WifiState(_net, NoNetworkManager);
        // Assert.True is used for its message, which puts the case's description in the failure.
        Assert.True(onWifi == wifi.IsOnWifi, what);
        Assert.Equal(WifiState.Rule.Interfaces, wifi.LastRule);
    }

    [Fact]
    public void No_network_folder_means_no_wifi()
    {
        // The folder is never created, so listing the interfaces must end in a plain "no" and not
        // in an exception.
        Assert.False(new WifiState(Path.Combine(_net, "absent"), NoNetworkManager).IsOnWifi);
    }
}

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempDir _data = new();
    /// <summary>
    /// Serves as the root of the file system for DeviceInfo, so the tests decide what it finds
    /// under sys, proc and etc.
    /// </summary>
    private readonly TempDir _system = new();
    private readonly AppSettings _settings = new() { AppIdentifier = "com.example.client", AppVersion = "4.2.0" };

    public void Dispose()
    {
        _data.Dispose();
        _system.Dispose();
    }

    private void SystemFile(string relative, string text)
    {
        var path = _system.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Device_id_is_made_once_and_kept_in_the_data_folder()
    {
        var folder = new DataFolder(_data.Path);
        var first = new DeviceInfo(folder, _settings, _system.Path).DeviceId;
        // A second instance over the same folder has nothing in memory from the first, so an equal
        // id must have been read back from the file.
        var again = new DeviceInfo(folder, _settings, _system.Path).DeviceId;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, again);
        Assert.Equal(first, folder.ReadAllText(DeviceInfo.DeviceIdFile));
    }

    [Fact]
    public void A_broken_id_file_is_replaced()
    {
        var folder = new DataFolder(_data.Path);
        folder.WriteAllText(DeviceInfo.DeviceIdFile, "garbage");
        var id = new DeviceInfo(folder, _settings, _system.Path).DeviceId;
        Assert.True(Guid.TryParse(id, out _));
        // The new id must also be written over the bad text, or the next start would make yet
        // another one.
        Assert.Equal(id, folder.ReadAllText(DeviceInfo.DeviceIdFile));
    }

    [Fact]
    public void Model_and_operating_system_come_from_the_system_files()
    {
        SystemFile("sys/class/dmi/id/product_name", "ThinkPad X1\n");
        SystemFile("proc/sys/kernel/osrelease", "6.1.0-18-amd64\n");
        // The expected text is pieced together from two files: 6.1.0-18-amd64 is cut to 6.1, and
        // the distribution becomes "Debian 12", with neither the quotes nor the code name.
        SystemFile("etc/os-release", "PRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nNAME=\"Debian GNU/Linux\"\nVERSION_ID=\"12\"\n");

        var info = new DeviceInfo(new DataFolder(_data.Path), _settings, _system.Path);
        Assert.Equal("ThinkPad X1", info.Model);
        Assert.Equal("Linux 6.1 (Debian 12)", info.OperatingSystem);
        Assert.Equal("com.example.client", info.AppIdentifier);
        Assert.Equal("4.2.0", info.AppVersion);
    }

    [Fact]
    public void Missing_system_files_give_plain_defaults()
    {
        // The system folder is left empty. The distribution in brackets must then be dropped
        // altogether, while the text after "Linux " is left open.
        var info = new DeviceInfo(new DataFolder(_data.Path), _settings, _system.Path);
        Assert.Equal("Desktop", info.Model);
        Assert.StartsWith("Linux ", info.OperatingSystem);
        Assert.DoesNotContain("(", info.OperatingSystem);
    }
}

public sealed class LaunchArgumentsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Flags_and_an_extras_file_give_the_extras_and_flags_win()
    {
        var extras = _dir.File("extras.json");
        // arg1 is in the file and also given as a flag, to show which one wins. NotificationData
        // is an object and not a string, so GetExtra has to hand back its JSON text.
        File.WriteAllText(extras, "{\"arg1\":\"from file\",\"arg2\":\"edition\",\"NotificationData\":{\"Notification\":{\"NotificationId\":\"5\"}}}");

        var args = new LaunchArguments(new[] { "--extras", extras, "--arg1", "{\"username\":\"u\"}" }, _log);

        Assert.Equal("{\"username\":\"u\"}", args.GetExtra("arg1"));
        Assert.Equal("edition", args.GetExtra("arg2"));
        Assert.Equal("{\"Notification\":{\"NotificationId\":\"5\"}}", args.GetExtra("NotificationData"));
        Assert.Null(args.GetExtra("other"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Notification_flag_maps_to_its_extra_and_a_handled_extra_is_forgotten()
    {
        var args = new LaunchArguments(new[] { "--notification-data", "{\"Notification\":{}}" }, _log);
        Assert.Equal("{\"Notification\":{}}", args.GetExtra("NotificationData"));
        // Once removed, the extra reads as null, so code that asks again won't handle the same
        // notification twice.
        args.RemoveExtra("NotificationData");
        Assert.Null(args.GetExtra("NotificationData"));
    }

    /// <summary>
    /// Three ways to fail: no file at all (null content), text that isn't JSON, and valid JSON
    /// whose root is an array and so has no named extras. Each must cost one log line and leave the
    /// flags working.
    /// </summary>
    [Theory]
    [InlineData("missing.json", null)]
    [InlineData("bad.json", "{not json")]
    [InlineData("array.json", "[1]")]
    public void An_unreadable_extras_file_is_logged_and_ignored(string name, string? content)
    {
        if (content != null) File.WriteAllText(_dir.File(name), content);
        var args = new LaunchArguments(new[] { "--extras", _dir.File(name), "--arg2", "x" }, _log);
        Assert.Equal("x", args.GetExtra("arg2"));
        Assert.Single(_log.Lines);
    }
}

public sealed class SystemOpenerTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The first delegate records the start and reports success without running anything; the
    /// second gives the path of the opener, where null means none is installed. Every call makes a
    /// new opener, but all of them add to the same _started list.
    /// </summary>
    private SystemOpener Opener(string? opener = "/usr/bin/xdg-open") => new(info =>
    {
        _started.Add(info);
        return true;
    }, () => opener);

    /// <summary>
    /// The scheme decides: http, https and mailto open, while file, javascript and text without a
    /// scheme don't. The link containing "; rm -rf ~" does open, because it travels as a single
    /// entry of ArgumentList with UseShellExecute off, so no shell splits it at the semicolon.
    /// </summary>
    [Theory]
    [InlineData("https://learn.example/course?id=1&x=2", true)]
    [InlineData("http://learn.example/", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://x.example/; rm -rf ~", true)]
    [InlineData("not a url", false)]
    public void Only_web_and_mail_links_open_and_always_as_one_argument(string url, bool opens)
    {
        Assert.Equal(opens, Opener().OpenUrl(url));
        if (!opens)
        {
            // A refusal must come before the start, so returning false isn't enough if a process
            // was recorded.
            Assert.Empty(_started);
            return;
        }
        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/xdg-open", info.FileName);
        Assert.Single(info.ArgumentList);
    }

    [Fact]
    public void Mail_addresses_gain_their_scheme_and_other_schemes_are_refused()
    {
        Assert.True(Opener().OpenMail("sales@example.com"));
        Assert.Equal("mailto:sales@example.com", _started[0].ArgumentList[0]);
        // A mail address that already carries another scheme isn't given "mailto:" in front; it is
        // refused, as is an empty one.
        Assert.False(Opener().OpenMail("https://example.com"));
        Assert.False(Opener().OpenMail(""));
    }

    [Fact]
    public void Only_existing_files_by_full_path_open()
    {
        var file = _dir.File("cert.pdf");
        File.WriteAllText(file, "%PDF");
        Assert.True(Opener().OpenFile(file));
        Assert.Equal(file, _started[0].ArgumentList[0]);
        Assert.False(Opener().OpenFile(_dir.File("missing.pdf")));
        // This is the bare name of the file just written, so it is refused for not being a full
        // path.
        Assert.False(Opener().OpenFile("cert.pdf"));
    }

    [Fact]
    public void Without_xdg_open_nothing_opens()
    {
        Assert.False(Opener(opener: null).OpenUrl("https://example.com"));
        Assert.Empty(_started);
    }
}

public sealed class WatchedStartTests
{
    /// <summary>
    /// Program, arguments, and whether the start counts as taken. The watch lasts one second: "exit
    /// 3" ends within it with an error and fails, "sleep 5" outlasts it and passes, and a program
    /// that doesn't exist gives false instead of an exception.
    /// </summary>
    public static TheoryData<string, string[], bool> Programs => new()
    {
        // an opener that finds no program ends with an error at once
        { "/bin/sh", ["-c", "exit 3"], false },
        { "/bin/sh", ["-c", "exit 0"], true },
        // a viewer still open when the watch ends has taken the file
        { "/bin/sh", ["-c", "sleep 5"], true },
        { "/no/such/program", [], false },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public async Task A_start_fails_only_when_the_program_cannot_start_or_ends_with_an_error(string program, string[] args, bool taken)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The watch must stay well below the five seconds of the sleep case, yet be long enough
        // for a shell to start and exit, or the "exit 3" case would pass as still running.
        Assert.Equal(taken, await ProgramStarter.TryStartWatched(info, TimeSpan.FromSeconds(1)));
    }
}
