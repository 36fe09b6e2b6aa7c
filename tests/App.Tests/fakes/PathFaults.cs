using System.Text;
using Brelmont.Engine.Runtime;
using Brelmont.Platform.Web;

namespace Brelmont.App.Tests.Fakes;

/// <summary>
/// The real web client, except that requests to the paths told to fail get a canned failure: the rest of a
/// flow runs against the sandbox while one of its requests fails in a chosen way.
/// </summary>
public sealed class PathFaults : IWebClient, IDisposable
{
    private readonly Dictionary<string, FakeAnswer> faults = new(StringComparer.Ordinal);
    private HttpWebClient? http;

    private IMainThreadDispatcher Dispatcher => EngineCore.Current?.Dispatcher
        ?? throw new InvalidOperationException("No engine is running.");

    private HttpWebClient Http => http ??= new HttpWebClient(Dispatcher);

    /// <summary>Requests whose path ends with <paramref name="path"/> get <paramref name="answer"/> from now on.</summary>
    public void Fail(string path, FakeAnswer answer) => faults[path] = answer;

    /// <summary>As <see cref="Fail"/>, for an answer the sandbox would not give.</summary>
    public void Answer(string path, FakeAnswer answer) => faults[path] = answer;

    /// <summary>Requests to the path go to the server again.</summary>
    public void Heal(string path) => faults.Remove(path);

    public int Failed { get; private set; }

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Faulted(url, "POST") ?? Http.Post(url, body, headers, timeout);

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Faulted(url, "GET") ?? Http.Get(url, headers, timeout);

    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) =>
        Faulted(url, "POST") ?? Http.PostForm(url, parts, timeout);

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) =>
        Faulted(url, "GET") ?? Http.Download(url, fullPath, timeout);

    private WebRequestOperation? Faulted(string url, string method)
    {
        var path = new Uri(url).AbsolutePath;
        var answer = faults.FirstOrDefault(f => path.EndsWith(f.Key, StringComparison.Ordinal)).Value;
        if (answer == null) return null;
        Failed++;
        var op = new WebRequestOperation(url, method);
        Dispatcher.Post(() =>
        {
            if (answer.TooLarge || answer.TimedOut || answer.Socket != null)
                op.MarkFailure(answer.TooLarge, answer.TimedOut, answer.Socket);
            op.Complete(answer.Kind, answer.Code, answer.Bytes, Encoding.UTF8.GetString(answer.Bytes), answer.Error);
        });
        return op;
    }

    public void Dispose() => http?.Dispose();
}
