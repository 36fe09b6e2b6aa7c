using System.Diagnostics;

namespace Brelmont.Scripts;

/// <summary>Picks a picture file with the desktop's file dialog (zenity), filtered to images.</summary>
public static class PicturePicker
{
    /// <summary>The chosen file's path, or null when the dialog was cancelled or is missing.</summary>
    public static async Task<string?> PickAsync(string title)
    {
        var start = new ProcessStartInfo("zenity") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--file-selection", "--title=" + title, "--file-filter=Images | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG" })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var path = (await process.StandardOutput.ReadToEndAsync()).Trim();
            await process.WaitForExitAsync();
            return process.ExitCode == 0 && path != "" ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Whether the machine has a video capture device at all.</summary>
    public static bool HasCamera() =>
        Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any();
}
