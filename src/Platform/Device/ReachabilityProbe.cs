using System.Net.NetworkInformation;

namespace Brelmont.Platform.Device;

/// <summary>One network interface as the probe sees it.</summary>
public readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status);

/// <summary>
/// Reachability from the machine's interfaces: none up apart from loopback is NotReachable, a
/// point-to-point or mobile-broadband link is carrier data, anything else up is the local network.
/// It says nothing about the server itself; the timed probe does that.
/// </summary>
public sealed class ReachabilityProbe : IReachability
{
    private readonly Func<IEnumerable<InterfaceState>> _interfaces;

    public ReachabilityProbe(Func<IEnumerable<InterfaceState>>? interfaces = null) =>
        _interfaces = interfaces ?? SystemInterfaces;

    /// <summary>When set, <see cref="Current"/> answers this instead of looking (tests, "offline" runs).</summary>
    public NetworkReachability? Override { get; set; }

    public NetworkReachability Current
    {
        get
        {
            if (Override is { } fixedValue) return fixedValue;
            var up = _interfaces().Where(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback).ToList();
            if (up.Count == 0) return NetworkReachability.NotReachable;
            return up.All(i => IsCarrier(i.Type)) ? NetworkReachability.ViaCarrierData : NetworkReachability.ViaLocalNetwork;
        }
    }

    private static bool IsCarrier(NetworkInterfaceType type) =>
        type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;

    private static IEnumerable<InterfaceState> SystemInterfaces()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceState(n.NetworkInterfaceType, n.OperationalStatus)).ToList();
        }
        catch (NetworkInformationException)
        {
            return Array.Empty<InterfaceState>();
        }
    }
}
