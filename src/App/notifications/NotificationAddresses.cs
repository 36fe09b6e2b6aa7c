using System.Net;

namespace Brelmont.Scripts;

/// <summary>
/// What an address carried by a notification or a launch payload may be used for. Such a payload comes from
/// outside the app, so it only steers the app; the session token goes only to the configured server.
/// </summary>
public static class NotificationAddresses
{
    /// <summary>True when the address is on the configured server itself, over https (plain http only when that
    /// server is a loopback one, as the sandbox is), so it may carry the session token.</summary>
    public static bool MayCarryToken(string address, string configuredServer)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) ||
            !Uri.TryCreate(configuredServer.Trim(), UriKind.Absolute, out var server)) return false;
        var same = string.Equals(uri.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase)
                   && string.Equals(uri.Host, server.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == server.Port;
        return same && (uri.Scheme == "https" || (uri.Scheme == "http" && IsLoopback(uri)));
    }

    /// <summary>True when the system may be asked to open the address: an absolute https address, or http on loopback.</summary>
    public static bool OpensExternally(string address) =>
        Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == "https" || (uri.Scheme == "http" && IsLoopback(uri)));

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
