using System.Text;
using Brelmont.Engine.Runtime;
using Brelmont.Platform.Web;

namespace Brelmont.App.Tests.App;

/// <summary>The ways a request can fail on a ship's link, each as the client hands it to the app.</summary>
public enum FailureMode { ConnectionFailure, TimeOut, Http500, HtmlPage, CutJson, FailStatus, OverLimit }

/// <summary>
/// Passes every request to the real client, except those to the armed endpoint: those are answered, through
/// the frame loop's dispatcher, in the armed failure mode.
/// </summary>
public sealed class FaultingWebClient(IWebClient inner, IMainThreadDispatcher dispatcher) : IWebClient
{
    public const string FailMessage = "The sweep refused this request.";
    private string? _endpoint;
    private FailureMode _mode;

    /// <summary>How many requests to the armed endpoint were answered with the fault so far.</summary>
    public int Faulted { get; private set; }

    public void Arm(string endpoint, FailureMode mode)
    {
        _endpoint = endpoint;
        _mode = mode;
        Faulted = 0;
    }

    public void Disarm() => _endpoint = null;

    /// <summary>Requests passed on that have not been answered yet (media streams are not counted).</summary>
    public int InFlight { get; private set; }

    private WebRequestOperation Track(WebRequestOperation op)
    {
        if (op.IsDone) return op;
        InFlight++;
        op.Completed += _ => InFlight--;
        return op;
    }

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Hits(url) ? Fail(url, "POST", null) : Track(inner.Post(url, body, headers, timeout));

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Hits(url) ? Fail(url, "GET", null) : Track(inner.Get(url, headers, timeout));

    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) =>
        Hits(url) ? Fail(url, "POST", null) : Track(inner.PostForm(url, parts, timeout));

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) =>
        Hits(url) ? Fail(url, "GET", fullPath) : Track(inner.Download(url, fullPath, timeout));

    private bool Hits(string url) => _endpoint != null && url.Contains(_endpoint, StringComparison.Ordinal);

    private WebRequestOperation Fail(string url, string method, string? downloadPath)
    {
        var op = new WebRequestOperation(url, method);
        var answer = AnswerFor(_mode);
        dispatcher.Post(() =>
        {
            Faulted++;
            if (answer.TooLarge || answer.TimedOut || answer.Socket != null) op.MarkFailure(answer.TooLarge, answer.TimedOut, answer.Socket);
            // A failed download leaves no file behind; a fail status still arrives as a whole answer.
            var bytes = downloadPath != null && answer.Code != 200 ? [] : answer.Bytes;
            op.Complete(answer.Kind, answer.Code, bytes, Encoding.UTF8.GetString(bytes), answer.Error);
        });
        return op;
    }

    public static FakeAnswer AnswerFor(FailureMode mode) => mode switch
    {
        FailureMode.ConnectionFailure => FakeAnswer.ServerDown(),
        FailureMode.TimeOut => FakeAnswer.TimeOut(),
        FailureMode.Http500 => FakeAnswer.Status(500, "<html><body><h1>500 Internal Server Error</h1></body></html>"),
        FailureMode.HtmlPage => FakeAnswer.Ok("<!DOCTYPE html><html><head><title>Portal</title></head><body>Sign in to the ship's network</body></html>"),
        FailureMode.CutJson => FakeAnswer.Ok("{\"status\":\"success\",\"message\":\"ok\",\"data\":[{\"id\":\"1"),
        FailureMode.FailStatus => FakeAnswer.Ok("{\"status\":\"fail\",\"message\":\"" + FailMessage + "\"}"),
        FailureMode.OverLimit => FakeAnswer.OverLimit(),
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };
}
