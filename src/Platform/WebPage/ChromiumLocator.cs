namespace Brelmont.Platform.WebPage;

/// <summary>Finds the Chromium program and the flags it needs for this user.</summary>
public static class ChromiumLocator
{
    private static readonly string[] Names = { "chromium", "chromium-browser" };

    /// <summary>The setting's path when it names a program, else the first Chromium on PATH; null when none.</summary>
    public static string? Find(string? configuredPath)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath)) return File.Exists(configuredPath) ? configuredPath : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            foreach (var name in Names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

}
