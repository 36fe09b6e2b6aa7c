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
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Error { get; private set; } = "";
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Download progress 0..1 (bytes received over the announced length, when known).</summary>
    public float Progress { get; set; }

    public event Action<WebRequestOperation>? Completed;

    public WebRequestOperation(string url, string method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>Called by the client on the frame loop.</summary>
    public void Complete(WebResultKind result, long code, byte[] bytes, string text, string error,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        Result = result;
        ResponseCode = code;
        Bytes = bytes;
        Text = text;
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
    WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null);
    WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null);

    /// <summary>Downloads to a file of the data folder (temporary file, then rename); Progress moves as bytes arrive.</summary>
    WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null);
}
