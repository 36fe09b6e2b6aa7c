/*
 * Checks how ImageController keeps, drops and reloads decoded pictures in a booted app.
 * CountedPictures stands in for the web: its requests are complete when they are returned, and it
 * counts the GETs of each address, which is how the tests tell a reload from file from a new
 * download. Ask starts a load for an image, and WaitForPicture runs the app until that image's
 * sprite carries the wanted cache path as its name. The last test skips images, runs the download
 * coroutine itself and looks at what reaches the cache folder.
 */
using System.Numerics;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

/// <summary>
/// Decoded pictures are kept only while an image near the screen shows them: one that no image shows any more
/// goes, and an image far off screen waits to come near it; either way the picture comes back from its cached
/// file, never from a new request.
/// </summary>
[Collection(WholeAppCollection.Name)]
public sealed class ThumbnailKeepingTests
{
    /// <summary>Answers every GET at once with a picture, counting the requests of each address.</summary>
    private sealed class CountedPictures : IWebClient
    {
        /// <summary>
        /// An address has no entry until its first GET, so reading the count of one that was not
        /// asked for throws instead of giving zero.
        /// </summary>
        public readonly Dictionary<string, int> Gets = new();

        public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
            Done(url, "POST", WebResultKind.ConnectionError, []);

        public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        {
            // GetValueOrDefault gives 0 for a new address, so the first GET stores 1 and a repeat
            // stores 2.
            Gets[url] = Gets.GetValueOrDefault(url) + 1;
            return Done(url, "GET", WebResultKind.Success, Png());
        }

        public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) =>
            Done(url, "POST", WebResultKind.ConnectionError, []);

        public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) =>
            Done(url, "GET", WebResultKind.ConnectionError, []);

        /// <summary>
        /// The operation is completed before it is handed out, so a caller that polls or yields on
        /// it finds it finished. Success carries status 200, other results carry 0.
        /// </summary>
        private static WebRequestOperation Done(string url, string method, WebResultKind result, byte[] body)
        {
            var op = new WebRequestOperation(url, method);
            op.Complete(result, result == WebResultKind.Success ? 200 : 0, body, "", "");
            return op;
        }

        private static byte[] Png() => PngBytes();

        /// <summary>
        /// SavePng writes to a path, so the bytes take a detour through a temporary file, deleted
        /// even when encoding throws. The 16 bytes are 2 x 2 pixels at four bytes each.
        /// </summary>
        public static byte[] PngBytes()
        {
            var file = Path.GetTempFileName();
            try
            {
                ImageCodec.SavePng(new Texture(2, 2, Enumerable.Repeat((byte)120, 16).ToArray()), file);
                return File.ReadAllBytes(file);
            }
            finally
            {
                File.Delete(file);
            }
        }
    }

    private static string Url(string name) => "https://cdn.test/" + name + ".png";

    private static void Ask(TestApp app, Image image, string name) =>
        ImageController.Instance!.DownloadOrLoadImage(ImageController.CachePath(name), image, Url(name), null);

    /// <summary>
    /// The sprite's name decides, not its presence: a recycled tile may still hold its old sprite,
    /// and a null check would end the wait with the wrong picture. The texture is returned so that
    /// a test can compare it by reference and watch its disposal.
    /// </summary>
    private static Texture WaitForPicture(TestApp app, Image image, string name)
    {
        app.WaitFor(() => image.Sprite?.Name == ImageController.CachePath(name), "the " + name + " picture");
        return image.Sprite!.Texture;
    }

    private static Image Thumb(TestApp app, string name) => new SceneObject(name, app.Engine.Root).AddComponent<Image>();

    [Fact]
    public void A_picture_no_image_shows_goes_and_comes_back_from_its_file()
    {
        var web = new CountedPictures();
        using var app = TestApp.Boot("https://server.test", web);
        app.Engine.Step(3);
        var tile = Thumb(app, "Tile");
        var other = Thumb(app, "Other");

        Ask(app, tile, "one");
        var first = WaitForPicture(app, tile, "one");
        Ask(app, other, "one");
        // Both images share one texture object, so it has to outlive the first of them to move on.
        Assert.Same(first, WaitForPicture(app, other, "one"));

        // the tile is recycled for another course: the picture stays while the other image shows it
        Ask(app, tile, "two");
        WaitForPicture(app, tile, "two");
        Assert.False(first.IsDisposed);
        Ask(app, other, "two");
        WaitForPicture(app, other, "two");
        // The other image was the last one showing "one"; now that both show "two", its texture is
        // disposed.
        Assert.True(first.IsDisposed);

        Ask(app, tile, "one");
        var again = WaitForPicture(app, tile, "one");
        Assert.False(again.IsDisposed);
        // Three asks for "one" made a single GET: the second shared the live texture, and the
        // third had to read the cached file because the texture was gone.
        Assert.Equal(1, web.Gets[Url("one")]);
    }

    [Fact]
    public void An_image_far_off_screen_gets_its_cached_picture_once_it_comes_near()
    {
        var web = new CountedPictures();
        using var app = TestApp.Boot("https://server.test", web);
        app.Engine.Step(3);
        var tile = Thumb(app, "Tile");
        Ask(app, tile, "one");
        WaitForPicture(app, tile, "one");
        // Moving the tile on to "two" leaves "one" in its cached file with no image showing it,
        // which is the state the far-off ask needs.
        Ask(app, tile, "two");
        WaitForPicture(app, tile, "two");

        var height = app.Engine.RootCanvas.CanvasSize.Y;
        // The offset is three canvas heights, so on a canvas 1000 units high the tile moves by
        // -3000 and stays out of view whatever the window size.
        tile.Rect.AnchoredPosition = new Vector2(0, -3 * height);
        Ask(app, tile, "one");
        app.Engine.Step(10);
        // Null proves two things: the load is held back, and the old "two" picture was taken off
        // the tile.
        Assert.Null(tile.Sprite);

        tile.Rect.AnchoredPosition = Vector2.Zero;
        WaitForPicture(app, tile, "one");
        Assert.Equal(1, web.Gets[Url("one")]);
    }

    /// <summary>
    /// The damaged body keeps the first 12 bytes of a real PNG, its 8-byte signature and the first
    /// chunk's length, then goes on with zeros. It therefore looks like a PNG at the start and
    /// fails only when decoded.
    /// </summary>
    public static TheoryData<string, byte[], bool> FetchedPictures() => new()
    {
        { "a picture", CountedPictures.PngBytes(), true },
        { "a damaged picture", [.. CountedPictures.PngBytes().Take(12), .. new byte[40]], false },
        { "a page, not a picture", "<html>gateway</html>"u8.ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(FetchedPictures))]
    public void A_picture_fetched_to_keep_is_stored_as_it_came_and_one_that_does_not_decode_is_not(string what, byte[] body, bool stored)
    {
        var web = new FakeWebClient().Route(Url("kept"), FakeAnswer.Data(body));
        using var app = TestApp.Boot("https://server.test", web);
        app.Engine.Step(3);
        var file = ImageController.CacheFolder + "/image_kept";

        ImageController.Instance!.StartCoroutine(ImageController.Instance.DownloadImage(ImageController.CachePath("kept"), Url("kept")));
        // Either outcome ends the wait. Without the log condition the two rejected bodies would
        // wait for a file that is not written.
        app.WaitFor(() => app.Folder.FileExists(file) || app.Log.Lines.Contains("Texture not in correct format"), what + " handled");

        Assert.True(stored == app.Folder.FileExists(file), what);
        // The stored bytes must equal the body exactly, so a picture decoded and encoded again
        // would fail here.
        if (stored) Assert.Equal(body, app.Folder.ReadAllBytes(file));
        else Assert.Contains("Texture not in correct format", app.Log.Lines);
    }
}
