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

/// <summary>
/// The latest requests the sandbox received, in arrival order: a ring of <see cref="Capacity"/> entries,
/// each body kept up to <see cref="MaxBodyChars"/> characters, so a long run holds a bounded amount.
/// Safe to read while requests come in.
/// </summary>
public sealed class RequestLog
{
    public const int DefaultCapacity = 1000;
    public const int MaxBodyChars = 64 * 1024;

    private readonly object _gate = new();
    private readonly Queue<RecordedRequest> _requests = new();

    public RequestLog(int capacity = DefaultCapacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>How many requests arrived since the start or the last clear, the dropped ones included.</summary>
    public long Total { get; private set; }

    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (_gate) return _requests.ToArray();
    }

    public void Clear()
    {
        lock (_gate)
        {
            _requests.Clear();
            Total = 0;
        }
    }

    internal void Add(RecordedRequest request)
    {
        if (request.Body.Length > MaxBodyChars) request = request with { Body = request.Body[..MaxBodyChars] };
        lock (_gate)
        {
            if (_requests.Count == Capacity) _requests.Dequeue();
            _requests.Enqueue(request);
            Total++;
        }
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
