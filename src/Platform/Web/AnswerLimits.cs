namespace Brelmont.Platform.Web;

/// <summary>
/// The largest answer the client reads, by kind of request. A larger one fails with a clear message as
/// soon as it is known (from Content-Length, else when the count passes the limit) and is read no further.
/// </summary>
public sealed record AnswerLimits
{
    public const long MiB = 1024 * 1024;

    /// <summary>Answers to posted records (sign-in, feeds, lists, reports).</summary>
    public long PostAnswer { get; init; } = 8 * MiB;

    /// <summary>Answers that are course feeds and lists: a whole-rows server sends ten thousand courses in one.</summary>
    public long ListAnswer { get; init; } = 64 * MiB;

    /// <summary>Answers to a multipart upload (the profile picture).</summary>
    public long FormAnswer { get; init; } = 1 * MiB;

    /// <summary>GET answers held in memory (pictures, subtitle and CSV files, the server probe).</summary>
    public long GetAnswer { get; init; } = 32 * MiB;

    /// <summary>What all answers being read into memory may hold together (a read alone may exceed it up to its own limit).</summary>
    public long InMemoryTogether { get; init; } = 256 * MiB;

    /// <summary>Downloads to a file (offline videos, attachments, certificates, the speed test).</summary>
    public long Download { get; init; } = 4096 * MiB;

    public static AnswerLimits Default { get; } = new();
}

/// <summary>Which redirects the client follows: only a GET to the very same origin (scheme, host, port).</summary>
public static class RedirectRule
{
    public const int MaxHops = 5;

    public static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    public static bool MayFollow(HttpMethod method, Uri from, Uri to) =>
        method == HttpMethod.Get && SameOrigin(from, to);

    public static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
