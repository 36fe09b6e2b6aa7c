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
    private readonly Func<string> _picturesFolder;

    /// <summary>Names handed out this run: a capture may still be on its way to the disk when the next one comes.</summary>
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);

    public PicturesFolderGallery(Func<string>? picturesFolder = null) => _picturesFolder = picturesFolder ?? PicturesFolder;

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
            var folder = Path.Combine(_picturesFolder(), SafeName.Segment(album));
            Directory.CreateDirectory(folder);
            EngineCore.Current?.Backend.SaveScreenshot(FreePath(folder, SafeName.Segment(fileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed gallery save is not reported to the user.
            AppServices.Current?.LogError(e);
        }
    }

    /// <summary>The name as given, else with " (2)", " (3)" … before its extension: names go by the second.</summary>
    private string FreePath(string folder, string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        var path = Path.Combine(folder, fileName);
        for (var n = 2; _taken.Contains(path) || File.Exists(path); n++)
            path = Path.Combine(folder, stem + " (" + n + ")" + extension);
        _taken.Add(path);
        return path;
    }
}
