using Docnet.Core;
using Docnet.Core.Exceptions;
using Docnet.Core.Models;
using Docnet.Core.Readers;

namespace Brelmont.Platform.Pdf;

/// <summary>A PDF document that can say its pages' sizes and draw them.</summary>
public interface IPdfDocument : IDisposable
{
    int PageCount { get; }

    /// <summary>Page size in points (1/72 inch).</summary>
    (double Width, double Height) PageSize(int index);

    /// <summary>Draws a page at <paramref name="scale"/> pixels per point onto white; RGBA, rows top down.
    /// May be called from any thread; calls are serialised.</summary>
    PdfPageImage Render(int index, double scale);
}

public sealed record PdfPageImage(int Index, int Width, int Height, byte[] Rgba);

/// <summary>Opens documents from their bytes; throws <see cref="PdfLoadException"/> when they are not usable.</summary>
public interface IPdfEngine
{
    IPdfDocument Open(byte[] bytes);
}

public sealed class PdfLoadException : Exception
{
    public PdfLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>PDFium through Docnet. PDFium is not thread-safe, so every call into it takes one lock.</summary>
public sealed class DocnetPdfEngine : IPdfEngine
{
    internal static readonly object PdfiumLock = new();

    public IPdfDocument Open(byte[] bytes)
    {
        if (bytes.Length < 8 || bytes[0] != '%' || bytes[1] != 'P' || bytes[2] != 'D' || bytes[3] != 'F')
            throw new PdfLoadException("the file is not a PDF document");
        try
        {
            lock (PdfiumLock)
            {
                var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(1.0));
                var count = reader.GetPageCount();
                if (count <= 0)
                {
                    reader.Dispose();
                    throw new PdfLoadException("the PDF document has no pages");
                }
                var sizes = new (double, double)[count];
                for (var i = 0; i < count; i++)
                {
                    using var page = reader.GetPageReader(i);
                    sizes[i] = (page.GetPageWidth(), page.GetPageHeight());
                }
                return new DocnetPdfDocument(bytes, reader, sizes);
            }
        }
        catch (DocnetException e)
        {
            throw new PdfLoadException("the PDF document is damaged or protected", e);
        }
        catch (DllNotFoundException e)
        {
            throw new PdfLoadException("the PDF renderer could not be loaded", e);
        }
    }
}

internal sealed class DocnetPdfDocument : IPdfDocument
{
    private readonly byte[] _bytes;
    private readonly (double Width, double Height)[] _sizes;
    private readonly Dictionary<long, IDocReader> _readers = new();
    private bool _disposed;

    public DocnetPdfDocument(byte[] bytes, IDocReader unitReader, (double, double)[] sizes)
    {
        _bytes = bytes;
        _sizes = sizes;
        _readers[UnitKey] = unitReader;
    }

    private const long UnitKey = 10000;

    public int PageCount => _sizes.Length;

    public (double Width, double Height) PageSize(int index) => _sizes[index];

    public PdfPageImage Render(int index, double scale)
    {
        if (index < 0 || index >= _sizes.Length) throw new ArgumentOutOfRangeException(nameof(index));
        if (!(scale > 0) || scale > 16) throw new ArgumentOutOfRangeException(nameof(scale));
        lock (DocnetPdfEngine.PdfiumLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // A reader draws at one scale; a few are kept, one per scale the view asks for.
            var key = (long)Math.Round(scale * UnitKey);
            if (!_readers.TryGetValue(key, out var reader))
            {
                if (_readers.Count > 4)
                {
                    foreach (var (k, r) in _readers.Where(kv => kv.Key != UnitKey).ToList())
                    {
                        r.Dispose();
                        _readers.Remove(k);
                    }
                }
                reader = DocLib.Instance.GetDocReader(_bytes, new PageDimensions((double)key / UnitKey));
                _readers[key] = reader;
            }
            using var page = reader.GetPageReader(index);
            var width = page.GetPageWidth();
            var height = page.GetPageHeight();
            var bgra = page.GetImage();
            return new PdfPageImage(index, width, height, BgraOntoWhite(bgra, width * height * 4));
        }
    }

    /// <summary>PDFium leaves the paper transparent; the page is shown on white, as on paper.</summary>
    internal static byte[] BgraOntoWhite(byte[] bgra, int length)
    {
        var rgba = new byte[length];
        var n = Math.Min(length, bgra.Length);
        for (var i = 0; i + 3 < n; i += 4)
        {
            int a = bgra[i + 3];
            var white = 255 - a;
            rgba[i] = (byte)((bgra[i + 2] * a + 255 * white + 127) / 255);
            rgba[i + 1] = (byte)((bgra[i + 1] * a + 255 * white + 127) / 255);
            rgba[i + 2] = (byte)((bgra[i] * a + 255 * white + 127) / 255);
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    public void Dispose()
    {
        lock (DocnetPdfEngine.PdfiumLock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var reader in _readers.Values) reader.Dispose();
            _readers.Clear();
        }
    }
}
