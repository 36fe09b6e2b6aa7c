using Brelmont.Engine.Runtime;

namespace Brelmont.Scripts;

/// <summary>The device's photo gallery: a picture of the drawn screen saved under an album.</summary>
public interface IScreenGallery
{
    void Save(string album, string fileName);
}

/// <summary>The user's Pictures folder, one sub-folder per album.</summary>
public sealed class PicturesFolderGallery : IScreenGallery
{
    /// <summary>The pictures folder: $XDG_PICTURES_DIR, else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    public void Save(string album, string fileName)
    {
        try
        {
            var folder = Path.Combine(PicturesFolder(), SafeName.Segment(album));
            Directory.CreateDirectory(folder);
            EngineCore.Current?.Backend.SaveScreenshot(Path.Combine(folder, SafeName.Segment(fileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed gallery save is not reported to the user.
            AppServices.Current?.LogError(e);
        }
    }
}
