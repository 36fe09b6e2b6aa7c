using System.Text;
using Microsoft.AspNetCore.Http;

namespace Sandbox.Hosting;

public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    string Body,
    DateTimeOffset Time);

/// <summary>Every request the sandbox received, in arrival order; safe to read while requests come in.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (_gate) return _requests.ToArray();
    }

    public void Clear()
    {
        lock (_gate) _requests.Clear();
    }

    internal void Add(RecordedRequest request)
    {
        lock (_gate) _requests.Add(request);
    }

    /// <summary>Records the request and leaves its body readable for the endpoint.</summary>
    internal static async Task<RecordedRequest> CaptureAsync(HttpRequest request)
    {
        request.EnableBuffering();
        string body;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, leaveOpen: true))
            body = await reader.ReadToEndAsync();
        request.Body.Position = 0;

        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        return new RecordedRequest(request.Method, request.PathBase + request.Path, request.QueryString.Value ?? "", headers, body, DateTimeOffset.UtcNow);
    }
}
