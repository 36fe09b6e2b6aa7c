/*
 * Runs the quit routine against a real folder on disk and checks what it leaves behind: the
 * subtitle cache gone and the search history stored as ASCII JSON under a name built from the
 * user's first name. xUnit makes a new instance for each test case, so each case gets its own
 * temporary root, and Dispose deletes it with its contents. The path and byte helpers of QuitSteps
 * are also called directly, so naming and escaping can be checked apart from the file writing.
 */
using System.Text;
using Brelmont.Platform.Files;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.shellrest;

public sealed class QuitStepsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quit").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Quitting_removes_the_subtitle_cache_and_writes_the_history()
    {
        var folder = new DataFolder(_root);
        folder.WriteAllText("/UserInfo/SubtitlesCSVFiles/en_12.csv", "1,2,hi");
        QuitSteps.Run(folder, "Ana", ["rope", "knots"]);
        Assert.False(folder.DirectoryExists(QuitSteps.SubtitleCacheFolder));
        Assert.Equal("{\"HomeSearchData\":[\"rope\",\"knots\"]}", folder.ReadAllText("/SearchData_Ana.txt"));

        // An empty history is still written, as an empty array, so the entries of the run before
        // don't survive.
        QuitSteps.Run(folder, "Ana", []);
        Assert.Equal("{\"HomeSearchData\":[]}", folder.ReadAllText("/SearchData_Ana.txt"));

        // the same history again leaves the file as it is; a file that differs is written again
        var file = Path.Combine(_root, "SearchData_Ana.txt");
        var written = File.GetLastWriteTimeUtc(file);
        // Backdating the file by an hour makes a rewrite visible, since writing would move the
        // stamp to the present.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        QuitSteps.Run(folder, "Ana", []);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));
        File.WriteAllText(file, "{\"HomeSearchData\":[\"x\"]}");
        QuitSteps.Run(folder, "Ana", []);
        Assert.Equal("{\"HomeSearchData\":[]}", folder.ReadAllText("/SearchData_Ana.txt"));
    }

    /// <summary>
    /// Slashes turn into underscores while dots stay, and an empty name becomes a single
    /// underscore. These names also get a tilde and twelve hex digits, which the plain name Ana
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("../../etc/x", "/SearchData_.._.._etc_x~")]
    [InlineData("a/b", "/SearchData_a_b~")]
    [InlineData("", "/SearchData__~")]
    public void A_first_name_becomes_one_safe_file_name(string firstName, string start)
    {
        var path = QuitSteps.SearchHistoryPath(firstName);
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(start) + "[0-9a-f]{12}\\.txt$", path);
        // Run must write to the very path SearchHistoryPath returns, directly under the root.
        QuitSteps.Run(new DataFolder(_root), firstName, []);
        Assert.True(File.Exists(Path.Combine(_root, path.TrimStart('/'))));
    }

    // Characters outside ASCII become question marks; quotes, backslashes and characters past the first
    // plane are escaped, markup characters are not.
    [Theory]
    [InlineData("Kröger", "\"Kr?ger\"")]
    [InlineData("say \"knot\" \\ bend", "\"say \\\"knot\\\" \\\\ bend\"")]
    [InlineData("<b>&'", "\"<b>&'\"")]
    [InlineData("anchor \u2693 \U0001F600", "\"anchor ? \\uD83D\\uDE00\"")]
    [InlineData("tab\tline\n", "\"tab\\tline\\n\"")]
    public void The_history_is_written_as_ascii_json(string entry, string written)
    {
        Assert.Equal("{\"HomeSearchData\":[" + written + "]}", Encoding.ASCII.GetString(QuitSteps.SearchDataBytes([entry])));
    }
}
