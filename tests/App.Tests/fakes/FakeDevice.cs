/*
 * Supplies device details and a network state to code that takes IDeviceInfo or IReachability.
 * Each property starts with a fixed value and can be set, so a case changes just the one it needs.
 */
using Brelmont.Platform.Device;

namespace Brelmont.App.Tests.Fakes;

public sealed class FakeDevice : IDeviceInfo
{
    public string DeviceId { get; set; } = "device-0001";
    public string Model { get; set; } = "Test Model";
    public string OperatingSystem { get; set; } = "Linux 6.1 (Debian 12)";
    public string DeviceName { get; set; } = "test-machine";
    public string AppIdentifier { get; set; } = "com.tarrowhelmund.vanto";
    public string AppVersion { get; set; } = "4.2.0";
}

public sealed class FakeReachability : IReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.ViaLocalNetwork;
}
