using System.Net;

namespace Brelmont.Platform.Web;

/// <summary>
/// Which addresses may serve as the app's server: https to any host, plain http only to this machine
/// (the local stand-in service and tests). Plain http elsewhere would carry passwords and tokens in the clear.
/// </summary>
public static class ServerAddress
{
    public static bool IsAllowed(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.UserInfo == "" && uri.Host != ""
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)));

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public static string Refusal(string what, string address) =>
        $"{what} must be an https address (plain http only on this machine): \"{address}\" refused";
}
