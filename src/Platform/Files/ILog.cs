namespace Brelmont.Platform;

/// <summary>Where the platform services report problems they recover from (one line each).</summary>
public interface ILog
{
    void Write(string line);

    /// <summary>A line for whoever debugs the app; dropped unless the log shows debug lines.</summary>
    void Debug(string line) { }
}

public sealed class ConsoleLog : ILog
{
    /// <summary>Off by default: debug lines may hold what a learner must not read (a quiz's answers).</summary>
    public bool ShowDebug { get; init; }

    public void Write(string line) => Console.Error.WriteLine(line);

    public void Debug(string line)
    {
        if (ShowDebug) Write(line);
    }
}

/// <summary>Keeps the lines in memory; handy for tests and for showing recent problems.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly List<string> _debugLines = new();
    private readonly object _gate = new();

    /// <summary>The lines a default log shows.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The debug lines, kept apart: a default log does not show them.</summary>
    public IReadOnlyList<string> DebugLines
    {
        get { lock (_gate) return _debugLines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (_gate) _lines.Add(line);
    }

    public void Debug(string line)
    {
        lock (_gate) _debugLines.Add(line);
    }
}
