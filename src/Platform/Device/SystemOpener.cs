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
    private readonly Func<ProcessStartInfo, Task<bool>> _startWatched;

    /// <summary>How long the opener may take to report that no program takes a file.</summary>
    public static readonly TimeSpan OpenerSettle = TimeSpan.FromSeconds(8);

    public SystemOpener(Func<ProcessStartInfo, bool>? start = null, Func<string?>? findOpener = null,
        Func<ProcessStartInfo, Task<bool>>? startWatched = null)
    {
        _start = start ?? ProgramStarter.TryStart;
        _findOpener = findOpener ?? (() => ProgramStarter.FindOnPath("xdg-open"));
        _startWatched = startWatched ?? (info => ProgramStarter.TryStartWatched(info, OpenerSettle));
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

    public Task<bool> OpenFileWatched(string fullPath)
    {
        if (string.IsNullOrWhiteSpace(fullPath) || !Path.IsPathRooted(fullPath)) return Task.FromResult(false);
        var path = Path.GetFullPath(fullPath);
        return File.Exists(path) && OpenerFor(path) is { } info ? _startWatched(info) : Task.FromResult(false);
    }

    private bool Open(string target) => OpenerFor(target) is { } info && _start(info);

    private ProcessStartInfo? OpenerFor(string target)
    {
        var opener = _findOpener();
        if (opener == null) return null;
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(target);
        return info;
    }
}
