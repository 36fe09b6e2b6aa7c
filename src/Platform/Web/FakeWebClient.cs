/*
 * Plays the network for tests without any traffic: each request method packs its arguments into a
 * FakeRequest and hands it to Answer, which records it, picks an answer function through Find and
 * completes an operation from the result. The function is chosen and run inside the call, so
 * routes have to be set before the request is made. Writing the file, reading the answer and
 * completing are one later step, given to the dispatcher when there is one. Without a dispatcher,
 * Completed has been raised before the caller holds the operation, so a handler added afterwards
 * is not called and IsDone must be checked.
 */
using System.Text;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Web;

/// <summary>A canned answer of <see cref="FakeWebClient"/>.</summary>
public sealed record FakeAnswer(long Code, byte[] Bytes, WebResultKind Kind, string Error = "",
    bool TooLarge = false, bool TimedOut = false, System.Net.Sockets.SocketError? Socket = null)
{
    public static FakeAnswer Ok(string text) => new(200, Encoding.UTF8.GetBytes(text), WebResultKind.Success);
    /// <summary>
    /// The code decides the kind: Status(404) is a ProtocolError with the error "HTTP/1.1 404",
    /// Status(204) a Success with an empty error.
    /// </summary>
    public static FakeAnswer Status(long code, string text = "") =>
        new(code, Encoding.UTF8.GetBytes(text), code >= 400 ? WebResultKind.ProtocolError : WebResultKind.Success,
            code >= 400 ? $"HTTP/1.1 {code}" : "");
    public static FakeAnswer Data(byte[] bytes) => new(200, bytes, WebResultKind.Success);
    /// <summary>
    /// Leaves Socket null, so the finished operation has no SocketError; ServerDown is the variant
    /// that carries one.
    /// </summary>
    public static FakeAnswer ConnectionFailure(string error = "Cannot connect to destination host") =>
        new(0, Array.Empty<byte>(), WebResultKind.ConnectionError, error);
    public static FakeAnswer ServerDown() =>
        new(0, Array.Empty<byte>(), WebResultKind.ConnectionError, "Cannot connect to destination host: ConnectionRefused",
            Socket: System.Net.Sockets.SocketError.ConnectionRefused);
    /// <summary>
    /// The seconds only go into the message and nothing waits; the invariant culture keeps 2.5 as
    /// "2.5 s" on every machine.
    /// </summary>
    public static FakeAnswer TimeOut(double seconds = 30) =>
        new(0, Array.Empty<byte>(), WebResultKind.ConnectionError,
            $"Request timeout after {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s", TimedOut: true);
    public static FakeAnswer OverLimit(string limit = "8 MiB") =>
        new(0, Array.Empty<byte>(), WebResultKind.ConnectionError, $"Answer larger than {limit} refused", TooLarge: true);
}

/// <summary>One request the fake received.</summary>
public sealed record FakeRequest(string Method, string Url, string Body, IReadOnlyDictionary<string, string> Headers,
    TimeSpan? Timeout, IReadOnlyList<FormPart> Parts, string? DownloadPath);

/// <summary>
/// A web client for tests: answers come from a route table (exact URL, else the longest matching
/// prefix, else the fallback, a connection failure by default) and every request is recorded. With a
/// dispatcher the answer is delivered through it; without one it is complete before the call returns.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly IMainThreadDispatcher? _dispatcher;
    private readonly Dictionary<string, Func<FakeRequest, FakeAnswer>> _exact = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in the order added, which decides between prefixes of equal length.
    /// </summary>
    private readonly List<(string Prefix, Func<FakeRequest, FakeAnswer> Answer)> _prefixes = new();
    private readonly List<FakeRequest> _requests = new();

    public FakeWebClient(IMainThreadDispatcher? dispatcher = null) => _dispatcher = dispatcher;

    public IReadOnlyList<FakeRequest> Requests => _requests;

    public Func<FakeRequest, FakeAnswer> Fallback { get; set; } = _ => FakeAnswer.ConnectionFailure();

    public FakeWebClient Route(string url, FakeAnswer answer) => Route(url, _ => answer);

    /// <summary>
    /// Setting the same URL again replaces its answer, while RoutePrefix adds a further entry.
    /// </summary>
    public FakeWebClient Route(string url, Func<FakeRequest, FakeAnswer> answer)
    {
        _exact[url] = answer;
        return this;
    }

    public FakeWebClient RoutePrefix(string prefix, Func<FakeRequest, FakeAnswer> answer)
    {
        _prefixes.Add((prefix, answer));
        return this;
    }

    public FakeRequest? LastTo(string url) => _requests.LastOrDefault(r => r.Url == url);

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Answer(new FakeRequest("POST", url, body, Copy(headers), timeout, Array.Empty<FormPart>(), null));

    /// <summary>The answer is read as the real client reads it, as it is delivered.</summary>
    public WebRequestOperation PostAndRead(string url, string body, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout,
        AnswerReading reading) =>
        Answer(new FakeRequest("POST", url, body, Copy(headers), timeout, Array.Empty<FormPart>(), null), reading);

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Answer(new FakeRequest("GET", url, "", Copy(headers), timeout, Array.Empty<FormPart>(), null));

    /// <summary>
    /// The list is copied so that later changes to it do not alter the record; the Data arrays
    /// inside the parts are still shared.
    /// </summary>
    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) =>
        Answer(new FakeRequest("POST", url, "", Copy(null), timeout, parts.ToArray(), null));

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) =>
        Answer(new FakeRequest("GET", url, "", Copy(null), timeout, Array.Empty<FormPart>(), fullPath));

    private WebRequestOperation Answer(FakeRequest request, AnswerReading? reading = null)
    {
        // Recorded before the answer function runs, so a function that looks at Requests finds its
        // own request last, and one that throws still leaves a record.
        _requests.Add(request);
        var op = new WebRequestOperation(request.Url, request.Method) { Reading = reading };
        var answer = Find(request.Url)(request);
        void Finish()
        {
            var bytes = answer.Bytes;
            // As with the real client, a successful download ends up in the file and leaves Bytes
            // empty; a failed one writes nothing.
            if (request.DownloadPath != null && answer.Kind == WebResultKind.Success)
            {
                Files.AtomicFile.WriteAllBytes(request.DownloadPath, bytes);
                bytes = Array.Empty<byte>();
            }
            // Marks and reading come before completion because Completed handlers run inside
            // CompleteFromBytes and may look at both.
            if (answer.TooLarge || answer.TimedOut || answer.Socket != null)
                op.MarkFailure(answer.TooLarge, answer.TimedOut, answer.Socket);
            else if (answer.Kind == WebResultKind.Success && answer.Code is >= 200 and < 300) reading?.Run(bytes);
            op.CompleteFromBytes(answer.Kind, answer.Code, bytes, answer.Error);
        }
        if (_dispatcher != null) _dispatcher.Post(Finish);
        else Finish();
        return op;
    }

    private Func<FakeRequest, FakeAnswer> Find(string url)
    {
        if (_exact.TryGetValue(url, out var exact)) return exact;
        // For "x/list/7" the prefix "x/list/" beats "x/". The sort is stable, so of two equal
        // prefixes the one added first wins.
        var best = _prefixes.Where(p => url.StartsWith(p.Prefix, StringComparison.Ordinal))
            .OrderByDescending(p => p.Prefix.Length).Select(p => p.Answer).FirstOrDefault();
        return best ?? Fallback;
    }

    /// <summary>
    /// A snapshot, never null, so tests can look up names directly; the lookup is case-sensitive
    /// whatever comparer the caller's dictionary had.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Copy(IReadOnlyDictionary<string, string>? headers) =>
        headers == null ? new Dictionary<string, string>() : new Dictionary<string, string>(headers);
}
