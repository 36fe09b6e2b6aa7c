using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>Window tests share one X display and never run in parallel: the native library has one global window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "Native window";
}

/// <summary>Runs only where a window can be had: a DISPLAY is set, or Xvfb is installed to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XDisplay.Available)
            Skip = "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>A table of window cases that runs only where a window can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XDisplay.Available)
            Skip = "no X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>The X display for window tests: the one in DISPLAY, else an Xvfb started on a free display number.</summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null;

    public XDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb not found");
        for (int n = 90; n < 140 && _xvfb is null; n++)
        {
            if (!ClearIfStale(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (process.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                continue;
            }
            _xvfb = process;
            SetDisplay($":{n}");
        }
        if (_xvfb is null) throw new InvalidOperationException("could not start Xvfb on any display from :90 to :139");
    }

    /// <summary>
    /// True when display n is free; a lock left by a server that no longer runs is removed with its socket,
    /// so a machine that ran many servers before does not run out of numbers.
    /// </summary>
    private static bool ClearIfStale(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || ProcessRuns(pid)) return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
        .Select(dir => Path.Combine(dir, "Xvfb"))
        .FirstOrDefault(File.Exists);

    // The native window library reads the C environment, which Environment.SetEnvironmentVariable does not touch.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        NativeSetEnv("DISPLAY", display, 1);
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        NativeUnsetEnv("DISPLAY");
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}
