using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The sandbox as a process of its own on a free port, its log lines kept: the request lines tell when home
/// has been answered, and with --note-answer-ends the "answer end" lines tell when each answer's last byte
/// went out on the monotonic clock.
/// </summary>
internal sealed class SandboxProcess : IDisposable
{
    private const string AnswerEnd = "sandbox: answer end ";
    private readonly Process _process;
    private readonly List<string> _lines = new();
    public string Url { get; }

    public SandboxProcess(params string[] options)
    {
        var root = WholeProcesses.Root();
        var dll = new[] { "Release", "Debug" }.Select(c => Path.Combine(root, $"src/Sandbox/bin/{c}/net10.0/Sandbox.dll"))
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("build src/Sandbox first");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", "0", "--media", Path.Combine(root, "artifacts/media") }.Concat(options)) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _ = _process.StandardError.ReadToEndAsync();
        var first = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the sandbox did not start");
        const string listening = "sandbox: listening on ";
        if (!first.StartsWith(listening, StringComparison.Ordinal)) throw new InvalidOperationException("the sandbox said: " + first);
        Url = first[listening.Length..].Split(';')[0];
        new Thread(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
                lock (_lines) _lines.Add(line);
        }) { IsBackground = true }.Start();
    }

    public int Mark()
    {
        lock (_lines) return _lines.Count;
    }

    public bool ServedSince(int mark, string request)
    {
        lock (_lines) return _lines.Skip(mark).Any(l => l.Contains(request, StringComparison.Ordinal) && l.EndsWith("-> 200", StringComparison.Ordinal));
    }

    /// <summary>Size and last-byte time (monotonic seconds) of each answer to the path since the mark, in the order they ended.</summary>
    public List<(long Bytes, double At)> AnswerEnds(int mark, string path)
    {
        var prefix = AnswerEnd + path + ": ";
        lock (_lines)
            return _lines.Skip(mark).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l =>
            {
                // "sandbox: answer end POST /path: 123 bytes, last byte at 812.345678 s"
                var words = l[prefix.Length..].Split(' ');
                return (long.Parse(words[0], CultureInfo.InvariantCulture), double.Parse(words[5], CultureInfo.InvariantCulture));
            }).ToList();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>
/// The app as users run it (what ./run starts), driven by a script in the display of DISPLAY; the time marks
/// of the script are read off its log as they come, and its memory from /proc at each.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private const string MarkPrefix = "drive mark ";
    private readonly Process _process;
    private readonly List<string> _log = new();
    private readonly Dictionary<string, (double At, ProcessMemory Memory)> _marks = new();

    public AppProcess(string app, string serverUrl, string dataFolder, string script)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--production-server", serverUrl, "--data", dataFolder, "--size", "540x960", "--drive", script })
            info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _ = _process.StandardOutput.ReadToEndAsync();
        new Thread(() =>
        {
            while (_process.StandardError.ReadLine() is { } line)
            {
                if (line.StartsWith(MarkPrefix, StringComparison.Ordinal))
                {
                    // "drive mark NAME at T s": the memory is read the moment the line arrives
                    var words = line.Split(' ');
                    var memory = ProcessMemory.Read(_process.Id);
                    lock (_marks) _marks[words[2]] = (double.Parse(words[4], CultureInfo.InvariantCulture), memory);
                }
                lock (_log) _log.Add(line);
            }
        }) { IsBackground = true }.Start();
    }

    public int Id => _process.Id;

    /// <summary>The monotonic time of the named mark and the memory read as it came; waits for it.</summary>
    public (double At, ProcessMemory Memory) WaitForMark(string name, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_marks)
                if (_marks.TryGetValue(name, out var mark)) return mark;
            if (_process.HasExited) throw new InvalidOperationException($"the app quit with {_process.ExitCode} before the mark {name}:\n" + Tail());
            if (watch.Elapsed > timeout) throw new TimeoutException($"no mark {name} within {timeout.TotalSeconds:F0} s:\n" + Tail());
            Thread.Sleep(5);
        }
    }

    private string Tail()
    {
        lock (_log) return string.Join('\n', _log.TakeLast(15));
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}

/// <summary>Resident memory of a process from /proc, in MB: now (VmRSS) and at its peak so far (VmHWM).</summary>
internal sealed record ProcessMemory(double Rss, double Peak)
{
    public static ProcessMemory Read(int pid)
    {
        double Field(string[] lines, string name) => lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal))
            .Sum(l => long.Parse(l[(name.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)) / 1024.0;
        var status = File.ReadAllLines($"/proc/{pid}/status");
        return new ProcessMemory(Field(status, "VmRSS"), Field(status, "VmHWM"));
    }
}
