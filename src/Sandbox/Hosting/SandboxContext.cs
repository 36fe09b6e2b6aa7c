using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Sandbox.Api;
using Sandbox.Crypto;
using Sandbox.Data;
using Sandbox.Settings;

namespace Sandbox.Hosting;

/// <summary>What every endpoint needs: the state, the shared key material, the request record and the log.</summary>
internal sealed class SandboxContext
{
    public SandboxContext(SandboxState state, SandboxSettings settings, RequestLog requests, TextWriter log, bool testMode = false)
    {
        TestMode = testMode;
        State = state;
        Settings = settings;
        Log = new RequestLogAndConsole(requests, log);
        FieldCipher = new FieldCipher(settings.FieldCipherKey, settings.FieldCipherIv);
        FileCipher = new FileCipher(settings.FileCipherPassPhrase, settings.FileCipherSalt);
    }

    /// <summary>
    /// An HTTP error status every app request is answered with, to try the app's failure paths; null serves as
    /// usual. Media and the test-control endpoints are still served.
    /// </summary>
    public int? AnswerStatus { get; set; }

    /// <summary>Home rows and notification lists are sent whole from the asked start, as a server without paging would.</summary>
    public bool WholeLists { get; init; }

    /// <summary>
    /// Every app answer is logged with its size and the moment its last byte was handed to the connection, on the
    /// monotonic clock that other processes of the machine read too, so a benchmark can time the app from there.
    /// </summary>
    public bool NoteAnswerEnds { get; init; }

    /// <summary>Whether the test controls (request record, key counts, reset, push, dashboard faults) are served.</summary>
    public bool TestMode { get; }

    public SandboxState State { get; }
    public SandboxSettings Settings { get; }
    public FieldCipher FieldCipher { get; }
    public FileCipher FileCipher { get; }
    public RequestLogAndConsole Log { get; }

    /// <summary>The base address the request came in on, for links in answers.</summary>
    public static string BaseOf(HttpRequest request) => $"{request.Scheme}://{request.Host}{request.PathBase}";

    public async Task RecordAndLogAsync(HttpContext http, Func<Task> next)
    {
        var path = http.Request.Path.Value ?? "";
        var isControl = TestControlEndpoints.IsControl(path);
        if (isControl && !TestMode)
        {
            Log.Write($"{http.Request.Method} {path} -> 404 (test mode only)");
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            await http.Response.WriteAsJsonAsync(new { status = "fail", message = "This control is served in test mode only (--test-mode)." });
            return;
        }
        if (!isControl)
            Log.Requests.Add(await RequestLog.CaptureAsync(http.Request));
        var counted = NoteAnswerEnds && !isControl ? new CountingStream(http.Response.Body) : null;
        if (counted != null) http.Response.Body = counted;
        try
        {
            if (AnswerStatus is { } status && !isControl && !path.StartsWith(MediaFiles.RequestPath + "/", StringComparison.Ordinal))
            {
                // A plain body, as a failing web server's front would give, so the app reads only the status.
                http.Response.StatusCode = status;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync($"The sandbox answers every request with HTTP {status}.");
            }
            else
                await next();
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            Log.Write($"error on {http.Request.Method} {path}: {e.GetType().Name}: {e.Message}");
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await http.Response.WriteAsJsonAsync(new { status = "fail", message = "The sandbox could not handle this request." });
        }
        if (counted != null)
        {
            await http.Response.CompleteAsync();
            var at = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"answer end {http.Request.Method} {path}: {counted.Written} bytes, last byte at {at:F6} s"));
        }
        // Paths only: bodies carry passwords and tokens.
        Log.Write($"{http.Request.Method} {path} -> {http.Response.StatusCode}");
    }
}

internal sealed class RequestLogAndConsole(RequestLog requests, TextWriter writer)
{
    public RequestLog Requests { get; } = requests;
    public TextWriter Writer { get; } = writer;

    public IReadOnlyList<RecordedRequest> Snapshot() => Requests.Snapshot();
    public void Clear() => Requests.Clear();

    public void Write(string line)
    {
        lock (Writer) Writer.WriteLine($"sandbox: {line}");
    }
}

/// <summary>Passes an answer's body through and counts its bytes.</summary>
internal sealed class CountingStream(Stream inner) : Stream
{
    public long Written { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        Written += count;
    }

    public override async Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        await inner.WriteAsync(buffer.AsMemory(offset, count), cancellationToken);
        Written += count;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken);
        Written += buffer.Length;
    }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
