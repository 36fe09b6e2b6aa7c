using Brelmont.Platform.Device;

namespace Brelmont.Scripts;

/// <summary>Hands a PDF of the app's data folder to the system's viewer.</summary>
public static class AndroidOpenUrl
{
    /// <summary>The system opener; a recorder in tests.</summary>
    public static ISystemOpener Opener { get; set; } = new SystemOpener();

    /// <summary>
    /// Opens the PDF at this absolute path. Only files inside the data folder are offered, as the
    /// app's file provider would; anything else, or no viewer, fails to the caller.
    /// </summary>
    public static void OpenFile(string url)
    {
        var services = AppServices.Require();
        services.Log.Debug("OPen Flie Url:- " + url);
        var root = Path.GetFullPath(services.DataFolder.Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(url);
        if (!path.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidOperationException("the file is outside the app's data folder");
        if (AttachmentTypes.Refusal(path) is { } refusal) throw new InvalidOperationException(refusal);
        services.Log.Debug("OPen Flie uri:- file://" + path);
        services.Log.Debug("type:- application/pdf");
        if (!Opener.OpenFile(path)) throw new InvalidOperationException("no application opened the file");
    }
}
