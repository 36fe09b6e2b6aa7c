using Brelmont.Platform.Files;
using Brelmont.Platform.Preferences;
using Brelmont.Platform.Tests.Support;

namespace Brelmont.Platform.Tests.Preferences;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly DataFolder _folder;
    private readonly MemoryLog _log = new();

    public FilePreferencesTests() => _folder = new DataFolder(_dir.Path);

    public void Dispose() => _dir.Dispose();

    private FilePreferences Open(string machineId = "machine-a") => new(_folder, _log, () => machineId);

    private string PrefsText => File.ReadAllText(_dir.File(FilePreferences.FileName));

    // The file is read by earlier builds too: keys in ordinal order, two-space indents, escapes as written before.
    [Fact]
    public void The_file_is_written_as_before()
    {
        using (var prefs = Open())
        {
            prefs.SetString("Language", "Ελληνικά \"<&>\"");
            prefs.SetString("a", "");
            prefs.SetInt("StreamingQuality", 2);
            prefs.SetInt("Bookmarks", -1);
            prefs.Save();
        }
        Assert.Equal(string.Join("\n",
            "{",
            "  \"texts\": {",
            "    \"Language\": \"\\u0395\\u03BB\\u03BB\\u03B7\\u03BD\\u03B9\\u03BA\\u03AC \\u0022\\u003C\\u0026\\u003E\\u0022\",",
            "    \"a\": \"\"",
            "  },",
            "  \"ints\": {",
            "    \"Bookmarks\": -1,",
            "    \"StreamingQuality\": 2",
            "  }",
            "}"), PrefsText);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        using (var file = Open())
        {
            IPreferences prefs = file;
            prefs.SetString("username", "anna");
            prefs.SetString("Language", "Ελληνικά \"quoted\"");
            prefs.SetInt("StreamingQuality", 2);
            prefs.SetBool("isUserSSO", true);
            prefs.SetBool("LoginWithMS", false);
            prefs.Save();
        }
        using var reopened = Open();
        IPreferences again = reopened;
        Assert.Equal("anna", again.GetString("username"));
        Assert.Equal("Ελληνικά \"quoted\"", again.GetString("Language"));
        Assert.Equal(2, again.GetInt("StreamingQuality"));
        Assert.True(again.GetBool("isUserSSO"));
        Assert.False(again.GetBool("LoginWithMS"));
        Assert.Equal(0, again.GetInt("LoginWithMS"));
        Assert.True(again.HasKey("LoginWithMS"));
    }

    [Fact]
    public void Dispose_saves_unsaved_changes()
    {
        using (var prefs = Open()) prefs.SetString("IsLogIn", "true");
        using var again = Open();
        Assert.Equal("true", again.GetString("IsLogIn"));
    }

    [Fact]
    public void Texts_and_integers_are_kept_apart_as_in_memory()
    {
        foreach (IPreferences prefs in new IPreferences[] { Open(), new InMemoryPreferences() })
        {
            prefs.SetString("a", "5");
            prefs.SetInt("b", 7);
            Assert.Equal(0, prefs.GetInt("a"));
            Assert.Equal(-1, prefs.GetInt("a", -1));
            Assert.Equal("", prefs.GetString("b"));
            Assert.Equal("dflt", prefs.GetString("b", "dflt"));
            Assert.False(prefs.GetBool("a"));

            // Writing the other kind replaces the key.
            prefs.SetInt("a", 1);
            Assert.Equal("", prefs.GetString("a"));
            Assert.True(prefs.GetBool("a"));

            Assert.False(prefs.HasKey("missing"));
            Assert.Equal("", prefs.GetString("missing"));
            Assert.False(prefs.GetBool("missing"));
            (prefs as IDisposable)?.Dispose();
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"texts\":{\"a\":5}}")]
    [InlineData("{\"ints\":{\"a\":\"x\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_once_kept_aside_and_replaced_by_defaults(string content)
    {
        File.WriteAllText(_dir.File(FilePreferences.FileName), content);

        using (var prefs = Open())
        {
            Assert.False(prefs.HasKey("a"));
            prefs.SetString("fresh", "1");
            prefs.Save();
        }

        Assert.Single(_log.Lines);
        Assert.Equal(content, File.ReadAllText(_dir.File(FilePreferences.FileName + ".corrupt")));
        using var again = Open();
        Assert.Equal("1", again.GetString("fresh"));
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("UserPushIDToken", "PUSH-ID-789")]
    [InlineData("email", "anna@ship.example")]
    [InlineData("CrewId", "CREW-0042")]
    [InlineData("cancel_account_deletion_otp", "918273")]
    public void Push_ids_codes_and_personal_fields_never_reach_the_plain_file(string key, string value)
    {
        using (var prefs = Open())
        {
            prefs.SetString(key, value);
            prefs.SetString("theme", "dark");
            prefs.Save();
        }
        Assert.DoesNotContain(value, PrefsText);
        Assert.Contains("dark", PrefsText);
        using var again = Open();
        Assert.Equal(value, again.GetString(key));
    }

    [Fact]
    public void Tokens_never_reach_the_plain_file()
    {
        using (var prefs = Open())
        {
            prefs.SetString("token", "SECRET-TOKEN-123");
            prefs.SetString("tokenPellars", "PELLAR-456");
            prefs.SetString("username", "anna");
            prefs.Save();
        }

        Assert.DoesNotContain("SECRET-TOKEN-123", PrefsText);
        foreach (var file in Directory.GetFiles(_dir.Path))
        {
            var bytes = File.ReadAllText(file);
            Assert.DoesNotContain("SECRET-TOKEN-123", bytes);
            Assert.DoesNotContain("PELLAR-456", bytes);
        }

        using var again = Open();
        Assert.Equal("SECRET-TOKEN-123", again.GetString("token"));
        Assert.Equal("PELLAR-456", again.GetString("tokenPellars"));
        Assert.True(again.HasKey("token"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Secret_files_are_readable_by_the_owner_only()
    {
        using (var prefs = Open()) prefs.SetString("token", "t");
        foreach (var name in new[] { ProtectedStore.SecretsFileName, ProtectedStore.SaltFileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.File(name)));
    }

    [Fact]
    public void A_token_stored_in_clear_earlier_is_read_then_moved_to_the_protected_store()
    {
        File.WriteAllText(_dir.File(FilePreferences.FileName),
            "{\"texts\":{\"token\":\"OLD-CLEAR-TOKEN\",\"username\":\"anna\"},\"ints\":{}}");

        using (var prefs = Open())
        {
            Assert.Equal("OLD-CLEAR-TOKEN", prefs.GetString("token"));
            Assert.Equal("anna", prefs.GetString("username"));
        }

        Assert.DoesNotContain("OLD-CLEAR-TOKEN", PrefsText);
        using var again = Open();
        Assert.Equal("OLD-CLEAR-TOKEN", again.GetString("token"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_remove_tokens_too()
    {
        using (var prefs = Open())
        {
            prefs.SetString("token", "t1");
            prefs.SetString("tokenPellars", "t2");
            prefs.SetString("username", "anna");
            prefs.DeleteKey("token");
            Assert.False(prefs.HasKey("token"));
            Assert.Equal("t2", prefs.GetString("tokenPellars"));
        }
        using (var prefs = Open())
        {
            Assert.Equal("", prefs.GetString("token"));
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("tokenPellars"));
            Assert.False(prefs.HasKey("username"));
        }
        using var again = Open();
        Assert.False(again.HasKey("tokenPellars"));
        Assert.False(again.HasKey("username"));
    }

    [Fact]
    public void Tokens_copied_to_another_machine_do_not_open()
    {
        using (var prefs = Open("machine-a"))
        {
            prefs.SetString("token", "t1");
            prefs.SetString("theme", "dark");
        }

        using var elsewhere = Open("machine-b");
        Assert.Equal("", elsewhere.GetString("token"));
        Assert.Equal("dark", elsewhere.GetString("theme"));
        Assert.Single(_log.Lines);
        Assert.DoesNotContain("t1", _log.Lines[0]);
    }
}
