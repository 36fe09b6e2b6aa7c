using System.Net;

namespace Brelmont.Scripts;

/// <summary>
/// Which server address a sign-in answer may move the app to: an absolute https address, or, while the
/// app talks to a server on this machine, another address on this machine. Anything else would let an
/// answer send the session's credentials to a host in the clear.
/// </summary>
public static class ServerSwitchRule
{
    public static bool Accepts(string currentBase, string target)
    {
        if (!Uri.TryCreate(target, UriKind.Absolute, out var to) || to.UserInfo != "") return false;
        if (to.Scheme == Uri.UriSchemeHttps) return to.Host != "";
        return to.Scheme == Uri.UriSchemeHttp && IsLoopback(to)
            && Uri.TryCreate(currentBase, UriKind.Absolute, out var from) && IsLoopback(from);
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
