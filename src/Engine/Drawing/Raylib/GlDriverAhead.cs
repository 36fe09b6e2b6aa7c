using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Loads Mesa's driver library, and the compiler libraries it links, on the thread that checks the display, so
/// that the window's opening finds it loaded: loading and binding them takes 20-30 ms, which the GL would otherwise
/// spend on the frame loop's thread as it makes its context. Mesa's drivers are one library under many names, so
/// whichever driver the display asks for is this file. Only a head start: a missing file is passed over.
/// </summary>
internal static unsafe partial class GlDriverAhead
{
    private const int Now = 0x2, Global = 0x100;

    private static readonly string[] DriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    /// <summary>The driver file: in the folders Mesa is told to look in, else where distributions put it.</summary>
    internal static string? DriverPath(string? toldFolders)
    {
        var folders = string.IsNullOrEmpty(toldFolders) ? DriverFolders : toldFolders.Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Whether the GL the window gets is Mesa's: not where another vendor's library is asked for by name,
    /// nor where a vendor's own kernel driver runs (its GL then serves the display, and Mesa's would only sit in
    /// the process's symbol space).</summary>
    internal static bool MesaServes(string? vendorAsked, bool otherVendorDriver) =>
        string.IsNullOrEmpty(vendorAsked) ? !otherVendorDriver : vendorAsked.Equals("mesa", StringComparison.OrdinalIgnoreCase);

    public static void Load()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!MesaServes(Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME"), Directory.Exists("/proc/driver/nvidia"))) return;
        if (DriverPath(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")) is not { } path) return;
        // bound now and shared, as Mesa opens it: opened lazily here, its opening there would bind it all again
        try
        {
            fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(path + "\0"))
                DlOpen(name, Now | Global);
        }
        catch (EntryPointNotFoundException)
        {
            // a C library older than the one that took in the loader's calls
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen")]
    private static partial IntPtr DlOpen(byte* file, int mode);
}
