/*
 * Runs web requests off the frame loop with bounds on size, time and redirects. Each request
 * method creates an operation, gives Start a delegate that builds the message, and returns at
 * once. Start runs Send on the thread pool; Send does the exchange and returns a closing action,
 * which Start posts to the dispatcher, so the operation's result is set there and not on the
 * worker. Bodies go through ReadBounded into memory or through DownloadToTemp into a file, and
 * both throw AnswerTooLargeException past the limit. All requests share one HttpClient, one memory
 * budget and one shutdown token.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Brelmont.Engine.Runtime;

namespace Brelmont.Platform.Web;

/// <summary>
/// <see cref="IWebClient"/> on HttpClient. Requests run on the thread pool; each result is handed to the
/// frame loop through the dispatcher, where <see cref="WebRequestOperation.Complete"/> runs. Headers go
/// out exactly as given (HttpClient adds no User-Agent or Accept of its own; Content-Type only when
/// named). Texts are decoded as UTF-8 (when first asked) and keep a leading byte-order mark: the app drops it itself.
/// Redirects are not followed by the handler: a GET may go on to the same origin, anything else is a
/// failure, so no body and no token reaches another host. Every answer is read up to its
/// <see cref="AnswerLimits"/> only.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>
    /// Size of one read, and also the first claim on the memory budget when no length was
    /// announced.
    /// </summary>
    private const int BufferSize = 81920;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly AnswerLimits _limits;
    private readonly AnswerBudget _budget;

    public HttpWebClient(IMainThreadDispatcher dispatcher, HttpMessageHandler? handler = null, AnswerLimits? limits = null)
    {
        _dispatcher = dispatcher;
        _limits = limits ?? AnswerLimits.Default;
        _budget = new AnswerBudget(_limits.InMemoryTogether);
        // With redirects off, a 3xx answer comes back to Send, which applies RedirectRule. With
        // decompression on, the handler would drop Content-Length, which the size check and the
        // progress rely on. A handler passed in is disposed along with the client.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, AllowAutoRedirect = false })
        {
            // Time-outs are per request; null means none.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Post(url, body, headers, timeout, _limits.PostAnswer);

    public WebRequestOperation PostForList(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
        Post(url, body, headers, timeout, _limits.ListAnswer);

    public WebRequestOperation PostAndRead(string url, string body, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout,
        AnswerReading reading) => Post(url, body, headers, timeout, _limits.PostAnswer, reading);

    private WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers, TimeSpan? timeout, long limit,
        AnswerReading? reading = null)
    {
        // Reading is set before Start because the worker takes it from the operation.
        var op = new WebRequestOperation(url, "POST") { Reading = reading };
        Start(op, timeout, () =>
        {
            // Built inside the delegate, on the worker, so a malformed URL ends as a failed
            // operation instead of an exception at the caller. It also means the headers are read
            // after the call may have returned. ByteArrayContent is used because StringContent
            // would add a Content-Type of its own.
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? "")) };
            AddHeaders(request, headers);
            return request;
        }, null, limit);
        return op;
    }

    public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        var op = new WebRequestOperation(url, "GET");
        Start(op, timeout, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            AddHeaders(request, headers);
            return request;
        }, null, _limits.GetAnswer);
        return op;
    }

    public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null)
    {
        var op = new WebRequestOperation(url, "POST");
        Start(op, timeout, () =>
        {
            var form = new MultipartFormDataContent();
            foreach (var part in parts)
            {
                // Data wins over Text, and a part with neither is sent as empty text. A text part
                // carries StringContent's text/plain unless ContentType replaces it; a data part
                // has no type unless one is named.
                HttpContent content = part.Data != null ? new ByteArrayContent(part.Data) : new StringContent(part.Text ?? "");
                if (part.ContentType != null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType);
                if (part.FileName != null) form.Add(content, part.Name, part.FileName);
                else form.Add(content, part.Name);
            }
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        }, null, _limits.FormAnswer);
        return op;
    }

    public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null)
    {
        var op = new WebRequestOperation(url, "GET");
        Start(op, timeout, () => new HttpRequestMessage(HttpMethod.Get, url), fullPath, _limits.Download);
        return op;
    }

    public void Dispose()
    {
        // Cancelled first, so that running requests stop. Both cancellation handlers in Send step
        // aside on shutdown, so these operations end through the general catch in Start, as
        // connection errors with IsCancelled still false unless the caller had cancelled them.
        _shutdown.Cancel();
        _http.Dispose();
        _shutdown.Dispose();
    }

    private static void AddHeaders(HttpRequestMessage request, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null) return;
        foreach (var (name, value) in headers)
        {
            // Returns false for names that HttpClient counts as content headers, such as
            // Content-Type; these go on the body, and a request without one gets an empty body to
            // carry them.
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and kin) belong on the body.
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            // Removed first so that the given value replaces one already there instead of joining
            // it.
            request.Content.Headers.Remove(name);
            if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header {name} cannot be sent");
        }
    }

    private void Start(WebRequestOperation op, TimeSpan? timeout, Func<HttpRequestMessage> build, string? downloadPath, long limit)
    {
        // Nobody awaits this task, so an exception that escaped it would go unseen and leave the
        // operation unfinished; hence the catch around Send.
        _ = Task.Run(async () =>
        {
            Action finish;
            try
            {
                finish = await Send(op, timeout, build, downloadPath, limit).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Anything unforeseen still ends the operation, so no routine waits for ever.
                var message = e.Message;
                finish = () => op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", message);
            }
            _dispatcher.Post(finish);
        });
    }

    /// <summary>
    /// Returns the action that completes the operation instead of completing it here. The finally
    /// block has run by the time that action does, so it may use only values already taken from the
    /// response, never the response itself.
    /// </summary>
    private async Task<Action> Send(WebRequestOperation op, TimeSpan? timeout, Func<HttpRequestMessage> build, string? downloadPath, long limit)
    {
        // Joins shutdown and the caller's Cancel with the time limit set next. That one limit
        // covers the whole request: all redirects, the wait for the memory budget and the body.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, op.CancelToken);
        if (timeout is { } t) cts.CancelAfter(t);
        // Not null only while a finished temporary file still waits to be moved; the finally block
        // deletes whatever it names.
        string? temp = null;
        var requests = new List<HttpRequestMessage>();
        HttpResponseMessage? response = null;
        try
        {
            var request = build();
            requests.Add(request);
            // Returns once the headers are in; by default HttpClient would buffer the whole body
            // before the limit could be applied.
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // Counts the redirects already followed: with a MaxHops of 3, hops 0, 1 and 2 are
            // followed and a fourth redirect is refused.
            for (var hop = 0; RedirectRule.IsRedirect((int)response.StatusCode); hop++)
            {
                var from = request.RequestUri!;
                var location = response.Headers.Location;
                // A relative location is resolved against the URL that sent it, not the first one,
                // so it stays right after several hops.
                var to = location == null ? null : location.IsAbsoluteUri ? location : new Uri(from, location);
                var redirectCode = (long)(int)response.StatusCode;
                if (to == null || hop >= RedirectRule.MaxHops || !RedirectRule.MayFollow(request.Method, from, to))
                {
                    // The reasons are tested in the order of the condition above; the last is left
                    // for a redirect within the same origin that MayFollow still turned down, so
                    // it names the method.
                    var refused = to == null ? $"Redirect {redirectCode} without a location refused"
                        : hop >= RedirectRule.MaxHops ? $"Too many redirects (more than {RedirectRule.MaxHops})"
                        : !RedirectRule.SameOrigin(from, to) ? $"Redirect {redirectCode} to another host ({to.Scheme}://{to.Authority}) refused"
                        : $"Redirect {redirectCode} of a {request.Method} refused";
                    var refusedHeaders = CollectHeaders(response);
                    return () => op.Complete(WebResultKind.ProtocolError, redirectCode, Array.Empty<byte>(), "", refused, refusedHeaders);
                }
                // Released before the next send, since the finally block only sees the last
                // response.
                response.Dispose();
                // HttpClient refuses to send the same message twice, so each hop needs a new one.
                // The request headers go along, tokens included, which is acceptable only because
                // MayFollow has approved the target.
                var next = new HttpRequestMessage(HttpMethod.Get, to);
                foreach (var (name, values) in request.Headers) next.Headers.TryAddWithoutValidation(name, values);
                requests.Add(next);
                request = next;
                response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            var code = (long)(int)response.StatusCode;
            var headers = CollectHeaders(response);
            var failed = code >= 400;
            // Refuses by the announced length before any of the body is read; a length equal to
            // the limit passes. Answers without a length are checked while they are read.
            if (response.Content.Headers.ContentLength is { } announced && announced > limit)
                return () =>
                {
                    op.MarkFailure(tooLarge: true);
                    op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", TooLarge(limit), headers);
                };

            byte[] bytes;
            // The body of a failed download is read into memory instead, so the caller can see the
            // server's error text and the target file stays untouched.
            if (downloadPath != null && !failed)
            {
                temp = await DownloadToTemp(op, response, downloadPath, limit, cts.Token).ConfigureAwait(false);
                // The target is replaced only after the whole body has been written. If the move
                // throws, temp is still set and the file is deleted; after it, null tells the
                // finally block that nothing is left.
                File.Move(temp, downloadPath, overwrite: true);
                temp = null;
                bytes = Array.Empty<byte>();
            }
            else
            {
                // Only 2xx answers are parsed by the reading; other bodies are just handed over as
                // bytes.
                var reading = !failed && code is >= 200 and < 300 ? op.Reading : null;
                bytes = await ReadBounded(response, limit, cts.Token, reading).ConfigureAwait(false);
                reading?.Run(bytes);
            }

            var kind = failed ? WebResultKind.ProtocolError : WebResultKind.Success;
            var error = failed ? $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd() : "";
            // the text is made only if a caller asks for it: most answers are parsed from their bytes
            return () => op.CompleteFromBytes(kind, code, bytes, error, headers);
        }
        catch (OperationCanceledException) when (op.IsCancelled && !_shutdown.IsCancellationRequested)
        {
            // This handler must stand before the time-out one, whose condition also holds when a
            // request with a time limit is cancelled by its caller.
            return () => op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", "Cancelled");
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested && timeout.HasValue)
        {
            // At most three decimals and no trailing zeros: 30 seconds gives "30 s", 2.5 seconds
            // "2.5 s".
            var error = $"Request timeout after {timeout.Value.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s";
            return () =>
            {
                op.MarkFailure(timedOut: true);
                op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", error);
            };
        }
        catch (AnswerTooLargeException e)
        {
            return () =>
            {
                op.MarkFailure(tooLarge: true);
                op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", e.Message);
            };
        }
        catch (HttpRequestException e)
        {
            var error = ConnectionMessage(op.Url, e);
            // Null when something other than a socket error lies beneath, such as a failed TLS
            // handshake.
            var socket = (e.InnerException as SocketException)?.SocketErrorCode;
            return () =>
            {
                op.MarkFailure(socket: socket);
                op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", error);
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var error = downloadPath != null ? $"Cannot write {Path.GetFileName(downloadPath)}: {e.Message}" : e.Message;
            return () => op.Complete(WebResultKind.ConnectionError, 0, Array.Empty<byte>(), "", error);
        }
        finally
        {
            if (temp != null) TryDelete(temp);
            response?.Dispose();
            foreach (var r in requests) r.Dispose();
        }
    }

    private static string TooLarge(long limit) => $"Answer larger than {Describe(limit)} refused";

    /// <summary>
    /// Only whole multiples are given in MiB: 8 * MiB reads "8 MiB", while one byte more is written
    /// out in bytes.
    /// </summary>
    private static string Describe(long bytes) =>
        bytes % AnswerLimits.MiB == 0 ? $"{bytes / AnswerLimits.MiB} MiB" : $"{bytes} bytes";

    private sealed class AnswerTooLargeException(long limit) : Exception(TooLarge(limit));

    /// <summary>
    /// The whole body, but never more than the limit: one byte over ends the read. The read shares the memory
    /// budget of all answers being read, and an announced length is read into one array of that size.
    /// </summary>
    private async Task<byte[]> ReadBounded(HttpResponseMessage response, long limit, CancellationToken token, AnswerReading? reading)
    {
        var announced = response.Content.Headers.ContentLength;
        // What this read currently has claimed from the budget: the announced length, or one
        // buffer without it, but no more than the limit.
        long held = Math.Min(announced ?? BufferSize, limit);
        byte[]? buffer = null;
        // Stands before the try so that Give in the finally block runs only after the claim was
        // granted, not when the wait was cancelled.
        await _budget.StartAsync(held, token).ConfigureAwait(false);
        try
        {
            await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // An announced length sizes the array exactly, which lets the bytes be returned
            // without a copy at the end.
            using var memory = announced is { } length ? new MemoryStream((int)Math.Min(length, int.MaxValue)) : new MemoryStream();
            // many small answers come one after another (pictures of a long list): one buffer serves them in turn
            buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            int read;
            // The slice matters because Rent may return an array longer than asked for.
            while ((read = await source.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so memory never holds more than the limit; a body of
                // exactly the limit is accepted.
                if (memory.Length + read > limit) throw new AnswerTooLargeException(limit);
                memory.Write(buffer, 0, read);
                // an answer to read is parsed as it arrives, in the array of its announced length
                if (reading != null && announced == memory.Capacity) reading.Arrived(memory.GetBuffer(), (int)memory.Length);
                // Claims only what exceeds the present claim: with no announced length, 100000
                // bytes received against 81920 held grow it by 18080.
                if (memory.Length > held)
                {
                    _budget.Grow(memory.Length - held);
                    held = memory.Length;
                }
            }
            // GetBuffer returns the whole array, spare room included, so it is right only when the
            // array is full. Reads of 1000 and then 200 bytes leave 1200 in a capacity of 2000,
            // and those are copied out.
            return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            // Gives back the first claim and all growth together, as held is raised along with
            // each Grow.
            _budget.Give(held);
        }
    }

    /// <summary>
    /// On success the caller owns the returned file and must move or delete it; on failure the file
    /// is removed here, because the caller never learns its path.
    /// </summary>
    private async Task<string> DownloadToTemp(WebRequestOperation op, HttpResponseMessage response, string path, long limit, CancellationToken token)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Files.PrivateFiles.CreateDirectory(dir);
        var temp = Files.AtomicFile.TempPathFor(path);
        var total = response.Content.Headers.ContentLength;
        byte[]? buffer = null;
        try
        {
            await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using var target = new FileStream(temp, Files.PrivateFiles.NewFile(async: true, BufferSize));
            buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            long received = 0;
            var posted = 0f;
            int read;
            while ((read = await source.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
            {
                if (received + read > limit) throw new AnswerTooLargeException(limit);
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                received += read;
                // Stays 0 when the length is missing or zero. With 100000000 bytes announced, a
                // full buffer adds about 0.08 %, so roughly every 13th read posts progress.
                var progress = total is > 0 ? Math.Min(1f, (float)received / total.Value) : 0f;
                // Hand progress to the frame loop in steps of 1 %, not once per buffer (each buffer when no length was announced).
                if (total is not > 0 || progress - posted >= 0.01f || progress >= 1f)
                {
                    posted = progress;
                    // Fresh copies for the posted action: it runs later on the loop, while
                    // received keeps changing here.
                    var (bytes, length) = (received, total ?? 0);
                    _dispatcher.Post(() => op.ReportProgress(bytes, length));
                }
            }
            await target.FlushAsync(token).ConfigureAwait(false);
            // FlushAsync hands the data to the system, this call forces it to the disk. It comes
            // before the caller's rename, so that a power cut cannot leave the final name on a
            // file whose contents were never stored.
            target.Flush(flushToDisk: true);
            return temp;
        }
        catch
        {
            // The file stream is already closed here, since its using ends with the try block;
            // Windows often refuses to delete a file that is open.
            TryDelete(temp);
            throw;
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Merges response and content headers into one lookup that ignores case; repeated values are
    /// joined, so "a" and "b" under one name become "a, b".
    /// </summary>
    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string ConnectionMessage(string url, HttpRequestException e)
    {
        // Names only host and port, which keeps path and query out of the message; a URL that does
        // not parse is shown whole.
        var host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : url;
        return e.InnerException is SocketException socket
            ? $"Cannot connect to destination host {host}: {socket.SocketErrorCode}"
            : $"Cannot connect to destination host {host}: {e.Message}";
    }

    /// <summary>
    /// A missing file is no error to File.Delete. Failures are swallowed because this runs during
    /// clean-up, where a new exception would hide the one being handled.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
