namespace Brelmont.Platform.Device;

/// <summary>On Wi-Fi when a wireless interface (one with "wireless" or "phy80211" under /sys/class/net/NAME) is up.</summary>
public sealed class WifiState : IWifiState
{
    private readonly string _netRoot;

    public WifiState(string netRoot = "/sys/class/net") => _netRoot = netRoot;

    public bool IsOnWifi
    {
        get
        {
            try
            {
                if (!Directory.Exists(_netRoot)) return false;
                foreach (var dir in Directory.GetDirectories(_netRoot))
                {
                    var wireless = Directory.Exists(Path.Combine(dir, "wireless")) || Path.Exists(Path.Combine(dir, "phy80211"));
                    if (!wireless) continue;
                    var state = Path.Combine(dir, "operstate");
                    if (File.Exists(state) && File.ReadAllText(state).Trim() == "up") return true;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
