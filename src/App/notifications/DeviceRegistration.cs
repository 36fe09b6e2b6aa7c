using Brelmont.Platform.Device;

namespace Brelmont.Scripts;

/// <summary>The registration of the device without a user, sent on every push token.</summary>
public sealed class NotificationDataAPI
{
    public string appid = "";
    public string devicename = "";
    public string devicemodel = "";
    public string deviceplatform = "";
    public string deviceversion = "";
    public string pushid = "";
    public string uuid = "";
    public string channel = "";
}

/// <summary>The registration of the device with the signed-in user, sent after every sign-in.</summary>
public sealed class NotificationInputDataAPI
{
    public string userid = "";
    public string tokenid = "";
    public string appid = "";
    public string devicename = "";
    public string devicemodel = "";
    public string deviceplatform = "";
    public string deviceversion = "";
    public string pushid = "";
    public string uuid = "";
    public string version = "";
    public string channel = "";
}

/// <summary>What the two registrations say about this device.</summary>
public sealed record DeviceDescription(string AppId, string Name, string Model, string Platform, string Version, string DeviceId, string Channel)
{
    /// <summary>
    /// The platform and version of the system description ("Linux 6.1 (Debian 12)"): the platform is its first
    /// word, the version the system's own version text whole: the distribution in brackets when there is one
    /// ("Debian 12"), else the words after the platform up to any "/". Any number of words describes a device.
    /// </summary>
    public static (string Platform, string Version) SystemWords(string operatingSystem)
    {
        var text = operatingSystem.Trim();
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var platform = words.Length > 0 ? words[0] : "";
        var open = text.LastIndexOf('(');
        var close = text.LastIndexOf(')');
        if (open >= 0 && close > open && text[(open + 1)..close].Trim() is { Length: > 0 } inBrackets) return (platform, inBrackets);
        var slash = text.IndexOf('/');
        var head = slash < 0 ? text : text[..slash];
        var rest = head.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1);
        return (platform, string.Join(" ", rest));
    }

    public static DeviceDescription Of(IDeviceInfo device, GameData gd)
    {
        var (platform, version) = SystemWords(device.OperatingSystem);
        return new DeviceDescription(gd.appIdentifier, device.DeviceName, device.Model, platform, version, device.DeviceId, gd.appChannel);
    }
}

/// <summary>Preference keys and paths of the device registration.</summary>
public static class DeviceRegistration
{
    public const string PushTokenKey = "UserPushIDToken";
    public const string DeviceInfoIdKey = "deviceinfoId";
    public const string RegisterWithUserPath = "/sarvwebservice/register_device_for_notification.php";
}
