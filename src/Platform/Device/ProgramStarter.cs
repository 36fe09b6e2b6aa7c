using System.ComponentModel;
using System.Diagnostics;

namespace Brelmont.Platform.Device;

/// <summary>Finds a program on PATH and starts it without a shell, a failure to start being an answer, not an error.</summary>
internal static class ProgramStarter
{
    /// <summary>The program's full path, or null; a name with a slash is never looked up.</summary>
    public static string? FindOnPath(string name)
    {
        if (name.Contains('/')) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the program and watches it for a while: it failed if it could not start or ended with
    /// an error in that time; one still running has taken the job.</summary>
    public static async Task<bool> TryStartWatched(ProcessStartInfo info, TimeSpan settle)
    {
        Process? process;
        try { process = Process.Start(info); }
        catch (Win32Exception) { return false; }
        if (process == null) return false;
        using (process)
        {
            using var timeout = new CancellationTokenSource(settle);
            try { await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            return process.ExitCode == 0;
        }
    }

    public static bool TryStart(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
