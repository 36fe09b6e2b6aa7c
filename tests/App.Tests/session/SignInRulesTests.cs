using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

public class SignInRulesTests
{
    [Theory]
    [InlineData("https://learn.example", "https://fleet.example/api", true)]
    [InlineData("https://learn.example", "http://fleet.example", false)]
    [InlineData("https://learn.example", "http://127.0.0.1:5000/fleet", false)]
    [InlineData("http://127.0.0.1:5317", "http://127.0.0.1:5317/fleet", true)]
    [InlineData("http://localhost:5317", "http://127.0.0.2:8080", true)]
    [InlineData("http://[::1]:5317", "http://[::1]:5318", true)]
    [InlineData("http://127.0.0.1:5317", "http://fleet.example", false)]
    [InlineData("http://127.0.0.1:5317", "ftp://127.0.0.1/x", false)]
    [InlineData("https://learn.example", "https://user:secret@fleet.example", false)]
    [InlineData("https://learn.example", "/fleet", false)]
    [InlineData("https://learn.example", "", false)]
    [InlineData("https://learn.example", "file:///etc/passwd", false)]
    public void Server_switch_follows_only_https_or_loopback_to_loopback(string current, string target, bool accepted) =>
        Assert.Equal(accepted, ServerSwitchRule.Accepts(current, target));

    [Theory]
    [InlineData("anna.marsh", "/UserInfo/anna.marsh/")]
    [InlineData("../../etc", "/UserInfo/.._.._etc~74ccf3c5b4c1/")]
    [InlineData("a/b\\c", "/UserInfo/a_b_c~7e65aa1c2745/")]
    [InlineData("", null)]
    [InlineData("..", null)]
    [InlineData("/", null)]
    [InlineData(" . ", null)]
    public void User_folder_is_one_safe_segment_or_none(string userName, string? folder)
    {
        Assert.Equal(folder, UserFolder.For(userName));
        Assert.Equal(folder == null ? null : folder + "loginData.txt", UserFolder.LoginDataPath(userName));
    }

    [Theory]
    [InlineData("""{"status":"success","token":"abc:def"}""", true)]
    [InlineData("\uFEFF{\"token\":\"abc\"}", true)]
    [InlineData("""{"status":"fail","message":"token expired"}""", false)]
    [InlineData("""{"serverUserToken":"abc","serverURL":"https://x.example"}""", false)]
    [InlineData("""{"token":""}""", false)]
    [InlineData("""{"token":"  "}""", false)]
    [InlineData("""{"token":null}""", false)]
    [InlineData("""{"token":12}""", false)]
    [InlineData("""{"data":{"token":"abc"}}""", false)]
    [InlineData("token", false)]
    [InlineData("", false)]
    public void Only_a_non_empty_token_member_grants_a_session(string answer, bool granted) =>
        Assert.Equal(granted, SignInAnswer.GrantsSession(answer));

    [Theory]
    [InlineData("Tarrow-Helmund Ship Management", true)]
    [InlineData("Other", false)]
    [InlineData("Individual learner", false)]
    [InlineData("other", true)]
    [InlineData("", true)]
    public void Full_access_unless_the_organisation_names_other_or_individual(string organization, bool full) =>
        Assert.Equal(full, SignInAnswer.IsFullAccess(organization));
}

/// <summary>Changes the process's time zone, so it runs with the tests that run one at a time.</summary>
[Collection(WholeAppCollection.Name)]
public class DateOfBirthTests
{
    [Theory]
    [InlineData("America/New_York")]
    [InlineData("Asia/Tokyo")]
    [InlineData("UTC")]
    public void Date_of_birth_is_the_calendar_day_in_every_time_zone(string zone)
    {
        using var _ = new LocalTimeZone(zone);
        foreach (var (hour, minute) in new[] { (0, 0), (12, 0), (23, 59) })
        {
            var seconds = new DateTimeOffset(1990, 4, 17, hour, minute, 0, TimeSpan.Zero).ToUnixTimeSeconds();
            Assert.Equal("17/04/1990", SignInAnswer.DateOfBirth(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal("", SignInAnswer.DateOfBirth(""));
    }
}

/// <summary>Runs a test with the machine's zone set to another, as a user's desktop would have it.</summary>
internal sealed class LocalTimeZone : IDisposable
{
    private readonly string? before = Environment.GetEnvironmentVariable("TZ");

    public LocalTimeZone(string zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(zone, TimeZoneInfo.Local.Id);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", before);
        TimeZoneInfo.ClearCachedData();
    }
}
