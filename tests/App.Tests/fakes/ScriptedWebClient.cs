/*
 * Each request method builds a WebRequestOperation with its HTTP verb and passes it to Record,
 * which lists it and hands the same object back. A test that completes an operation from Requests
 * therefore answers the caller that made the request.
 */
using Brelmont.Platform.Web;

namespace Brelmont.App.Tests.Fakes;

/// <summary>Records requests and leaves them open; the test completes them when it wants the answer.</summary>
public sealed class ScriptedWebClient : IWebClient
{
    public List<(WebRequestOperation Op, string Body, TimeSpan? Timeout)> Requests { get; } = new();

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        => Record(new WebRequestOperation(url, "POST"), body, timeout);

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        => Record(new WebRequestOperation(url, "GET"), "", timeout);

    /// <summary>
    /// The form parts are not kept: the entry's body is "", just as for a GET or a download.
    /// </summary>
    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null)
        => Record(new WebRequestOperation(url, "POST"), "", timeout);

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null)
        => Record(new WebRequestOperation(url, "GET"), "", timeout);

    private WebRequestOperation Record(WebRequestOperation op, string body, TimeSpan? timeout)
    {
        // Appending keeps the list in call order.
        Requests.Add((op, body, timeout));
        return op;
    }
}
