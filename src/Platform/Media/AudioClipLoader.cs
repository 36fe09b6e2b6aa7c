using Brelmont.Engine.Runtime;
using Brelmont.Platform.Web;

namespace Brelmont.Platform.Media;

/// <summary>An audio clip on its way: download, then a look at its length. Routines can yield on it.</summary>
public sealed class AudioClipRequest : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public bool Succeeded => Clip != null;
    public AudioClip? Clip { get; private set; }

    /// <summary>Why it failed; "" on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Done: the loader, or a test's stand-in, hands over the clip or why there is none.</summary>
    public void Complete(AudioClip? clip, string error)
    {
        Clip = clip;
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// Fetches audio clips by address into a cache folder and reads their length with libVLC, whatever the
/// format. Each request gets its own file, written whole before it is used.
/// </summary>
public sealed class AudioClipLoader
{
    private readonly IWebClient _web;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly string _cacheFolder;
    private int _counter;

    public AudioClipLoader(IWebClient web, IMainThreadDispatcher dispatcher, string cacheFolder)
    {
        _web = web;
        _dispatcher = dispatcher;
        _cacheFolder = cacheFolder;
    }

    public AudioClipRequest Load(string url)
    {
        var request = new AudioClipRequest();
        var download = _web.Get(url, timeout: TimeSpan.FromSeconds(60));
        void OnDownloaded(WebRequestOperation op)
        {
            if (op.Result != WebResultKind.Success || op.ResponseCode is < 200 or >= 300)
            {
                request.Complete(null, op.Error.Length > 0 ? op.Error : $"HTTP {op.ResponseCode}");
                return;
            }
            var bytes = op.Bytes;
            var path = Path.Combine(_cacheFolder, $"clip_{Environment.ProcessId}_{Interlocked.Increment(ref _counter)}{Extension(url)}");
            _ = Task.Run(async () =>
            {
                AudioClip? clip = null;
                var error = "";
                try
                {
                    Files.PrivateFiles.CreateDirectory(_cacheFolder);
                    var temp = Files.AtomicFile.TempPathFor(path);
                    await using (var file = new FileStream(temp, Files.PrivateFiles.NewFile(async: true)))
                        await file.WriteAsync(bytes);
                    File.Move(temp, path, overwrite: true);
                    var length = await ReadLengthAsync(path);
                    if (length > 0) clip = new AudioClip(path, length);
                    else error = "not an audio clip";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    error = e.Message;
                }
                _dispatcher.Post(() => request.Complete(clip, error));
            });
        }
        if (download.IsDone) OnDownloaded(download);
        else download.Completed += OnDownloaded;
        return request;
    }

    private static string Extension(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var ext = Path.GetExtension(path);
        return ext.Length is > 1 and <= 5 && ext.Skip(1).All(char.IsLetterOrDigit) ? ext : ".audio";
    }

    /// <summary>Seconds, or 0 when libVLC finds no length.</summary>
    internal static async Task<double> ReadLengthAsync(string path)
    {
        using var media = VlcMedia.Open(path);
        // The parse ends on libVLC's event thread; the wait resumes on a worker, where the media may be released.
        if (!await media.ParseLocalAsync(timeoutMs: 5000)) return 0;
        if (!media.HasAudioTrack()) return 0;
        var duration = media.Duration;
        return duration > 0 ? duration / 1000.0 : 0;
    }
}
