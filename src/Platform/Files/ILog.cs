namespace Brelmont.Platform;

/// <summary>Where the platform services report problems they recover from (one line each).</summary>
public interface ILog
{
    void Write(string line);
}

public sealed class ConsoleLog : ILog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

/// <summary>Keeps the lines in memory; handy for tests and for showing recent problems.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (_gate) _lines.Add(line);
    }
}
