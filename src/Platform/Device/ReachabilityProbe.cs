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
            bool anyUp = false, allCarrier = true;
            foreach (var i in _interfaces())
            {
                if (i.Status != OperationalStatus.Up || i.Type == NetworkInterfaceType.Loopback) continue;
                anyUp = true;
                allCarrier &= IsCarrier(i.Type);
            }
            if (!anyUp) return NetworkReachability.NotReachable;
            return allCarrier ? NetworkReachability.ViaCarrierData : NetworkReachability.ViaLocalNetwork;
        }
    }

    private static bool IsCarrier(NetworkInterfaceType type) =>
        type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;

    private static IEnumerable<InterfaceState> SystemInterfaces()
    {
        try
        {
            // loops, not queries: generic query code over these structs was compiled at the first check
            var all = NetworkInterface.GetAllNetworkInterfaces();
            var states = new InterfaceState[all.Length];
            for (var i = 0; i < all.Length; i++) states[i] = new InterfaceState(all[i].NetworkInterfaceType, all[i].OperationalStatus);
            return states;
        }
        catch (NetworkInformationException)
        {
            return Array.Empty<InterfaceState>();
        }
    }
}
