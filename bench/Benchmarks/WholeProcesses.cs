using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>What the whole-process pairs share: the repository's root, a program run to its end, a figure off its output.</summary>
internal static class WholeProcesses
{
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run the benchmarks from inside the repository");
    }

    public static string BareWindow() => Path.Combine(Root(), "bench/BareWindow/bin/Release/net10.0/BareWindow.dll");

    /// <summary>Runs a program under dotnet to its end; standard error is read and dropped so it cannot block.</summary>
    public static (int ExitCode, string Output) Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result);
    }

    /// <summary>The number printed after "NAME " in a benchmark's output.</summary>
    public static double Figure(string output, string name)
    {
        var at = output.IndexOf(name + " ", StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException("no " + name + " in: " + output);
        return double.Parse(output[(at + name.Length + 1)..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Rounds of one run of the build each, and of the build it is weighed against (when given) right after, each
    /// in a data folder of its own ("data" or "against" and the round); every run's line is printed as it ends.
    /// </summary>
    public static (List<T> Runs, List<T> Others) Alternate<T>(int rounds, string app, string? against,
        Func<string, string, T> once, Func<string, T, string> line)
    {
        var runs = new List<T>();
        var others = new List<T>();
        for (var i = 0; i < rounds; i++)
        {
            runs.Add(once(app, "data" + i));
            Console.WriteLine(line($"round {i + 1}", runs[^1]));
            if (against == null) continue;
            others.Add(once(against, "against" + i));
            Console.WriteLine(line($"round {i + 1}, against", others[^1]));
        }
        return (runs, others);
    }

    /// <summary>"median M (MIN-MAX)" of one figure over the runs, in whole units.</summary>
    public static string MedianRange<T>(IReadOnlyCollection<T> runs, Func<T, double> figure) =>
        string.Create(CultureInfo.InvariantCulture,
            $"median {Median(runs.Select(figure)):F0} ({runs.Min(figure):F0}-{runs.Max(figure):F0})");

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
