/*
 * Checks the folder that holds the app's files: how app paths map to full paths, how files are
 * replaced, what is deleted or listed, where the root comes from, and which permissions files get.
 * App paths may start with a slash, which means the root of the data folder and not of the disk.
 * Each test works in its own temporary folder through _folder, and some look at the disk directly
 * to see what was left behind. File modes are compared as Unix bits, hence the Linux mark on the
 * class.
 */
using Brelmont.Platform.Files;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Files;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly DataFolder _folder;

    public DataFolderTests() => _folder = new DataFolder(_dir.Path);

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("/UserInfo/userjson.txt", "UserInfo/userjson.txt")]
    [InlineData("UserInfo/userjson.txt", "UserInfo/userjson.txt")]
    [InlineData("/UserInfo/../thumbnail/image_1", "thumbnail/image_1")]
    public void App_paths_resolve_under_the_root(string appPath, string expected)
    {
        Assert.Equal(Path.Combine(_dir.Path, expected), _folder.FullPath(appPath));
    }

    [Fact]
    public void A_full_path_already_inside_the_root_is_kept()
    {
        // A full path also starts with a slash, but as it already lies under the root it must not
        // be joined to the root a second time.
        var inside = Path.Combine(_dir.Path, "thumbnail", "image_7");
        Assert.Equal(inside, _folder.FullPath(inside));
    }

    /// <summary>
    /// The third path starts in a valid folder and climbs out by one level too many. The last one
    /// doesn't leave the root at all; it is refused for its null character. Writing must refuse the
    /// same paths as resolving.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/../../etc/passwd")]
    [InlineData("UserInfo/../../x")]
    [InlineData("a\0b")]
    public void Paths_that_leave_the_root_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => _folder.FullPath(path));
        Assert.Throws<ArgumentException>(() => _folder.WriteAllText(path, "x"));
    }

    [Fact]
    public void A_sibling_folder_sharing_the_root_prefix_is_outside()
    {
        // With a root of /tmp/x this resolves to /tmp/x-evil/x, which begins with the same
        // characters as the root. A plain prefix test would let it in, so the comparison has to
        // respect the folder boundary.
        Assert.Throws<ArgumentException>(() => _folder.FullPath("../" + Path.GetFileName(_dir.Path) + "-evil/x"));
    }

    [Fact]
    public void Foreign_absolute_path_is_taken_relative_to_the_root()
    {
        Assert.Equal(Path.Combine(_dir.Path, "etc", "passwd"), _folder.FullPath("/etc/passwd"));
    }

    [Fact]
    public void Write_creates_folders_replaces_whole_and_leaves_no_temp_files()
    {
        _folder.WriteAllText("/UserInfo/Certificates/a.txt", "first");
        _folder.WriteAllText("/UserInfo/Certificates/a.txt", "second");
        _folder.WriteAllBytes("/UserInfo/Certificates/b.bin", new byte[] { 1, 2, 3 });

        Assert.Equal("second", _folder.ReadAllText("/UserInfo/Certificates/a.txt"));
        Assert.Equal(new byte[] { 1, 2, 3 }, _folder.ReadAllBytes("/UserInfo/Certificates/b.bin"));
        // The full listing is compared, so a temporary file left by any of the three writes would
        // show up as an extra name.
        Assert.Equal(new[] { "a.txt", "b.bin" },
            Directory.GetFiles(_folder.FullPath("/UserInfo/Certificates")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_rename_removes_its_temp_file_and_touches_nothing_else()
    {
        _folder.WriteAllText("/prefs/a.txt", "old");
        var target = _folder.FullPath("/prefs/a.txt");
        // A folder where the file should be makes the rename fail after the temp file was written.
        var blocked = _folder.FullPath("/prefs/blocked");
        Directory.CreateDirectory(blocked);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFiles(_folder.FullPath("/prefs")), f => f.EndsWith(AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_streamed_write_replaces_whole_and_one_that_throws_midway_keeps_the_old_file()
    {
        _folder.WriteStreamed("/Cache/courses.txt", s => s.Write("old"u8));
        // The exception must reach the caller, and the half-written text must never take the place
        // of "old", so the target may only be replaced once the callback has returned.
        Assert.Throws<InvalidOperationException>(() => _folder.WriteStreamed("/Cache/courses.txt", s =>
        {
            s.Write("half of the n"u8);
            throw new InvalidOperationException("disk full");
        }));
        Assert.Equal("old", _folder.ReadAllText("/Cache/courses.txt"));

        _folder.WriteStreamed("/Cache/courses.txt", s => { s.Write("n"u8); s.Write("ew"u8); });
        Assert.Equal("new", _folder.ReadAllText("/Cache/courses.txt"));
        // This also covers the write that threw: its temporary file must be gone too.
        Assert.Equal(new[] { "courses.txt" }, Directory.GetFiles(_folder.FullPath("/Cache")).Select(Path.GetFileName));
    }

    [Fact]
    public void Deleting_folders_and_files_that_do_not_exist_is_fine()
    {
        _folder.DeleteDirectory("/UserInfo/OfflineNotification");
        _folder.DeleteFile("/nothing.txt");
        // The folder now has a subfolder with a file in it, so deleting must be recursive, and it
        // must stop short of the parent.
        _folder.WriteAllText("/UserInfo/OfflineNotification/x/y.txt", "y");
        _folder.DeleteDirectory("/UserInfo/OfflineNotification");
        Assert.False(_folder.DirectoryExists("/UserInfo/OfflineNotification"));
        Assert.True(_folder.DirectoryExists("/UserInfo"));
    }

    [Fact]
    public void The_root_itself_cannot_be_deleted()
    {
        // "/" resolves to the root itself, where a recursive delete would take all the app's data
        // with it.
        Assert.Throws<ArgumentException>(() => _folder.DeleteDirectory("/"));
        Assert.True(Directory.Exists(_dir.Path));
    }

    [Fact]
    public void ListFiles_gives_app_paths_and_nothing_for_a_missing_folder()
    {
        // Written in reverse order to show that the result is sorted. The subfolder must not
        // appear, and paths come back as app paths that can be passed straight to the other
        // methods.
        _folder.WriteAllText("/Notification/Pdf/b.pdf", "b");
        _folder.WriteAllText("/Notification/Pdf/a.pdf", "a");
        _folder.CreateDirectory("/Notification/Pdf/sub");

        Assert.Equal(new[] { "/Notification/Pdf/a.pdf", "/Notification/Pdf/b.pdf" }, _folder.ListFiles("/Notification/Pdf"));
        Assert.Empty(_folder.ListFiles("/Missing"));
    }

    /// <summary>
    /// The flag beats BRELMONT_DATA, which beats XDG_DATA_HOME, which beats HOME. The first two
    /// name the folder itself, while the data homes get "brelmont" added. A relative XDG_DATA_HOME
    /// is skipped, so the fifth case falls through to HOME.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> RootCases => new()
    {
        { new[] { "--data", "/tmp/flag" }, new() { ["BRELMONT_DATA"] = "/tmp/env" }, "/tmp/flag" },
        { new[] { "--data=/tmp/flag2" }, new(), "/tmp/flag2" },
        { Array.Empty<string>(), new() { ["BRELMONT_DATA"] = "/tmp/env", ["XDG_DATA_HOME"] = "/tmp/xdg" }, "/tmp/env" },
        { Array.Empty<string>(), new() { ["XDG_DATA_HOME"] = "/tmp/xdg", ["HOME"] = "/home/u" }, "/tmp/xdg/brelmont" },
        { Array.Empty<string>(), new() { ["XDG_DATA_HOME"] = "relative", ["HOME"] = "/home/u" }, "/home/u/.local/share/brelmont" },
        { Array.Empty<string>(), new() { ["HOME"] = "/home/u" }, "/home/u/.local/share/brelmont" },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void Root_comes_from_flag_then_environment_then_data_home(string[] args, Dictionary<string, string> env, string expected)
    {
        Assert.Equal(expected, DataFolder.ResolveRoot(args, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Data_flag_without_a_folder_is_an_error()
    {
        // Falling back to the default here would quietly put data somewhere the user didn't ask
        // for.
        Assert.Throws<ArgumentException>(() => DataFolder.ResolveRoot(new[] { "--data" }, _ => null));
    }

    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, so folders are 0700 where files are 0600.
    /// </summary>
    private const UnixFileMode OwnerFolder = Owner | UnixFileMode.UserExecute;

    [Fact]
    public void Every_file_and_folder_the_app_writes_is_private_even_under_a_lax_umask()
    {
        // Neither level exists yet, so the root's own mode comes from DataFolder and not from the
        // test's setup.
        var root = Path.Combine(_dir.Path, "fresh", "data");
        var folder = new DataFolder(root);
        folder.CreateDirectory("/UserInfo/anna");
        folder.WriteAllText("/UserInfo/anna/loginData.txt", "x");
        folder.WriteAllBytes("/Notification/Pdf/a.pdf", [1]);
        // Preferences write through the same folder, so their files must meet the same rule; the
        // block closes them before the modes are read.
        using (var prefs = new Brelmont.Platform.Preferences.FilePreferences(folder, new MemoryLog(), () => "machine"))
        {
            prefs.SetString("token", "t");
            prefs.SetString("theme", "dark");
            prefs.Save();
        }

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(root));
        // Walks everything below the root, so a newly added kind of file is covered once a line
        // above writes it. The message names the entry and its mode.
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(entry) == (Directory.Exists(entry) ? OwnerFolder : Owner),
                $"{Path.GetRelativePath(root, entry)} is {File.GetUnixFileMode(entry)}");
    }

    [Fact]
    public void Tidy_removes_leftover_temporary_files_and_closes_what_older_versions_left_open()
    {
        _folder.WriteAllText("/UserInfo/userjson.txt", "kept");
        // Temporary names are a dot, the target's name, eight hex digits and the suffix. The two
        // lie in different folders, so Tidy has to search the whole tree.
        var leftover = Path.Combine(_dir.Path, "UserInfo", ".userjson.txt.0123abcd" + AtomicFile.TempSuffix);
        var part = Path.Combine(_dir.Path, "AudioClips", ".clip_1_1.mp3.9f8e7d6c" + AtomicFile.TempSuffix);
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllText(leftover, "half");
        File.WriteAllText(part, "half");
        var open = Path.Combine(_dir.Path, "old.txt");
        File.WriteAllText(open, "old");
        // Mode 0644 lets group and others read; Tidy must bring it back to 0600.
        File.SetUnixFileMode(open, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new MemoryLog();

        _folder.Tidy(log);

        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(part));
        Assert.Equal("kept", _folder.ReadAllText("/UserInfo/userjson.txt"));
        Assert.Equal(Owner, File.GetUnixFileMode(open));
        // The count covers just the two temporary files and not the file whose mode was changed.
        Assert.Contains(log.Lines, l => l.Contains("removed 2 leftover"));
    }
}
