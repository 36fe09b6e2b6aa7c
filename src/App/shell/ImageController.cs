using System.Collections;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The image cache: a picture address becomes a PNG file under "/thumbnail" once and is read from there
/// on every later showing. Reading and decoding happen off the frame loop; the picture is put on its
/// image when it is ready. Any failure shows the caller's default picture. A cached picture is decoded only
/// for an image on or near the screen, and one that no image shows any more (its tile recycled) is let go:
/// it comes back from its file when it is next asked for.
/// </summary>
public sealed class ImageController : Behaviour
{
    public const string CacheFolder = "/thumbnail";

    private static ImageController? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static ImageController? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    public Sprite? DefaultCategoryImage;
    public Sprite? DefaultVideoImage;
    public Sprite? DefaultProfileImage;

    // Decoded pictures by cache path, so tiles of one course share one texture.
    private readonly Dictionary<string, Sprite> _decoded = new(StringComparer.Ordinal);
    // Of the pictures decoded here, which images show each, and which picture each image was given.
    private readonly Dictionary<string, HashSet<Image>> _shownBy = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, string> _showing = new(ReferenceEqualityComparer.Instance);
    // Images asked for a cached picture while far from the screen; they are given it once they come near.
    private readonly List<Deferred> _deferred = new();
    private int _sweepFrame;

    private readonly record struct Deferred(Image Image, string Path, string Url, Sprite? Fallback);

    /// <summary>How far beyond the canvas an image still counts as near the screen, as a share of the canvas's size.</summary>
    public const float NearScreenMargin = 0.25f;
    // Images waiting for a path that is being read or downloaded.
    private readonly Dictionary<string, List<(Image image, Sprite? fallback)>> _waiting = new(StringComparer.Ordinal);

    internal static void ResetInstance() => Instance = null;

    private static AppServices Services => AppServices.Require();

    /// <summary>The cache path of a course, category or notification picture: one safe name segment.</summary>
    public static string CachePath(string idOrName) => CachePath(Services.DataFolder, idOrName);

    /// <summary>The cache path in a given data folder (for work off the frame loop, which holds on to its folder).</summary>
    public static string CachePath(Brelmont.Platform.Files.IDataFolder folder, string idOrName) =>
        folder.FullPath(CacheFolder + "/image_" + SafeName.Segment(idOrName));

    /// <summary>The cache path of a user's profile picture, by user id (names are not unique).</summary>
    public static string ProfilePicturePath(string userId) => CachePath("user_" + userId);

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) { Destroy(SceneObject); return; }
        Instance = this;
        DefaultVideoImage ??= ShellSprites.Get("thumb_default");
        DefaultCategoryImage ??= DefaultVideoImage;
        DefaultProfileImage ??= ShellSprites.Get("profile_default");
    }

    protected override void Start()
    {
        try
        {
            Services.DataFolder.CreateDirectory(CacheFolder);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Keeps a picture the app made itself under its cache path, replacing the file and the decoded copy.</summary>
    public void StorePicture(string imagePath, Texture texture)
    {
        if (Relative(imagePath) is { } relative) Services.DataFolder.WriteAllBytes(relative, ImageCodec.EncodePng(texture));
        _decoded[imagePath] = new Sprite(texture, name: imagePath);
    }

    /// <summary>Forgets a picture whose file its owner replaced or deleted.</summary>
    public void Forget(string imagePath) => _decoded.Remove(imagePath);

    public void DownloadOrLoadImage(string imagePath, Image? image, string imageUrl, Sprite? DefaultImage)
    {
        if (image == null) return;
        StopWaiting(image);
        if (!(_showing.TryGetValue(image, out var shown) && shown == imagePath && _decoded.ContainsKey(imagePath))) Unshow(image);
        var relative = Relative(imagePath);
        if (relative == null || !Services.DataFolder.FileExists(relative))
        {
            _decoded.Remove(imagePath);
            StartCoroutine(DownloadCheckAndSetImage(imagePath, image, imageUrl, DefaultImage));
            return;
        }
        if (_decoded.TryGetValue(imagePath, out var known))
        {
            Show(image, imagePath, known);
            return;
        }
        if (!_waiting.ContainsKey(imagePath) && !NearScreen(image))
        {
            _deferred.Add(new Deferred(image, imagePath, imageUrl, DefaultImage));
            return;
        }
        if (Wait(imagePath, image, DefaultImage)) return;
        byte[] bytes;
        try
        {
            bytes = Services.DataFolder.ReadAllBytes(relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Write("IOException Exception :- " + e.Message);
            Release(imagePath, null);
            return;
        }
        if (bytes.Length < 1)
        {
            Release(imagePath, null);
            return;
        }
        DecodeOffLoop(imagePath, bytes, store: false);
    }

    public IEnumerator DownloadCheckAndSetImage(string imagePath, Image image, string url, Sprite? DefaultImage)
    {
        var cached = imagePath != "";
        if (cached && Wait(imagePath, image, DefaultImage)) yield break;
        if (!cached) _waiting[Key(image)] = [(image, DefaultImage)];
        var key = cached ? imagePath : Key(image);
        if (string.IsNullOrWhiteSpace(url))
        {
            Release(key, null);
            yield break;
        }
        var op = Services.Web.Get(url);
        yield return op;
        if (op.Result == WebResultKind.ConnectionError || op.Bytes.Length == 0)
        {
            if (op.Result != WebResultKind.ConnectionError) Services.Log.Write("Here:-  " + url);
            Release(key, null);
            yield break;
        }
        DecodeOffLoop(key, op.Bytes, store: cached, url);
    }

    /// <summary>Fetches and stores a picture without showing it.</summary>
    public IEnumerator DownloadImage(string imagePath, string url)
    {
        var op = Services.Web.Get(url);
        yield return op;
        if (op.Result == WebResultKind.ConnectionError)
        {
            Services.Log.Write("Downloaderror");
            yield break;
        }
        // checked and written off the loop; a stored PNG is kept as it came, so none of its pixels are held
        var bytes = op.Bytes;
        var relative = imagePath != "" ? Relative(imagePath) : null;
        var folder = Services.DataFolder;
        var stored = Task.Run(() => Store(bytes, url, relative, folder));
        yield return new WaitUntil(() => stored.IsCompleted);
        if (stored.Result is { } failure) Services.Log.Write(failure);
    }

    // What went wrong, or null once the picture is stored (or checked, without a path).
    private static string? Store(byte[] bytes, string url, string? relative, Brelmont.Platform.Files.IDataFolder folder)
    {
        try
        {
            byte[] png;
            if (IsPng(bytes))
            {
                ImageCodec.Check(bytes, url);
                png = bytes;
            }
            else png = ImageCodec.EncodePng(ImageCodec.Decode(bytes, url));
            if (relative != null) folder.WriteAllBytes(relative, png);
            return null;
        }
        catch (ImageDecodeException)
        {
            return "Texture not in correct format";
        }
        catch (Exception e)
        {
            return "VorelException Exception :- " + e.Message;
        }
    }

    private static bool IsPng(byte[] bytes) => bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P';

    private void DecodeOffLoop(string key, byte[] bytes, bool store, string url = "")
    {
        var engine = EngineCore.Current;
        var folder = Services.DataFolder;
        var relative = store ? Relative(key) : null;
        Task.Run(() =>
        {
            Texture? texture = null;
            string? failure = null;
            try
            {
                texture = ImageCodec.Decode(bytes, key);
                if (relative != null) folder.WriteAllBytes(relative, AsPng(bytes, texture));
                // tiles only draw it: the window's copy is the one kept
                texture.DrawOnly = true;
            }
            catch (ImageDecodeException)
            {
                failure = url != "" ? "Here:-  " + url : "VorelException Exception :- undecodable picture";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = "IOException Exception :- " + e.Message;
            }
            catch (Exception e)
            {
                failure = "InvalidOperationException Exception :- " + e.Message;
            }
            void Done()
            {
                if (failure != null) AppServices.Current?.Log.Write(failure);
                Release(key, texture == null ? null : new Sprite(texture, name: key));
            }
            if (engine != null) engine.Dispatcher.Post(Done);
            else Done();
        });
    }

    private static byte[] AsPng(byte[] original, Texture texture) => IsPng(original) ? original : ImageCodec.EncodePng(texture);

    /// <summary>Queues the image behind a load of the same path; true when one is already running.</summary>
    private bool Wait(string key, Image image, Sprite? fallback)
    {
        if (_waiting.TryGetValue(key, out var list))
        {
            list.Add((image, fallback));
            return true;
        }
        _waiting[key] = [(image, fallback)];
        return false;
    }

    /// <summary>The latest picture asked for an image wins: a reused tile must not get its earlier course's
    /// picture when that load ends after the new one was asked for.</summary>
    private void StopWaiting(Image image)
    {
        foreach (var list in _waiting.Values) list.RemoveAll(w => ReferenceEquals(w.image, image));
        _deferred.RemoveAll(d => ReferenceEquals(d.Image, image));
    }

    private void Release(string key, Sprite? sprite)
    {
        _waiting.Remove(key, out var list);
        if (sprite == null || key.StartsWith('#'))
        {
            if (list != null)
                foreach (var (image, fallback) in list)
                    if (!image.SceneObject.IsPendingDestroy) image.Sprite = sprite ?? fallback;
            return;
        }
        _decoded[key] = sprite;
        foreach (var (image, fallback) in list ?? [])
        {
            if (image.SceneObject.IsPendingDestroy) continue;
            // an image that scrolled away while its picture was read waits near the screen for it again
            if (NearScreen(image)) Show(image, key, sprite);
            else _deferred.Add(new Deferred(image, key, "", fallback));
        }
        LetGoIfUnshown(key);
    }

    private void Show(Image image, string key, Sprite sprite)
    {
        image.Sprite = sprite;
        _showing[image] = key;
        if (!_shownBy.TryGetValue(key, out var images)) _shownBy[key] = images = new(ReferenceEqualityComparer.Instance);
        images.Add(image);
    }

    /// <summary>The image no longer shows the picture it was given here; the picture goes when no image shows it.</summary>
    private void Unshow(Image image)
    {
        if (!_showing.Remove(image, out var key)) return;
        if (_shownBy.TryGetValue(key, out var images)) images.Remove(image);
        var sprite = _decoded.GetValueOrDefault(key);
        if (LetGoIfUnshown(key) && ReferenceEquals(image.Sprite, sprite)) image.Sprite = null;
    }

    /// <summary>Disposes a picture decoded here that no image shows (its file keeps it, and an image deferred
    /// for it reads it again); true when it went.</summary>
    private bool LetGoIfUnshown(string key)
    {
        if (_shownBy.TryGetValue(key, out var images) && images.Count > 0) return false;
        _shownBy.Remove(key);
        // pictures the app stored itself are kept: they are drawn from their pixels
        if (!_decoded.TryGetValue(key, out var sprite) || !sprite.Texture.DrawOnly) return false;
        _decoded.Remove(key);
        sprite.Texture.Dispose();
        return true;
    }

    /// <summary>Loads the pictures of deferred images that came near the screen, and forgets images gone.</summary>
    protected override void Update()
    {
        if (_deferred.Count > 0)
        {
            for (var i = _deferred.Count - 1; i >= 0; i--)
            {
                var d = _deferred[i];
                if (d.Image.SceneObject.IsPendingDestroy || d.Image.SceneObject.IsDestroyed) { _deferred.RemoveAt(i); continue; }
                if (!NearScreen(d.Image)) continue;
                _deferred.RemoveAt(i);
                DownloadOrLoadImage(d.Path, d.Image, d.Url, d.Fallback);
            }
        }
        if (++_sweepFrame % 120 != 0 || _showing.Count == 0) return;
        List<Image>? gone = null;
        foreach (var image in _showing.Keys)
            if (image.SceneObject.IsDestroyed) (gone ??= new()).Add(image);
        if (gone != null)
            foreach (var image in gone) Unshow(image);
    }

    /// <summary>True for an image in a shown screen on the canvas or within a margin of it.</summary>
    private static bool NearScreen(Image image)
    {
        if (EngineCore.Current?.RootCanvas is not { } canvas) return true;
        if (!image.SceneObject.ActiveInHierarchy) return false;
        var size = canvas.CanvasSize;
        var r = image.Rect.CanvasRect;
        float mx = size.X * NearScreenMargin, my = size.Y * NearScreenMargin;
        return r.Right >= -mx && r.X <= size.X + mx && r.Bottom >= -my && r.Y <= size.Y + my;
    }

    // An uncached load has no path; it is keyed by its image.
    private static string Key(Image image) => "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(image);

    private static string? Relative(string fullPath)
    {
        if (fullPath == "") return null;
        var root = Services.DataFolder.FullPath("/");
        var rel = Path.GetRelativePath(root, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        return "/" + rel.Replace('\\', '/');
    }
}
