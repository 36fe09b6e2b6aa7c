/*
 * Runs fc-match and fc-list as separate processes and compares their output with what
 * FontconfigLibrary returns for the same pattern. Where the library can't be loaded or the tool
 * gives no answer, a test returns early and counts as passed.
 */
using System.Diagnostics;
using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Engine.Tests.Drawing;

/// <summary>Fontconfig asked in the process answers as its tools do, for the queries the app's faces are found by.</summary>
public class FontconfigLibraryTests
{
    /// <summary>
    /// Returns the tool's output, or null when it isn't installed or exits with an error.
    /// </summary>
    private static string? Tool(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Read before waiting: a tool that fills the pipe would otherwise block while this
            // side waits for it to exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public static TheoryData<string> Patterns => new()
    {
        "Noto Sans:style=Regular",
        "Noto Sans:style=Bold",
        "DejaVu Sans:style=Bold",
        "No Such Family Sans:style=Bold", // answered with a substitute, which the locator then turns down
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_match_is_the_one_fc_match_gives(string pattern)
    {
        var library = FontconfigLibrary.Load();
        var tool = Tool("fc-match", "-f", "%{family}\n%{style}\n%{file}", pattern);
        if (library is null || tool is null) return; // neither fontconfig's library nor its tools to weigh against
        Assert.Equal(tool, library.Match(pattern, "family", "style", "file"));
    }

    [Theory]
    [InlineData("Material Icons")]
    [InlineData("Noto Sans")]
    [InlineData("No Such Family Sans")]
    public void A_list_has_the_files_fc_list_gives(string pattern)
    {
        var library = FontconfigLibrary.Load();
        var tool = Tool("fc-list", "-f", "%{file}\n", pattern);
        if (library is null || tool is null) return;
        // The order of the files doesn't matter, so both sides are sorted; repeated entries still
        // count. For the unknown family the list is empty, and the library must then give an empty
        // list, not null.
        var expected = tool.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal);
        Assert.Equal(expected, library.ListFiles(pattern)!.Order(StringComparer.Ordinal));
    }
}
