using System.Runtime.InteropServices;
using System.Text;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// The fontconfig library asked in this process, with the queries and answers of its command-line tools: a match as
/// fc-match makes it, a list as fc-list makes it. Each tool started is a process that loads the whole configuration
/// again (about 15 ms of CPU each); the library loads it once.
/// </summary>
internal sealed unsafe partial class FontconfigLibrary
{
    private const int MatchPattern = 0, ResultMatch = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        public int Size;
        public IntPtr* Fonts;
    }

    private FontconfigLibrary() { }

    /// <summary>The library with its configuration loaded, or null where it is missing or does not load.</summary>
    public static FontconfigLibrary? Load()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            return Fc.FcInit() != 0 ? new FontconfigLibrary() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The best match for a pattern, as fc-match gives it: each of the elements' values joined by commas,
    /// one element a line; null when nothing matches.</summary>
    public string? Match(string pattern, params string[] elements)
    {
        var parsed = Parse(pattern);
        if (parsed == IntPtr.Zero) return null;
        try
        {
            Fc.FcConfigSubstitute(IntPtr.Zero, parsed, MatchPattern);
            Fc.FcDefaultSubstitute(parsed);
            int result;
            var match = Fc.FcFontMatch(IntPtr.Zero, parsed, &result);
            if (match == IntPtr.Zero) return null;
            try
            {
                return string.Join('\n', elements.Select(e => string.Join(',', Values(match, e))));
            }
            finally
            {
                Fc.FcPatternDestroy(match);
            }
        }
        finally
        {
            Fc.FcPatternDestroy(parsed);
        }
    }

    /// <summary>The files of the fonts that a pattern lists, as fc-list gives them; null when the list cannot be made.</summary>
    public List<string>? ListFiles(string pattern)
    {
        var parsed = Parse(pattern);
        if (parsed == IntPtr.Zero) return null;
        var objects = Fc.FcObjectSetCreate();
        try
        {
            fixed (byte* file = "file\0"u8) Fc.FcObjectSetAdd(objects, file);
            var set = (FontSet*)Fc.FcFontList(IntPtr.Zero, parsed, objects);
            if (set == null) return null;
            try
            {
                var files = new List<string>();
                for (int i = 0; i < set->Count; i++) files.AddRange(Values(set->Fonts[i], "file"));
                return files;
            }
            finally
            {
                Fc.FcFontSetDestroy((IntPtr)set);
            }
        }
        finally
        {
            Fc.FcObjectSetDestroy(objects);
            Fc.FcPatternDestroy(parsed);
        }
    }

    private static IntPtr Parse(string pattern)
    {
        fixed (byte* p = Encoding.UTF8.GetBytes(pattern + "\0")) return Fc.FcNameParse(p);
    }

    private static List<string> Values(IntPtr pattern, string element)
    {
        var values = new List<string>();
        fixed (byte* name = Encoding.ASCII.GetBytes(element + "\0"))
        {
            byte* value;
            for (int i = 0; Fc.FcPatternGetString(pattern, name, i, &value) == ResultMatch; i++)
                values.Add(Marshal.PtrToStringUTF8((IntPtr)value) ?? "");
        }
        return values;
    }

    // Generated imports of plain values and pointers: precompiled, with no call stub made at run time.
    private static partial class Fc
    {
        private const string Lib = "libfontconfig.so.1";

        [LibraryImport(Lib)] public static partial int FcInit();
        [LibraryImport(Lib)] public static partial IntPtr FcNameParse(byte* name);
        [LibraryImport(Lib)] public static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
        [LibraryImport(Lib)] public static partial void FcDefaultSubstitute(IntPtr pattern);
        [LibraryImport(Lib)] public static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, int* result);
        [LibraryImport(Lib)] public static partial int FcPatternGetString(IntPtr pattern, byte* element, int n, byte** value);
        [LibraryImport(Lib)] public static partial void FcPatternDestroy(IntPtr pattern);
        [LibraryImport(Lib)] public static partial IntPtr FcObjectSetCreate();
        [LibraryImport(Lib)] public static partial int FcObjectSetAdd(IntPtr set, byte* element);
        [LibraryImport(Lib)] public static partial void FcObjectSetDestroy(IntPtr set);
        [LibraryImport(Lib)] public static partial IntPtr FcFontList(IntPtr config, IntPtr pattern, IntPtr objects);
        [LibraryImport(Lib)] public static partial void FcFontSetDestroy(IntPtr set);
    }
}
