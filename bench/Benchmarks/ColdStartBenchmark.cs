using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Benchmarks;

/// <summary>
/// Cold start: a new app process until its first drawn frame of the login screen (the process quits right
/// after that frame). Uses the real window when DISPLAY is set, else the headless backend.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class ColdStartBenchmark
{
    private string _app = "";
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = WholeProcesses.Root();
        _app = Path.Combine(root, "src/App/bin/Release/net10.0/Brelmont.dll");
        if (!File.Exists(_app)) _app = Path.Combine(root, "src/App/bin/Debug/net10.0/Brelmont.dll");
        _data = Directory.CreateTempSubdirectory("brelmont-coldstart").FullName;
    }

    [Benchmark]
    public int StartToFirstLoginFrame()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { _app, "--frames", "1", "--data", _data, "--production-server", "http://127.0.0.1:9" })
            info.ArgumentList.Add(a);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) info.ArgumentList.Add("--headless");
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
