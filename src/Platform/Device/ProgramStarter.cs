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
