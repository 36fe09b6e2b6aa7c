/*
 * Checks subtitles at two levels. SubtitleCueTests feeds plain strings to the SubtitleCues parser
 * and lookup, with no app around them. SubtitleManagerTests runs the manager inside a
 * PlayerHarness: WithLanguages adds a course and wires the scene objects, a test routes fake web
 * answers, calls the manager and steps frames so downloads can finish, then reads the result from
 * the subtitle lists, the scene or the data folder. The manager tests share the whole-app
 * collection, so xUnit does not run them in parallel with other classes of that collection.
 */
using Brelmont.Platform.Web;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

public class SubtitleCueTests
{
    /// <summary>
    /// A fourth colon field is read as the decimals of the seconds, not as a count: "00:01:05:25"
    /// is 65 + 0.25 = 65.25. With fewer fields the last one is the seconds, so "1:05" is 60 + 5 and
    /// "7" is 7.
    /// </summary>
    [Theory]
    [InlineData("00:00:05:5", 5.5f)]
    [InlineData("1:05", 65f)]
    [InlineData("2.75", 2.75f)]
    [InlineData("00:01:05:25", 65.25f)]
    [InlineData("01:00:02.5", 3602.5f)]
    [InlineData("7", 7f)]
    public void Cue_times_read_in_every_form(string text, float seconds) =>
        Assert.Equal(seconds, SubtitleCues.TimeOf(text), 3);

    /// <summary>
    /// A decimal comma, a fifth field and a non-number must throw instead of giving a wrong time,
    /// because Parse ends its reading at a time it cannot read.
    /// </summary>
    [Theory]
    [InlineData("00:00:05,5")]
    [InlineData("1:2:3:4:5")]
    [InlineData("x")]
    public void Unreadable_times_fail(string text) => Assert.Throws<FormatException>(() => SubtitleCues.TimeOf(text));

    /// <summary>
    /// The last line has a time but no text, so this file gives three times and two texts, and
    /// second 6 closes cue B. The spaces around B and the extra fields are there to be dropped.
    /// </summary>
    private const string WithEnd = "Time|Text\r\n00:00:01|A\r\n00:00:04| B |extra|more\r\n00:00:06\r\n";

    /// <summary>
    /// The expected value is an index into the texts, with -1 for no cue. A start belongs to its
    /// cue and an end does not: 3.9 is still cue 0, 4 is cue 1 and 6 is nothing. Without a closing
    /// time the last cue stays on, as at second 5 in the file that ends with B.
    /// </summary>
    [Theory]
    [InlineData(WithEnd, 0.5f, -1)]
    [InlineData(WithEnd, 1f, 0)]
    [InlineData(WithEnd, 3.9f, 0)]
    [InlineData(WithEnd, 4f, 1)]
    [InlineData(WithEnd, 5.9f, 1)]
    [InlineData(WithEnd, 6f, -1)]
    [InlineData("Time|Text\n00:00:01|A\n00:00:04|B\n", 5f, 1)]
    [InlineData("Time|Text\n00:00:01|A\n00:00:04|B\n", 3f, 0)]
    public void Each_cue_shows_from_its_time_to_the_next(string file, float now, int cue)
    {
        // The text count goes into the lookup because there can be one more time than texts; with
        // three times and two texts, index 2 is an end and not a cue.
        var (times, texts) = SubtitleCues.Parse(file, out _);
        Assert.Equal(cue, SubtitleCues.CueAt(times, now, texts.Count));
    }

    [Fact]
    public void Fields_after_the_text_are_ignored_and_an_unreadable_line_stops_the_reading()
    {
        var (times, texts) = SubtitleCues.Parse(WithEnd, out _);
        Assert.Equal([1f, 4f, 6f], times);
        Assert.Equal(["A", "B"], texts);
        // This text has no header, so its first line already counts as a cue. The comma time on
        // the second line ends the reading: A is kept, C is never reached although its own time is
        // readable, and the error is set.
        var (t2, x2) = SubtitleCues.Parse("1|A\n00:00:05,5|B\n9|C", out var error);
        Assert.Equal([1f], t2);
        Assert.Equal(["A"], x2);
        Assert.NotNull(error);
    }
}

[Collection(WholeAppCollection.Name)]
public class SubtitleManagerTests
{
    /// <summary>
    /// Gives back a harness with one course, "100", and that course's row in the store. The caller
    /// owns the harness and disposes it. Names and URLs are built from the same array, so the name
    /// and the URL at one position belong together; the URLs go through Enc first, the names stay
    /// plain.
    /// </summary>
    private static (PlayerHarness H, int Row) WithLanguages(string[] names, bool on = false, string language = "Off")
    {
        var h = new PlayerHarness();
        var urls = names.Select(n => "\"" + h.Enc("https://media.test/" + n + ".csv") + "\"");
        var row = h.AddCourse("100", languages: "[" + string.Join(",", names.Select(n => "\"" + n + "\"")) + "]",
            languageUrls: "[" + string.Join(",", urls) + "]", subtitlesOn: on, language: language);
        var s = h.Subtitles;
        // These references must be set before a test calls the manager. The short menu and the
        // scrolling content are separate objects, so a test can tell which of the two was filled.
        s.SubtitlesButton = new Brelmont.Engine.Scene.SceneObject("CC", h.Engine.Root);
        s.SubtitlesButton.AddComponent<Brelmont.Engine.Ui.Button>();
        new Brelmont.Engine.Scene.SceneObject("Icon", s.SubtitlesButton).AddComponent<Brelmont.Engine.Ui.Image>();
        s.SubtitlesNormalDropDown = new Brelmont.Engine.Scene.SceneObject("Short", h.Engine.Root);
        s.SubtitlesScrollDropDownPanel = new Brelmont.Engine.Scene.SceneObject("Scroll", h.Engine.Root);
        s.SubtitlesScrollDropDownContent = new Brelmont.Engine.Scene.SceneObject("Content", s.SubtitlesScrollDropDownPanel);
        s.SubtitlesTextParent = new Brelmont.Engine.Scene.SceneObject("Lines", h.Engine.Root);
        return (h, row);
    }

    /// <summary>
    /// The menu holds one entry more than there are languages, for "Off". Three languages give 4
    /// entries in a height of 240, which is 60 an entry; four languages go to the scrolling
    /// content, where the height is not checked.
    /// </summary>
    [Theory]
    [InlineData(3, true, 240f)]
    [InlineData(4, false, 0f)]
    public void Up_to_three_languages_get_the_short_menu(int count, bool shortMenu, float height)
    {
        var (h, row) = WithLanguages(Enumerable.Range(0, count).Select(i => "L" + i).ToArray());
        using var _ = h;
        h.Subtitles.SetSubtitlesDropDownUI("Off", row);
        var menu = shortMenu ? h.Subtitles.SubtitlesNormalDropDown! : h.Subtitles.SubtitlesScrollDropDownContent!;
        Assert.Equal(count + 1, menu.ChildCount);
        Assert.True(menu.GetChild(0).GetChild(0).ActiveSelf);
        if (shortMenu) Assert.Equal(height, menu.Rect.SizeDelta.Y);
    }

    [Fact]
    public void A_stored_language_loads_its_cues_once_and_caches_only_a_good_answer()
    {
        var (h, row) = WithLanguages(["English", "Hindi"], on: true, language: "Hindi");
        using var _ = h;
        h.Web.Route("https://media.test/Hindi.csv", FakeAnswer.Ok("Time|Text\n00:00:01|Namaste\n00:00:03"));
        h.Web.Route("https://media.test/English.csv", FakeAnswer.Status(404, "<html>missing</html>"));
        h.Open("100");
        // The download moves on with the engine's frames, so nothing can be asserted straight
        // after Open.
        h.Frames(3);
        Assert.True(h.Subtitles.IsccButtonClicked);
        Assert.True(h.Pv.IsSubtitlesOn);
        Assert.Equal(["Namaste"], h.Csv.SubtitleTextList);
        Assert.True(h.Services.DataFolder.FileExists(ReadCsvFile.FilePath("Hindi", "100")));

        // The route answers 404 with an HTML body. That body must neither reach the cache, where
        // it would be found again later, nor replace the Hindi cues already loaded.
        h.Subtitles.SelectLanguage("English", "https://media.test/English.csv");
        h.Frames(3);
        Assert.False(h.Services.DataFolder.FileExists(ReadCsvFile.FilePath("English", "100")));
        Assert.Equal(["Namaste"], h.Csv.SubtitleTextList);
    }

    /// <summary>
    /// Each row changes one half of the choice, the course or the language, since a mismatch in
    /// either must discard the answer. The first argument serves as the message when the file check
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("another course", "200", "English")]
    [InlineData("another language", "100", "Hindi")]
    public void A_download_for_a_course_or_language_no_longer_chosen_is_not_kept(string what, string course, string language)
    {
        var (h, _) = WithLanguages(["English", "Hindi"]);
        using var __ = h;
        h.Web.Route("https://media.test/English.csv", FakeAnswer.Ok("1|Hello\n2"));
        h.Subtitles.SubtilesCurrentVideoID = "100";
        h.Subtitles.subtitlescurrentselectedlanguage = "English";
        h.Subtitles.GetDataForSubtitles("https://media.test/English.csv", "100", "English");
        // The choice changes after the request is made but before any frame runs, so the answer
        // arrives for something no longer selected.
        h.Subtitles.SubtilesCurrentVideoID = course;
        h.Subtitles.subtitlescurrentselectedlanguage = language;
        h.Frames(3);
        Assert.False(h.Services.DataFolder.FileExists(ReadCsvFile.FilePath("English", "100")), what);
        Assert.DoesNotContain("Hello", h.Csv.SubtitleTextList);
    }

    /// <summary>
    /// Slashes turn into underscores, so neither value can add a folder to the path. The whole name
    /// is pinned, including the part after the tilde: if the naming changed, files cached earlier
    /// would no longer be found.
    /// </summary>
    [Theory]
    [InlineData("../../etc", "1", "/UserInfo/SubtitlesCSVFiles/.._.._etc_1~1b526393f233.csv")]
    [InlineData("Hindi", "a/b", "/UserInfo/SubtitlesCSVFiles/Hindi_a_b~44a7ed83a5e5.csv")]
    public void Cache_file_names_are_single_safe_names(string language, string id, string path) =>
        Assert.Equal(path, ReadCsvFile.FilePath(language, id));

    [Fact]
    public void Long_cues_are_cut_and_an_empty_cue_hides_the_lines()
    {
        var (h, _) = WithLanguages(["English"]);
        using var __ = h;
        h.Subtitles.SubtitleTextBox1 = new Brelmont.Engine.Scene.SceneObject("B1", h.Subtitles.SubtitlesTextParent!).AddComponent<Brelmont.Engine.Ui.Text>();
        // The box is made so wide that 60 characters fit easily, which leaves the limit of 45
        // characters as the reason for the cut.
        h.Subtitles.SubtitleTextBox1.Rect.SizeDelta = new System.Numerics.Vector2(100000, 60);
        // Three times for two texts: 1.5 falls in the long cue, 2.5 in the empty one, and 3 is the
        // end.
        h.Csv.SubtitleTimeList = [1, 2, 3];
        h.Csv.SubtitleTextList = [new string('x', 60), ""];
        h.Subtitles.ShowSubtitles(1.5f);
        Assert.Equal(45, h.Subtitles.SubtitleTextBox1.Content.Length);
        h.Subtitles.ShowSubtitles(2.5f);
        Assert.False(h.Subtitles.SubtitlesTextParent!.ActiveSelf);
    }

    [Theory]
    [InlineData("", "", 0, 0, 0, 255, 255, 255)]
    [InlineData("#112233", "null", 0x11, 0x22, 0x33, 9, 9, 9)]
    public void Colours_default_when_empty_and_stay_when_unreadable(string bg, string fg, int r, int g, int b, int fr, int fgc, int fb)
    {
        var (h, _) = WithLanguages(["English"]);
        using var __ = h;
        // A start colour that differs from the white default lets the test tell "left as it was"
        // from "set to the default". An empty string gives black behind white, while the
        // unreadable "null" leaves 9, 9, 9 in place.
        h.Subtitles.SubtitlesFontColor = new Brelmont.Engine.Drawing.Color32(9, 9, 9, 255);
        h.Subtitles.SetSubtitlesBgAndFontColor(bg, fg);
        Assert.Equal(new Brelmont.Engine.Drawing.Color32((byte)r, (byte)g, (byte)b, 255), h.Subtitles.SubtitlesBgColor);
        if (fg == "") Assert.Equal(new Brelmont.Engine.Drawing.Color32(255, 255, 255, 255), h.Subtitles.SubtitlesFontColor);
        else Assert.Equal(new Brelmont.Engine.Drawing.Color32((byte)fr, (byte)fgc, (byte)fb, 255), h.Subtitles.SubtitlesFontColor);
    }
}
