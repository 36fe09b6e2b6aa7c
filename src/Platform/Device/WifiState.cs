using System.Diagnostics;

namespace Brelmont.Platform.Device;

/// <summary>
/// Whether the machine's connection counts as Wi-Fi for the Wi-Fi-only setting. A desktop is mostly wired, and a
/// wired line is no dearer than Wi-Fi, so a connection that is not wireless and not metered counts as Wi-Fi too.
/// NetworkManager is asked when it runs (it knows which connections are metered); without it the interfaces
/// under /sys/class/net tell: a wireless one up, or a wired one up with a carrier, whose cost nobody can tell.
/// A mobile-data link (ppp, wwan, gsm) never counts.
/// </summary>
public sealed class WifiState : IWifiState
{
    /// <summary>Which rule gave the last answer.</summary>
    public enum Rule { NetworkManager, Interfaces }

    private static readonly HashSet<string> WiredTypes = new(StringComparer.Ordinal) { "ethernet", "bridge", "bond", "team", "vlan", "macvlan" };

    private readonly string _netRoot;
    private readonly Func<IReadOnlyList<string>, string?> _nmcli;

    /// <param name="netRoot">the kernel's interface folder</param>
    /// <param name="nmcli">runs nmcli with the arguments and gives its output, or null when it is missing or fails</param>
    public WifiState(string netRoot = "/sys/class/net", Func<IReadOnlyList<string>, string?>? nmcli = null)
    {
        _netRoot = netRoot;
        _nmcli = nmcli ?? RunNmcli;
    }

    public Rule LastRule { get; private set; }

    /// <summary>A fixed answer in place of asking the machine (scripted runs that must see the Wi-Fi question).</summary>
    public bool? Override { get; init; }

    public bool IsOnWifi
    {
        get
        {
            if (Override is { } fixedAnswer) return fixedAnswer;
            if (FromNetworkManager() is { } answer)
            {
                LastRule = Rule.NetworkManager;
                return answer;
            }
            LastRule = Rule.Interfaces;
            return FromInterfaces();
        }
    }

    // "DEVICE:TYPE:STATE" a line; a connected Wi-Fi counts, a connected wired device counts unless metered.
    private bool? FromNetworkManager()
    {
        var devices = _nmcli(["-t", "-f", "DEVICE,TYPE,STATE", "device"]);
        if (devices == null) return null;
        foreach (var line in devices.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = line.Split(':');
            if (f.Length < 3 || f[2] != "connected") continue;
            if (f[1] == "wifi") return true;
            if (!WiredTypes.Contains(f[1])) continue;
            var metered = _nmcli(["-t", "-g", "GENERAL.METERED", "device", "show", f[0]])?.Trim() ?? "unknown";
            // "no", "no (guessed)", "unknown": not known to cost by the byte
            if (!metered.StartsWith("yes", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private bool FromInterfaces()
    {
        try
        {
            if (!Directory.Exists(_netRoot)) return false;
            foreach (var dir in Directory.GetDirectories(_netRoot))
            {
                if (Read(dir, "operstate") != "up") continue;
                var wireless = Directory.Exists(Path.Combine(dir, "wireless")) || Path.Exists(Path.Combine(dir, "phy80211"));
                if (wireless) return true;
                // a real wired port: Ethernet type, backed by a device, cable in; not a mobile-data modem
                var name = Path.GetFileName(dir);
                bool mobile = name.StartsWith("wwan", StringComparison.Ordinal) || name.StartsWith("ppp", StringComparison.Ordinal);
                if (!mobile && Read(dir, "type") == "1" && Path.Exists(Path.Combine(dir, "device")) && Read(dir, "carrier") == "1")
                    return true;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    private static string? Read(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; } // carrier of a down link cannot be read
    }

    private static string? RunNmcli(IReadOnlyList<string> args)
    {
        var exe = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(d => Path.Combine(d, "nmcli")).FirstOrDefault(File.Exists);
        if (exe == null) return null;
        try
        {
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            // NetworkManager not running: nmcli says so and fails
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
