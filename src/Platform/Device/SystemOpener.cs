using System.Diagnostics;

namespace Brelmont.Platform.Device;

/// <summary>
/// Opens links, files and mail addresses with xdg-open. The target is passed as one argument, never
/// through a shell, and only web links, mail addresses and existing files are accepted, so a text from
/// the server cannot become a command or an option.
/// </summary>
public sealed class SystemOpener : ISystemOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Func<string?> _findOpener;

    public SystemOpener(Func<ProcessStartInfo, bool>? start = null, Func<string?>? findOpener = null)
    {
        _start = start ?? ProgramStarter.TryStart;
        _findOpener = findOpener ?? (() => ProgramStarter.FindOnPath("xdg-open"));
    }

    public bool OpenUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto" && Open(uri.AbsoluteUri);

    public bool OpenMail(string mailtoAddress)
    {
        var text = mailtoAddress.Trim();
        if (!text.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            // A bare address gains its scheme; anything that already names another scheme is refused.
            if (Uri.TryCreate(text, UriKind.Absolute, out _)) return false;
            text = "mailto:" + text;
        }
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == "mailto" && uri.AbsoluteUri.Length > "mailto:".Length
               && Open(uri.AbsoluteUri);
    }

    public bool OpenFile(string fullPath)
    {
        if (string.IsNullOrWhiteSpace(fullPath) || !Path.IsPathRooted(fullPath)) return false;
        var path = Path.GetFullPath(fullPath);
        return File.Exists(path) && Open(path);
    }

    private bool Open(string target)
    {
        var opener = _findOpener();
        if (opener == null) return false;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(target);
        return _start(info);
    }
}
