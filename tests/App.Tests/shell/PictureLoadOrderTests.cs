/*
 * Runs two overlapping downloads for one Image and finishes them in either order; the picture
 * asked for last must stay. A client that answers only on demand makes the order certain, and
 * waiting for the cache files shows that each answer was really handled. The app is booted whole
 * because ImageController.Instance and its cache paths come from it.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

/// <summary>A recycled tile asks for the picture of its new course while the old one still loads.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class PictureLoadOrderTests
{
    /// <summary>Holds every GET until the test answers it.</summary>
    private sealed class HeldPictures : IWebClient
    {
        /// <summary>
        /// Kept in order of asking, and includes whatever else the app fetches, so pictures are
        /// found by address.
        /// </summary>
        public readonly List<WebRequestOperation> Gets = new();

        public WebRequestOperation Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null) =>
            Failed(url, "POST");

        public WebRequestOperation Get(string url, IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
        {
            var op = new WebRequestOperation(url, "GET");
            Gets.Add(op);
            return op;
        }

        public WebRequestOperation PostForm(string url, IReadOnlyList<FormPart> parts, TimeSpan? timeout = null) => Failed(url, "POST");

        public WebRequestOperation Download(string url, string fullPath, TimeSpan? timeout = null) => Failed(url, "GET");

        /// <summary>
        /// Returns an operation that is already complete, so callers of the other verbs see a
        /// connection error at once instead of waiting on the test.
        /// </summary>
        private static WebRequestOperation Failed(string url, string method)
        {
            var op = new WebRequestOperation(url, method);
            op.Complete(WebResultKind.ConnectionError, 0, [], "", "Cannot connect to destination host");
            return op;
        }

        /// <summary>
        /// Single throws if the address was asked for twice or not at all, so answering also checks
        /// that there was one request per picture.
        /// </summary>
        public void Answer(string url, byte[] png) =>
            Gets.Single(g => g.Url == url).Complete(WebResultKind.Success, 200, png, "", "");
    }

    /// <summary>
    /// SavePng writes to a path, hence the temporary file, deleted even if encoding fails. The 16
    /// bytes are 2 x 2 pixels of four channels, all with the same shade.
    /// </summary>
    private static byte[] Png(byte shade)
    {
        var file = Path.GetTempFileName();
        try
        {
            ImageCodec.SavePng(new Texture(2, 2, Enumerable.Repeat(shade, 16).ToArray()), file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picture_asked_last_stays_whichever_load_ends_first(bool oldEndsLast)
    {
        var web = new HeldPictures();
        using var app = TestApp.Boot("https://server.test", web);
        app.Engine.Step(3);
        var images = ImageController.Instance!;
        var image = new SceneObject("Thumb", app.Engine.Root).AddComponent<Image>();

        images.DownloadOrLoadImage(ImageController.CachePath("old"), image, "https://cdn.test/old.png", images.DefaultVideoImage);
        // The steps let the first load get under way, so the second request meets a download in
        // flight and not one merely queued.
        app.Engine.Step(2);
        images.DownloadOrLoadImage(ImageController.CachePath("new"), image, "https://cdn.test/new.png", images.DefaultVideoImage);
        app.Engine.Step(2);
        // With true the outdated picture arrives last and must be ignored; with false it arrives
        // first and must be replaced.
        var order = oldEndsLast ? new[] { "new", "old" } : ["old", "new"];
        foreach (var name in order)
        {
            web.Answer("https://cdn.test/" + name + ".png", Png(name == "old" ? (byte)10 : (byte)200));
            // The file is written off the loop before the picture is handed back to it.
            app.WaitFor(() => File.Exists(ImageController.CachePath(name)), "the " + name + " picture");
            // The file exists before the image is set, so these steps let a wrong assignment
            // happen before the check.
            app.Engine.Step(5);
        }
        // A loaded sprite is named after its cache path, which tells the two pictures apart
        // without comparing pixels.
        Assert.Equal(ImageController.CachePath("new"), image.Sprite!.Name);
    }
}
