/*
 * Tests PDF work at three levels: the Docnet engine on sample files, the view loading documents
 * from the server or disk, and the view's page layout on made-up page sizes. The load tests
 * collect page reports and failures through the view's events while a ManualDispatcher is pumped
 * and the view updated. The layout tests swap in a small engine with four fixed pages, so that
 * each expected offset can be worked out by hand and no sample media are needed.
 */
using Brelmont.Platform.Pdf;
using Brelmont.Platform.Tests.Media;
using Brelmont.Platform.Tests.Support;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Tests.Pdf;

/// <summary>Runs only where the sample media is there.</summary>
public sealed class SampleFactAttribute : FactAttribute
{
    public SampleFactAttribute()
    {
        // The first read of Folder may run the script that makes the media, so that time can fall
        // before any test starts.
        if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
    }
}

public sealed class PdfRenderTests
{
    /// <summary>
    /// Looks for three distinct colours, since paper and a single band would give only two.
    /// </summary>
    private static bool NotBlank(PdfPageImage image)
    {
        var colours = new HashSet<int>();
        // The step is 97 whole pixels of four bytes, so i stays on a red byte, and the loop stops
        // as soon as three colours are found.
        for (var i = 0; i < image.Rgba.Length && colours.Count < 3; i += 4 * 97)
            colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return colours.Count >= 3;
    }

    [SampleFact]
    public void Pages_one_and_three_render_at_twice_the_point_size_onto_white()
    {
        using var document = new DocnetPdfEngine().Open(File.ReadAllBytes(SampleMedia.File("pdf/sample.pdf")));
        Assert.Equal(4, document.PageCount);
        Assert.Equal((595.0, 842.0), document.PageSize(0));
        Assert.Equal((612.0, 792.0), document.PageSize(2));

        var first = document.Render(0, 2.0);
        var third = document.Render(2, 2.0);

        // Points times the scale of 2: 595x842 becomes 1190x1684.
        Assert.Equal((1190, 1684), (first.Width, first.Height));
        Assert.Equal((1224, 1584), (third.Width, third.Height));
        Assert.Equal(first.Width * first.Height * 4, first.Rgba.Length);
        Assert.True(NotBlank(first) && NotBlank(third));
        // Paper is white and opaque, the top band carries the page's colour (red on page 1, blue on page 3).
        var middleOfBottom = ((first.Height - 10) * first.Width + first.Width / 2) * 4;
        // The pixel ten rows from the bottom, half way across; its four bytes are red, green, blue
        // and alpha.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, first.Rgba[middleOfBottom..(middleOfBottom + 4)]);
        var band = (20 * third.Width + third.Width / 2) * 4;
        // Byte 2 of the pixel is blue and byte 0 is red; limits are used because the exact shade
        // does not matter.
        Assert.True(third.Rgba[band + 2] > 150 && third.Rgba[band] < 100, "page 3 band is not blue");
    }

    [SampleTheory]
    [InlineData("cut short")]
    [InlineData("not a pdf")]
    [InlineData("empty")]
    public void Unusable_documents_are_refused_with_a_reason(string which)
    {
        var bytes = which switch
        {
            "cut short" => File.ReadAllBytes(SampleMedia.File("pdf/broken.pdf")),
            "not a pdf" => "<html>Not found</html>"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        // The refusal has to come from Open itself, not from a later Render.
        var e = Assert.Throws<PdfLoadException>(() => new DocnetPdfEngine().Open(bytes));
        Assert.NotEqual("", e.Message);
    }
}

public sealed class SampleTheoryAttribute : TheoryAttribute
{
    public SampleTheoryAttribute()
    {
        if (SampleMedia.Folder == null) Skip = SampleMedia.MissingReason;
    }
}

/// <summary>
/// Belongs to the real media collection for its shared server, so these tests also never run beside
/// the player tests.
/// </summary>
[Collection(RealMediaCollection.Name)]
public sealed class PdfViewLoadTests : IDisposable
{
    private readonly MediaServer _server;
    private readonly ManualDispatcher _dispatcher = new();
    private readonly MemoryLog _log = new();
    private readonly PdfView _view;
    private readonly List<(int Page, int Count)> _reports = new();
    private readonly List<string> _failures = new();

    public PdfViewLoadTests(MediaServer server)
    {
        _server = server;
        _view = new PdfView(new HttpWebClient(_dispatcher), _dispatcher, _log);
        _view.PageReported += (page, count) => _reports.Add((page, count));
        _view.LoadFailed += _failures.Add;
        // A view 1000 wide and 1600 high, drawn at 1.5 pixels to the unit.
        _view.SetViewport(1000, 1600, 1.5f);
    }

    public void Dispose() => _view.Dispose();

    /// <summary>
    /// Updates the view before each look at the condition, so a test can wait for things that only
    /// an updated view brings about.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        _dispatcher.PumpUntil(() =>
        {
            _view.Update();
            return condition();
        });
    }

    [SampleFact]
    public void A_served_document_loads_reports_its_pages_and_draws_them_at_the_window_scale()
    {
        // The query is there for the last assertion: the token in it must not reach the log.
        _view.FileAddress = _server.Url("/media/pdf/sample.pdf?courseid=7&tokenid=secret-token");
        _view.Load();
        PumpUntil(() => _view.IsLoaded && _view.Pages[0].Texture != null);

        Assert.Equal((1, 4), Assert.Single(_reports));
        // Textures are in pixels, 1000 * 1.5, while the page height below is in view units and
        // leaves the 1.5 out.
        Assert.Equal(1500, _view.Pages[0].Texture!.Width);
        Assert.Equal(1000 * 842f / 595f, _view.Pages[0].Height, 2);

        _view.ScrollOffset = _view.Pages[2].Top + 10;
        _view.Update();
        _view.JumpToPage(1);
        _view.Update();
        // The whole list is compared in order, so an extra, missing or repeated report fails the
        // test.
        Assert.Equal(new[] { (1, 4), (3, 4), (1, 4), (2, 4) }, _reports);
        PumpUntil(() => _view.Pages[1].Texture != null);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret-token"));
    }

    [SampleTheory]
    [InlineData("broken", "damaged")]
    [InlineData("missing on the server", "404")]
    [InlineData("missing file", "missing")]
    [InlineData("relative path", "not usable")]
    public void A_document_that_fails_to_load_leaves_no_pages_and_says_why(string which, string reason)
    {
        _view.FileAddress = which switch
        {
            "broken" => _server.Url("/media/pdf/broken.pdf"),
            "missing on the server" => _server.Url("/media/pdf/none.pdf"),
            "missing file" => Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".pdf"),
            _ => "Pdf/course.pdf",
        };
        _view.Load();
        PumpUntil(() => _failures.Count > 0);

        Assert.Contains(reason, _failures[0]);
        Assert.Equal(_failures[0], _view.ErrorMessage);
        Assert.Equal(0, _view.PageCount);
        Assert.Empty(_reports);
        Assert.False(_view.IsLoading);
    }

    [SampleFact]
    public void Clearing_the_address_during_a_load_drops_the_late_document()
    {
        _view.FileAddress = SampleMedia.File("pdf/sample.pdf");
        _view.Load();
        // Nothing has been pumped since Load, so the address is cleared before any result can be
        // delivered.
        _view.FileAddress = "";
        _dispatcher.PumpUntil(() => true);
        // Gives the abandoned load time to finish, so that the Pump after it would deliver a late
        // document if the view still accepted one.
        Thread.Sleep(300);
        _dispatcher.Pump();
        Assert.False(_view.IsLoaded);
        Assert.Empty(_reports);
    }
}

/// <summary>The page list's arithmetic, on a document of known page sizes.</summary>
public sealed class PdfViewLayoutTests
{
    private sealed class SizedDocument : IPdfDocument
    {
        private readonly (double, double)[] _sizes;
        public SizedDocument(params (double, double)[] sizes) => _sizes = sizes;
        public int PageCount => _sizes.Length;
        public (double Width, double Height) PageSize(int index) => _sizes[index];
        /// <summary>
        /// The sizes are truncated and the buffer holds four zero bytes a pixel, so its length fits
        /// the stated size.
        /// </summary>
        public PdfPageImage Render(int index, double scale) =>
            new(index, (int)(_sizes[index].Item1 * scale), (int)(_sizes[index].Item2 * scale),
                new byte[(int)(_sizes[index].Item1 * scale) * (int)(_sizes[index].Item2 * scale) * 4]);
        public void Dispose() { }
    }

    /// <summary>
    /// Ignores the bytes it is given; every document has the same four pages.
    /// </summary>
    private sealed class Engine : IPdfEngine
    {
        public IPdfDocument Open(byte[] bytes) => new SizedDocument((100, 100), (100, 200), (200, 100), (100, 100));
    }

    private static PdfView LoadedView(ManualDispatcher dispatcher)
    {
        var file = Path.GetTempFileName();
        File.WriteAllBytes(file, "%PDF-1.4"u8.ToArray());
        // With no gap between pages, each top is simply the sum of the heights above it.
        var view = new PdfView(new FakeWebClient(), dispatcher, new MemoryLog(), new Engine()) { PageGap = 0 };
        view.SetViewport(100, 150, 1);
        view.FileAddress = file;
        view.Load();
        dispatcher.PumpUntil(() => view.IsLoaded);
        // The file has to stay in place until the load is over, because the view reads it by its
        // path.
        File.Delete(file);
        return view;
    }

    // Pages fitted to width 100: heights 100, 200, 50, 100 at tops 0, 100, 300, 350; the view is 150 high.
    [Theory]
    [InlineData(0f, 1)]      // page 1 fully, half of page 2: page 1 (100 vs 50)
    [InlineData(60f, 2)]     // 40 of page 1, 110 of page 2
    [InlineData(250f, 2)]    // 50 of page 2, 50 of page 3, 50 of page 4: the upper one wins the tie
    [InlineData(1000f, 4)]   // clamped to the bottom
    public void The_most_visible_page_is_the_one_with_most_in_sight(float scroll, int expected)
    {
        using var view = LoadedView(new ManualDispatcher());
        // 1000 is clamped to 300, where the view shows 50 of page 3 and 100 of page 4.
        view.ScrollOffset = scroll;
        Assert.Equal(expected, view.MostVisiblePage());
    }

    [Fact]
    public void Scroll_position_is_kept_in_bounds_and_maps_to_a_scroll_view_value()
    {
        using var view = LoadedView(new ManualDispatcher());
        Assert.Equal(450, view.ContentHeight);
        view.ScrollOffset = -20;
        Assert.Equal(0, view.ScrollOffset);
        // The value runs from 1 at the top to 0 at the bottom, against the direction of
        // ScrollOffset.
        Assert.Equal(1, view.NormalizedPosition);
        view.NormalizedPosition = 0;
        // The lowest offset is the content height less the view height: 450 - 150.
        Assert.Equal(300, view.ScrollOffset);
        // With the extra quarter pixel, 200 points come to 100.25 and truncate to 100; a scale
        // that rounding left slightly low would truncate to 99.
        Assert.Equal(100.25 / 200, view.RenderScale(2), 6);   // a 200-point page across 100 pixels
    }
}
