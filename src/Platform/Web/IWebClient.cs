using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Web;

public enum WebResultKind { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// One web request. Work happens off the frame loop; the result fields are written on the frame loop
/// (through the dispatcher) before <see cref="IsDone"/> turns true, so routines can yield on it.
/// </summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }
    public WebResultKind Result { get; private set; } = WebResultKind.InProgress;

    /// <summary>HTTP status; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The answer as text; an answer given as bytes only is decoded when first asked, so one never asked is never held twice.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);
    private string? _text = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Error { get; private set; } = "";
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Download progress 0..1 (bytes received over the announced length, when known).</summary>
    public float Progress { get; set; }

    /// <summary>Bytes of a download received so far, and the length the server announced (0 when it did not).</summary>
    public long BytesReceived { get; private set; }
    public long TotalBytes { get; private set; }

    /// <summary>The answer was refused for its size (it reads as a connection error to older callers).</summary>
    public bool IsTooLarge { get; private set; }

    /// <summary>No answer came within the request's time limit.</summary>
    public bool IsTimedOut { get; private set; }

    /// <summary>The socket's own error when the connection failed, else null.</summary>
    public System.Net.Sockets.SocketError? SocketError { get; private set; }

    /// <summary>True once <see cref="Cancel"/> was asked before the request ended.</summary>
    public bool IsCancelled { get; private set; }

    public event Action<WebRequestOperation>? Completed;

    /// <summary>How its answer is read off the loop, set before the request starts; see <see cref="AnswerReading"/>.</summary>
    internal AnswerReading? Reading { get; init; }

    /// <summary>A download's bytes arrived; raised on the frame loop.</summary>
    public event Action<WebRequestOperation>? ProgressChanged;

    private readonly CancellationTokenSource _cancel = new();

    /// <summary>Signalled when the request is cancelled; the client stops its work on it.</summary>
    public CancellationToken CancelToken => _cancel.Token;

    /// <summary>Stops the request; it completes as a connection error with <see cref="IsCancelled"/> set.</summary>
    public void Cancel()
    {
        if (IsDone || IsCancelled) return;
        IsCancelled = true;
        _cancel.Cancel();
    }

    /// <summary>Called by the client on the frame loop as a download's bytes arrive.</summary>
    public void ReportProgress(long received, long total)
    {
        if (IsDone) return;
        BytesReceived = received;
        TotalBytes = total;
        if (total > 0) Progress = Math.Min(1f, (float)received / total);
        ProgressChanged?.Invoke(this);
    }

    public WebRequestOperation(string url, string method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>Called by the client before <see cref="Complete"/> when a failure has a cause worth telling apart.</summary>
    public void MarkFailure(bool tooLarge = false, bool timedOut = false, System.Net.Sockets.SocketError? socket = null)
    {
        IsTooLarge = tooLarge;
        IsTimedOut = timedOut;
        SocketError = socket;
    }

    /// <summary>
    /// Whether the answer holds an ASCII word, looked for in its bytes where it came with them: in valid UTF-8 an
    /// ASCII word stands in the bytes exactly where it stands in the text, so the text need not be made.
    /// </summary>
    public bool AnswerHolds(string word)
    {
        if (Bytes.Length == 0) return Text.Contains(word, StringComparison.Ordinal);
        Span<byte> ascii = word.Length <= 64 ? stackalloc byte[word.Length] : new byte[word.Length];
        for (var i = 0; i < word.Length; i++) ascii[i] = (byte)word[i];
        return Bytes.AsSpan().IndexOf(ascii) >= 0;
    }

    /// <summary>Called by the client on the frame loop.</summary>
    public void Complete(WebResultKind result, long code, byte[] bytes, string text, string error,
        IReadOnlyDictionary<string, string>? headers = null) => Finish(result, code, bytes, text, error, headers);

    /// <summary>The same for an answer given as its bytes only: <see cref="Text"/> is decoded from them when first asked.</summary>
    public void CompleteFromBytes(WebResultKind result, long code, byte[] bytes, string error,
        IReadOnlyDictionary<string, string>? headers = null) => Finish(result, code, bytes, null, error, headers);

    private void Finish(WebResultKind result, long code, byte[] bytes, string? text, string error,
        IReadOnlyDictionary<string, string>? headers)
    {
        if (text == null && bytes.Length == 0) text = "";
        Result = result;
        ResponseCode = code;
        Bytes = bytes;
        _text = text;
        Error = error;
        if (headers != null) ResponseHeaders = headers;
        Progress = 1;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>One part of a multipart form upload.</summary>
public sealed record FormPart(string Name, string? Text = null, byte[]? Data = null, string? FileName = null, string? ContentType = null);

/// <summary>
/// The HTTP client the app uses. A null timeout means none. Headers are sent exactly as given (no
/// Content-Type unless named).
/// </summary>
public interface IWebClient
{
    WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null);

    /// <summary>
    /// A post whose answer is a course feed or list: the same request as <see cref="Post"/>, read up to the
    /// larger limit such answers need.
    /// </summary>
    WebRequestOperation PostForList(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Post(url, body, headers, timeout);

    /// <summary>
    /// The same request as <see cref="Post"/>, its answer's JSON parsed by <paramref name="reading"/> on the
    /// worker that receives it; a client that cannot leaves the parse to the frame loop.
    /// </summary>
    WebRequestOperation PostAndRead(string url, string body, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout,
        AnswerReading reading) => Post(url, body, headers, timeout);

    WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null);
    WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null);

    /// <summary>Downloads to a file of the data folder (temporary file, then rename); Progress moves as bytes arrive.</summary>
    WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null);
}
