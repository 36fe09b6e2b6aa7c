namespace Brelmont.Platform.Device;

public enum NetworkReachability { NotReachable, ViaCarrierData, ViaLocalNetwork }

public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>Device information the sign-in requests carry.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this machine (kept in the data folder once made).</summary>
    string DeviceId { get; }
    string Model { get; }
    string OperatingSystem { get; }
    string AppIdentifier { get; }
    string AppVersion { get; }

    /// <summary>The machine's name as the system reports it.</summary>
    string DeviceName => Environment.MachineName;
}

/// <summary>The launch-intent extras ("arg1", "arg2", "NotificationData") as the desktop gets them.</summary>
public interface ILaunchArguments
{
    /// <summary>The extra's text, or null when the app was not started with it.</summary>
    string? GetExtra(string name);

    /// <summary>Forgets an extra once it has been handled.</summary>
    void RemoveExtra(string name);
}

/// <summary>Opens links, files and mail addresses with the system's opener.</summary>
public interface ISystemOpener
{
    bool OpenUrl(string url);
    bool OpenFile(string fullPath);
    bool OpenMail(string mailtoAddress);

    /// <summary>Opens the file and answers once the opener has had time to fail: a program that refuses the
    /// file within that time answers false. Never blocks the caller.</summary>
    Task<bool> OpenFileWatched(string fullPath) => Task.FromResult(OpenFile(fullPath));
}

/// <summary>Whether the machine is on a wireless network that is up and connected.</summary>
public interface IWifiState
{
    bool IsOnWifi { get; }
}
