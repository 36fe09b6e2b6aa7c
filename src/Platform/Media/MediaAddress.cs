namespace Brelmont.Platform.Media;

/// <summary>
/// Which media addresses the players take, and the form libVLC gets. A plain web address (a host name or
/// IPv4 address, an optional port, and a path already in escaped form, as the server sends them) is taken
/// as it stands without <see cref="Uri"/>: the first parse of a process compiles Uri and its address
/// parsers, several milliseconds on the way to a fresh process's first picture. Anything else goes
/// through <see cref="Uri"/> as before.
/// </summary>
internal static class MediaAddress
{
    /// <summary>A fully qualified local path, or an absolute http, https or file address.</summary>
    public static bool IsAcceptable(string pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) return false;
        if (Path.IsPathFullyQualified(pathOrUrl) || IsPlainWebAddress(pathOrUrl)) return true;
        return Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https" or "file";
    }

    /// <summary>The address as libVLC is to open it: plain web addresses as they are, others in Uri's escaped form.</summary>
    public static string ForPlayer(string url) => IsPlainWebAddress(url) ? url : new Uri(url).AbsoluteUri;

    /// <summary>http(s)://host[:port] followed by nothing or a path, query or fragment made only of
    /// characters that stand unescaped in an address (and valid %XX escapes).</summary>
    internal static bool IsPlainWebAddress(string url)
    {
        int rest;
        if (url.StartsWith("http://", StringComparison.Ordinal)) rest = 7;
        else if (url.StartsWith("https://", StringComparison.Ordinal)) rest = 8;
        else return false;

        var hostStart = rest;
        var hasPort = false;
        var portDigits = 0;
        var port = 0;
        for (; rest < url.Length && url[rest] is not ('/' or '?' or '#'); rest++)
        {
            var c = url[rest];
            if (hasPort)
            {
                if (!char.IsAsciiDigit(c) || ++portDigits > 5) return false;
                port = port * 10 + (c - '0');
            }
            else if (c == ':')
            {
                if (rest == hostStart) return false;
                hasPort = true;
            }
            else if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-')) return false;
        }
        if (rest == hostStart || hasPort && (portDigits == 0 || port > 65535)) return false;
        // Dot segments are resolved by Uri; leave them to it.
        if (url.Contains("/./", StringComparison.Ordinal) || url.Contains("/../", StringComparison.Ordinal)
            || url.EndsWith("/.", StringComparison.Ordinal) || url.EndsWith("/..", StringComparison.Ordinal)) return false;

        for (; rest < url.Length; rest++)
        {
            var c = url[rest];
            if (c == '%')
            {
                if (rest + 2 >= url.Length || !char.IsAsciiHexDigit(url[rest + 1]) || !char.IsAsciiHexDigit(url[rest + 2])) return false;
                rest += 2;
            }
            else if (!char.IsAsciiLetterOrDigit(c) && "-._~:/?#[]@!$&'()*+,;=".IndexOf(c) < 0) return false;
        }
        return true;
    }
}
