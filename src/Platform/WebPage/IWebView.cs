using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.WebPage;

/// <summary>A message a page sent to the app, with the origin of the page that sent it.</summary>
public sealed record WebPageMessage(string Text, string Origin, string PageUrl);

/// <summary>
/// A web page shown by the app. It starts up by itself; routines can yield on it until
/// <see cref="IsInitialized"/> (or <see cref="Failed"/>). Events arrive on the frame loop.
/// </summary>
public interface IWebView : IAsyncOperation, IDisposable
{
    bool IsInitialized { get; }

    /// <summary>The view could not start (no browser, browser crashed); <see cref="Error"/> says why.</summary>
    bool Failed { get; }
    string Error { get; }

    /// <summary>The address the view was first given, kept for the caller.</summary>
    string InitialUrl { get; set; }

    /// <summary>The address of the page shown now.</summary>
    string Url { get; }

    /// <summary>Loads an http(s) address; before the view has started, it is loaded once it has.</summary>
    void Load(string url);

    /// <summary>
    /// Where the page goes: a rectangle of the app's window, in window pixels from its top-left corner. The
    /// page follows the window when it moves; the caller sets the rectangle again when it changes.
    /// </summary>
    void SetFrame(int x, int y, int width, int height);

    /// <summary>Hides the page (its place in the app is not showing) or shows it again.</summary>
    void SetVisible(bool visible) { }

    void Close();
    bool IsClosed { get; }

    event Action? Initialized;
    event Action<string>? PageLoaded;
    event Action<string>? LoadFailed;

    /// <summary>A message from a page of an allowed origin.</summary>
    event Action<WebPageMessage>? MessageReceived;
}

/// <summary>The app's window on the screen.</summary>
public interface IHostWindow
{
    /// <summary>The top-left corner of the window's drawing area, in screen pixels.</summary>
    (int X, int Y) Origin { get; }
}

/// <summary>Makes web views; each opening of a page gets a new one.</summary>
public interface IWebPageHost
{
    IWebView Create();

    /// <summary>A view that also takes messages from pages of these origins ("https://host[:port]").</summary>
    IWebView Create(IReadOnlyList<string> messageOrigins) => Create();
}
