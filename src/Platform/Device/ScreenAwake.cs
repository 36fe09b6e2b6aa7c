using System.ComponentModel;
using System.Diagnostics;

namespace Brelmont.Platform.Device;

/// <summary>Keeps the screen from dimming or sleeping while the app runs.</summary>
public interface IScreenAwake
{
    void KeepAwake();
}

/// <summary>
/// Holds an idle and sleep inhibitor of the login manager for as long as the app runs; the lock goes with
/// the helper process, which ends with the app.
/// </summary>
public sealed class ScreenAwake : IScreenAwake, IDisposable
{
    private readonly Action<string> _log;
    private Process? _inhibitor;

    public ScreenAwake(Action<string> log) => _log = log;

    public void KeepAwake()
    {
        if (_inhibitor is { HasExited: false }) return;
        try
        {
            var start = new ProcessStartInfo("systemd-inhibit")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                ArgumentList = { "--what=idle:sleep", "--who=Brelmont", "--why=A course may be playing", "--mode=block", "sleep", "infinity" },
            };
            _inhibitor = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            _log("screen: cannot keep the screen awake: " + e.Message);
        }
    }

    public void Dispose()
    {
        try
        {
            if (_inhibitor is { HasExited: false }) _inhibitor.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
        _inhibitor?.Dispose();
        _inhibitor = null;
    }
}
