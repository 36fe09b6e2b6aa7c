/*
 * Checks how the pictures gallery names a capture when the wanted name is already in use. The
 * headless backend records the path of each screenshot request, so the test compares the chosen
 * paths and needs no real picture.
 */
using Brelmont.Engine.Runtime;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Shell;

/// <summary>The reviewer's captures in the pictures folder, whose names only go down to the second.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class ScreenGalleryTests : IDisposable
{
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "brelmont-gallery", Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend _backend = new();
    private readonly EngineCore _engine;

    public ScreenGalleryTests()
    {
        _engine = new EngineCore(_backend, new SteppedClock());
        // Save is handed no engine, so its requests reach _backend through the engine made current
        // here.
        _engine.MakeCurrent();
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_pictures, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_captures_in_one_second_get_two_files_and_an_older_file_is_kept()
    {
        var album = Path.Combine(_pictures, "TH Vanto Captures");
        Directory.CreateDirectory(album);
        const string name = "TH VantoCapture{0}2026-12-28_10-00-00.png";
        // This file takes the plain name, so numbering starts at (2), and the second save moves on
        // to (3). The {0} is literal text and must come through unchanged.
        File.WriteAllBytes(Path.Combine(album, name), [1]);
        var gallery = new PicturesFolderGallery(() => _pictures);

        gallery.Save("TH Vanto Captures", name);
        gallery.Save("TH Vanto Captures", name);

        Assert.Equal(
            [Path.Combine(album, "TH VantoCapture{0}2026-12-28_10-00-00 (2).png"), Path.Combine(album, "TH VantoCapture{0}2026-12-28_10-00-00 (3).png")],
            _backend.ScreenshotRequests);
    }
}
