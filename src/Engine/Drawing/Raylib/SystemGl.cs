using System.Runtime.InteropServices;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>The system GL library that the window's context already uses, for the entry points the drawing library does not wrap.</summary>
internal static class SystemGl
{
    /// <summary>Makes <typeparamref name="T"/> from the first GL library that loads and has its entry points; null when none does.</summary>
    public static T? TryLoad<T>(Func<IntPtr, T> make) where T : class
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                return make(lib);
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
        return null;
    }
}
