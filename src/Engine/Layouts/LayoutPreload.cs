using System.Collections.Concurrent;
using System.Xml.Linq;

namespace Brelmont.Engine.Layouts;

/// <summary>
/// Reads and parses layout files on a worker while the main thread opens the window, so that loading them
/// on the frame loop's thread starts from parsed documents. Each document is handed out once, and only if
/// its file is unchanged since it was read; anything else is read when the loader asks for it.
/// </summary>
public static class LayoutPreload
{
    private sealed record Parsed(XDocument Document, DateTime Written, long Length);

    private static readonly ConcurrentDictionary<string, Task<Parsed?>> Ahead = new(StringComparer.Ordinal);

    /// <summary>Starts parsing the files in this order (scenes as named, then every template) on one worker;
    /// <paramref name="warm"/> then runs on the same worker with the first <paramref name="warmCount"/> parsed
    /// documents (all when not given), to prepare what loading them will ask.</summary>
    public static Task Start(string assetsRoot, IEnumerable<string> sceneNames, Action<XDocument>? warm = null, int warmCount = int.MaxValue)
    {
        var paths = sceneNames.Select(n => Path.Combine(assetsRoot, "scenes", n + ".xml")).ToList();
        var templates = Path.Combine(assetsRoot, "templates");
        if (Directory.Exists(templates)) paths.AddRange(Directory.GetFiles(templates, "*.xml").Order(StringComparer.Ordinal));
        var gates = paths.Distinct().ToDictionary(p => p, _ => new TaskCompletionSource<Parsed?>(TaskCreationOptions.RunContinuationsAsynchronously));
        foreach (var (path, gate) in gates) Ahead[path] = gate.Task;
        return Task.Run(() =>
        {
            var parsed = new List<XDocument>();
            using (Runtime.StartupTrace.Time("layout files parsed"))
                foreach (var (path, gate) in gates)
                {
                    var p = Parse(path);
                    gate.SetResult(p);
                    if (p != null && parsed.Count < warmCount) parsed.Add(p.Document);
                }
            if (warm == null) return;
            using var _ = Runtime.StartupTrace.Time("layout types warmed");
            // last file first: the loader builds them in order, so the two meet in the middle instead of
            // working out the same types one after the other
            parsed.Reverse();
            foreach (var doc in parsed)
            {
                try { warm(doc); }
                catch (Exception) { /* warming is only a head start; the loader reports real problems */ }
            }
        });
    }

    private static Parsed? Parse(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            var written = info.LastWriteTimeUtc;
            var length = info.Length;
            return new Parsed(XDocument.Load(path, LoadOptions.SetLineInfo), written, length);
        }
        catch (Exception)
        {
            return null; // the loader reads it again and reports the problem itself
        }
    }

    /// <summary>The parsed document of a file, from the worker when it has it for this very file.</summary>
    internal static XDocument Load(string path)
    {
        if (Ahead.TryRemove(path, out var task) && task.GetAwaiter().GetResult() is { } p)
        {
            var info = new FileInfo(path);
            if (info.Exists && info.LastWriteTimeUtc == p.Written && info.Length == p.Length) return p.Document;
        }
        return XDocument.Load(path, LoadOptions.SetLineInfo);
    }
}
