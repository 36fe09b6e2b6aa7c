/*
 * Runs the steps taken on quitting against a real temporary folder: the subtitle cache is deleted
 * and the search history is written to a file named after the user. xUnit builds a new instance
 * for each case, so each has its own folder, which Dispose removes.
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

        // The second run finds no cache folder to delete, and an empty history must overwrite the
        // old one.
        QuitSteps.Run(folder, "Ana", []);
        Assert.Equal("{\"HomeSearchData\":[]}", folder.ReadAllText("/SearchData_Ana.txt"));
    }

    /// <summary>
    /// Slashes become underscores, keeping the name a single path segment; an empty name becomes
    /// one underscore.
    /// </summary>
    [Theory]
    [InlineData("../../etc/x", "/SearchData_.._.._etc_x.txt")]
    [InlineData("a/b", "/SearchData_a_b.txt")]
    [InlineData("", "/SearchData__.txt")]
    public void A_first_name_becomes_one_safe_file_name(string firstName, string path)
    {
        Assert.Equal(path, QuitSteps.SearchHistoryPath(firstName));
        QuitSteps.Run(new DataFolder(_root), firstName, []);
        // Path.Combine would drop _root if the second part began with a slash.
        Assert.True(File.Exists(Path.Combine(_root, path.TrimStart('/'))));
    }

    [Fact]
    public void Characters_outside_ascii_become_question_marks()
    {
        Assert.Equal("{\"HomeSearchData\":[\"Kr?ger\"]}", Encoding.ASCII.GetString(QuitSteps.SearchDataBytes(["Kröger"])));
    }
}
