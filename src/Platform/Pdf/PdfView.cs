using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Pdf;

/// <summary>One page in the view's vertical list, in the view's units; its picture once drawn.</summary>
public sealed class PdfPageSlot
{
    internal PdfPageSlot(int index) => Index = index;

    public int Index { get; }
    public float Top { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Bottom => Top + Height;

    /// <summary>The page drawn at the window's scale; null until drawn or after it scrolled far away.</summary>
    public Texture? Texture { get; internal set; }
    internal int RenderedPixelWidth;
    internal bool Requested;
}

/// <summary>
/// A PDF document as a vertically scrolling list of pages fitted to the view's width. Give it a file
/// address (a local path or an http(s) address), call <see cref="Load"/> when its panel shows, and
/// <see cref="Update"/> every frame: it draws the pages in sight at the window's scale and reports the page
/// shown. Used on the frame loop; loading and drawing run off it.
/// </summary>
public sealed class PdfView : IDisposable
{
    private const int KeepAround = 2;

    private readonly IWebClient _web;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly IPdfEngine _engine;
    private readonly List<PdfPageSlot> _pages = new();
    private IPdfDocument? _document;
    private int _generation;
    private bool _rendering;
    private float _scroll;
    private int _lastReportedPage;
    private int _lastReportedCount = -1;

    public PdfView(IWebClient web, IMainThreadDispatcher dispatcher, ILog log, IPdfEngine? engine = null)
    {
        _web = web;
        _dispatcher = dispatcher;
        _log = log;
        _engine = engine ?? new DocnetPdfEngine();
    }

    /// <summary>Local path or http(s) address of the document. Changing it drops the document shown.</summary>
    public string FileAddress
    {
        get => _fileAddress;
        set
        {
            if (value == _fileAddress) return;
            _fileAddress = value ?? "";
            Unload();
        }
    }
    private string _fileAddress = "";

    public float ViewWidth { get; private set; } = 1080;
    public float ViewHeight { get; private set; } = 1920;

    /// <summary>Window pixels per view unit.</summary>
    public float WindowScale { get; private set; } = 1;

    /// <summary>Space between pages, in view units.</summary>
    public float PageGap { get; set; } = 16;

    public bool IsLoading { get; private set; }
    public bool IsLoaded => _document != null;
    public int PageCount => _document?.PageCount ?? 0;

    /// <summary>Why the last load failed; "" otherwise.</summary>
    public string ErrorMessage { get; private set; } = "";

    public IReadOnlyList<PdfPageSlot> Pages => _pages;
    public float ContentHeight => _pages.Count == 0 ? 0 : _pages[^1].Bottom;
    public float MaxScroll => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>Distance scrolled from the top, in view units.</summary>
    public float ScrollOffset
    {
        get => _scroll;
        set => _scroll = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, MaxScroll);
    }

    /// <summary>Scroll position as a scroll view holds it: 1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - _scroll / MaxScroll;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    /// <summary>The page reported last (counted from 1, except right after a jump).</summary>
    public int CurrentPage => _lastReportedPage;

    /// <summary>Page and page count: once after loading (page 1), on every frame in which the most visible
    /// page changes, and after a jump (with the page's index counted from 0, replaced by the next report).</summary>
    public event Action<int, int>? PageReported;

    /// <summary>The document could not be loaded; the text says why. The page count stays 0.</summary>
    public event Action<string>? LoadFailed;

    public void SetViewport(float width, float height, float windowScale)
    {
        if (width <= 0 || height <= 0 || windowScale <= 0) return;
        if (width == ViewWidth && height == ViewHeight && windowScale == WindowScale) return;
        var fraction = ContentHeight > 0 ? _scroll / ContentHeight : 0;
        ViewWidth = width;
        ViewHeight = height;
        WindowScale = windowScale;
        Layout();
        ScrollOffset = fraction * ContentHeight;
    }

    /// <summary>Loads the document of <see cref="FileAddress"/>; nothing happens for an empty address.</summary>
    public void Load()
    {
        Unload();
        var address = _fileAddress;
        if (string.IsNullOrWhiteSpace(address)) return;
        var generation = _generation;
        IsLoading = true;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            var request = _web.Get(address, timeout: TimeSpan.FromSeconds(120));
            void OnDone(WebRequestOperation op)
            {
                if (generation != _generation) return;
                if (op.Result == WebResultKind.ConnectionError) Fail(generation, "there is no connection to the server");
                else if (op.ResponseCode != 200) Fail(generation, $"the server answered {op.ResponseCode}");
                else OpenInBackground(generation, () => op.Bytes);
            }
            if (request.IsDone) OnDone(request);
            else request.Completed += OnDone;
            return;
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : address;
        if (!Path.IsPathFullyQualified(path))
        {
            Fail(generation, "the document address is not usable");
            return;
        }
        OpenInBackground(generation, () => File.ReadAllBytes(path));
    }

    /// <summary>Scrolls so that page <paramref name="index"/> (from 0) starts at the top.</summary>
    public void JumpToPage(int index)
    {
        if (_pages.Count == 0) return;
        index = Math.Clamp(index, 0, _pages.Count - 1);
        ScrollOffset = _pages[index].Top;
        Report(index);
    }

    public void ScrollBy(float delta) => ScrollOffset = _scroll + delta;

    /// <summary>The page with the largest part in sight (the upper one on a tie), from 1; 0 without pages.</summary>
    public int MostVisiblePage()
    {
        var best = 0;
        var bestShown = -1f;
        var top = _scroll;
        var bottom = _scroll + ViewHeight;
        foreach (var page in _pages)
        {
            if (page.Top > bottom) break;
            var shown = Math.Min(bottom, page.Bottom) - Math.Max(top, page.Top);
            if (shown > bestShown)
            {
                bestShown = shown;
                best = page.Index + 1;
            }
        }
        return best;
    }

    /// <summary>Every frame: reports a change of the page shown and draws the pages coming into sight.</summary>
    public void Update()
    {
        if (_document == null) return;
        var page = MostVisiblePage();
        if (page > 0 && page != _lastReportedPage) Report(page);
        RenderNext();
    }

    private void Report(int page)
    {
        var count = PageCount;
        if (page == _lastReportedPage && count == _lastReportedCount) return;
        _lastReportedPage = page;
        _lastReportedCount = count;
        PageReported?.Invoke(page, count);
    }

    private void OpenInBackground(int generation, Func<byte[]> readBytes)
    {
        _ = Task.Run(() =>
        {
            IPdfDocument? document = null;
            string error = "";
            try
            {
                document = _engine.Open(readBytes());
            }
            catch (PdfLoadException e) { error = e.Message; }
            catch (FileNotFoundException) { error = "the file is missing"; }
            catch (DirectoryNotFoundException) { error = "the file is missing"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = "the file could not be read"; }
            _dispatcher.Post(() =>
            {
                if (generation != _generation)
                {
                    document?.Dispose();
                    return;
                }
                if (document == null) Fail(generation, error);
                else Loaded(document);
            });
        });
    }

    private void Loaded(IPdfDocument document)
    {
        IsLoading = false;
        _document = document;
        ErrorMessage = "";
        for (var i = 0; i < document.PageCount; i++) _pages.Add(new PdfPageSlot(i));
        Layout();
        _scroll = 0;
        Report(1);
    }

    private void Fail(int generation, string reason)
    {
        if (generation != _generation) return;
        IsLoading = false;
        ErrorMessage = "The document could not be opened: " + reason + ".";
        _log.Write("pdf: " + ErrorMessage + " (" + Describe(_fileAddress) + ")");
        LoadFailed?.Invoke(ErrorMessage);
    }

    /// <summary>Addresses carry the session token in their query; logs show the path only.</summary>
    private static string Describe(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri.GetLeftPart(UriPartial.Path)
            : Path.GetFileName(address);

    private void Layout()
    {
        if (_document == null) return;
        var y = 0f;
        foreach (var page in _pages)
        {
            var (w, h) = _document.PageSize(page.Index);
            page.Width = ViewWidth;
            page.Height = w > 0 ? (float)(ViewWidth * h / w) : ViewWidth;
            page.Top = y;
            y += page.Height + PageGap;
        }
    }

    /// <summary>Pixels per point for a page drawn across the view's width in window pixels.</summary>
    public double RenderScale(int index)
    {
        if (_document == null) return 0;
        var (w, _) = _document.PageSize(index);
        // A quarter pixel more, so that the renderer's rounding down still gives the full width.
        return w > 0 ? (Math.Round(ViewWidth * WindowScale) + 0.25) / w : 1;
    }

    private void RenderNext()
    {
        if (_rendering || _document == null || _pages.Count == 0) return;
        var first = _pages.FindIndex(p => p.Bottom >= _scroll);
        var last = _pages.FindLastIndex(p => p.Top <= _scroll + ViewHeight);
        if (first < 0) first = 0;
        if (last < first) last = first;

        // Pictures of pages far out of sight are let go; they are drawn again when they come back.
        foreach (var page in _pages)
        {
            if (page.Texture == null || (page.Index >= first - KeepAround && page.Index <= last + KeepAround)) continue;
            page.Texture.Dispose();
            page.Texture = null;
            page.RenderedPixelWidth = 0;
        }

        var wanted = (int)Math.Round(ViewWidth * WindowScale);
        var order = Enumerable.Range(first, last - first + 1)
            .Concat(new[] { last + 1, first - 1 })
            .Where(i => i >= 0 && i < _pages.Count);
        foreach (var index in order)
        {
            var page = _pages[index];
            if (page.RenderedPixelWidth == wanted || page.Requested) continue;
            StartRender(page, RenderScale(index));
            return;
        }
    }

    private void StartRender(PdfPageSlot page, double scale)
    {
        var document = _document!;
        var generation = _generation;
        _rendering = true;
        page.Requested = true;
        var wanted = (int)Math.Round(ViewWidth * WindowScale);
        _ = Task.Run(() =>
        {
            PdfPageImage? image = null;
            try
            {
                image = document.Render(page.Index, scale);
            }
            catch (Exception e)
            {
                // Whatever the renderer throws, the frame loop must hear back or no page is drawn again.
                _log.Write("pdf: page " + (page.Index + 1) + " could not be drawn: " + e.Message);
            }
            _dispatcher.Post(() =>
            {
                page.Requested = false;
                if (generation != _generation) return;
                _rendering = false;
                if (image == null) return;
                if (page.Texture == null) page.Texture = new Texture(image.Width, image.Height, image.Rgba, "pdf page " + (page.Index + 1));
                else page.Texture.SetPixels(image.Width, image.Height, image.Rgba);
                page.RenderedPixelWidth = wanted;
            });
        });
    }

    private void Unload()
    {
        _generation++;
        _rendering = false;
        IsLoading = false;
        ErrorMessage = "";
        foreach (var page in _pages) page.Texture?.Dispose();
        _pages.Clear();
        _document?.Dispose();
        _document = null;
        _scroll = 0;
        _lastReportedPage = 0;
        _lastReportedCount = -1;
    }

    public void Dispose() => Unload();
}
