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
    /// The platform and version words: the system description cut before its first "/", split at single
    /// spaces, words one and three. Fewer than three words cannot be described.
    /// </summary>
    public static (string Platform, string Version) SystemWords(string operatingSystem)
    {
        var slash = operatingSystem.IndexOf('/');
        var words = (slash < 0 ? operatingSystem : operatingSystem[..slash]).Split(' ');
        if (words.Length < 3) throw new FormatException("the system description has fewer than three words: " + operatingSystem);
        return (words[0], words[2]);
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
