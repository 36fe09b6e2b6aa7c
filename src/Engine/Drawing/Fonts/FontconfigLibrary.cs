using System.Runtime.InteropServices;
using System.Text;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>
/// The fontconfig library asked in this process, with the queries and answers of its command-line tools: a match as
/// fc-match makes it, a list as fc-list makes it. Each tool started is a process that loads the whole configuration
/// again (about 15 ms of CPU each); the library loads it once.
/// </summary>
internal sealed unsafe class FontconfigLibrary
{
    private const int MatchPattern = 0, ResultMatch = 0;

    private readonly delegate* unmanaged<int> _init;
    private readonly delegate* unmanaged<byte*, IntPtr> _nameParse;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int> _configSubstitute;
    private readonly delegate* unmanaged<IntPtr, void> _defaultSubstitute;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr> _fontMatch;
    private readonly delegate* unmanaged<IntPtr, byte*, int, byte**, int> _getString;
    private readonly delegate* unmanaged<IntPtr, void> _patternDestroy;
    private readonly delegate* unmanaged<IntPtr> _objectSetCreate;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _objectSetAdd;
    private readonly delegate* unmanaged<IntPtr, void> _objectSetDestroy;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr, FontSet*> _fontList;
    private readonly delegate* unmanaged<FontSet*, void> _fontSetDestroy;

    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        public int Size;
        public IntPtr* Fonts;
    }

    private FontconfigLibrary(IntPtr lib)
    {
        _init = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "FcInit");
        _nameParse = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(lib, "FcNameParse");
        _configSubstitute = (delegate* unmanaged<IntPtr, IntPtr, int, int>)NativeLibrary.GetExport(lib, "FcConfigSubstitute");
        _defaultSubstitute = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "FcDefaultSubstitute");
        _fontMatch = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)NativeLibrary.GetExport(lib, "FcFontMatch");
        _getString = (delegate* unmanaged<IntPtr, byte*, int, byte**, int>)NativeLibrary.GetExport(lib, "FcPatternGetString");
        _patternDestroy = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "FcPatternDestroy");
        _objectSetCreate = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(lib, "FcObjectSetCreate");
        _objectSetAdd = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(lib, "FcObjectSetAdd");
        _objectSetDestroy = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "FcObjectSetDestroy");
        _fontList = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, FontSet*>)NativeLibrary.GetExport(lib, "FcFontList");
        _fontSetDestroy = (delegate* unmanaged<FontSet*, void>)NativeLibrary.GetExport(lib, "FcFontSetDestroy");
    }

    /// <summary>The library with its configuration loaded, or null where it is missing or does not load.</summary>
    public static FontconfigLibrary? Load()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var lib)) return null;
        try
        {
            var library = new FontconfigLibrary(lib);
            return library._init() != 0 ? library : null;
        }
        catch (EntryPointNotFoundException)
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
            _configSubstitute(IntPtr.Zero, parsed, MatchPattern);
            _defaultSubstitute(parsed);
            int result;
            var match = _fontMatch(IntPtr.Zero, parsed, &result);
            if (match == IntPtr.Zero) return null;
            try
            {
                return string.Join('\n', elements.Select(e => string.Join(',', Values(match, e))));
            }
            finally
            {
                _patternDestroy(match);
            }
        }
        finally
        {
            _patternDestroy(parsed);
        }
    }

    /// <summary>The files of the fonts that a pattern lists, as fc-list gives them; null when the list cannot be made.</summary>
    public List<string>? ListFiles(string pattern)
    {
        var parsed = Parse(pattern);
        if (parsed == IntPtr.Zero) return null;
        var objects = _objectSetCreate();
        try
        {
            fixed (byte* file = "file\0"u8) _objectSetAdd(objects, file);
            var set = _fontList(IntPtr.Zero, parsed, objects);
            if (set == null) return null;
            try
            {
                var files = new List<string>();
                for (int i = 0; i < set->Count; i++) files.AddRange(Values(set->Fonts[i], "file"));
                return files;
            }
            finally
            {
                _fontSetDestroy(set);
            }
        }
        finally
        {
            _objectSetDestroy(objects);
            _patternDestroy(parsed);
        }
    }

    private IntPtr Parse(string pattern)
    {
        fixed (byte* p = Encoding.UTF8.GetBytes(pattern + "\0")) return _nameParse(p);
    }

    private List<string> Values(IntPtr pattern, string element)
    {
        var values = new List<string>();
        fixed (byte* name = Encoding.ASCII.GetBytes(element + "\0"))
        {
            byte* value;
            for (int i = 0; _getString(pattern, name, i, &value) == ResultMatch; i++)
                values.Add(Marshal.PtrToStringUTF8((IntPtr)value) ?? "");
        }
        return values;
    }
}
