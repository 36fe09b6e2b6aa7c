/*
 * Checks how GameData starts up, picks its server and edition, reports the connection and converts
 * timestamps, and which popup texts ServerProbeVerdict chooses. GameData keeps static state and
 * works with the services in AppServices.Current, so GameDataTests clears the statics and installs
 * fakes before a test and clears both again afterwards. A test then builds an instance and usually
 * calls Create with an application identifier. ServerProbeVerdictTests needs no such setup,
 * because it passes in all its inputs.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Platform.Device;
using Brelmont.Platform.Settings;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Session;

[Collection(WholeAppCollection.Name)]
public class GameDataTests : IDisposable
{
    private static AppSettings Settings => TestSettings.Shipped();
    private readonly MemoryPreferences prefs = new();
    private readonly FakeReachability reach = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test row, so every row starts with empty
    /// preferences and no GameData left over from another test.
    /// </summary>
    public GameDataTests()
    {
        GameData.ResetStatics();
        AppServices.Current = TestServices.Make(prefs, reach: reach);
    }

    public void Dispose()
    {
        GameData.ResetStatics();
        AppServices.Current = null;
    }

    private static GameData Make() => new();

    [Fact]
    public void Server_base_is_the_stored_choice_else_production()
    {
        var plain = Make();
        plain.Create(Settings.ClientEditionId);
        Assert.Equal(Settings.ProductionServer, plain.IPServer);
        Assert.Equal(Settings.ProductionServer, plain.InitialServer);

        // Create refuses a second instance while one is registered, so the statics are cleared
        // before the switched copy is made.
        GameData.ResetStatics();
        prefs.SetString("serverURL", "https://other.example");
        var switched = Make();
        switched.Create(Settings.ClientEditionId);
        Assert.Equal("https://other.example", switched.IPServer);
        // InitialServer ignores the stored choice, which leaves an address to return to at
        // sign-out.
        Assert.Equal(Settings.ProductionServer, switched.InitialServer);
    }

    [Theory]
    [InlineData("client", "tvanto", false)]
    [InlineData("general", "ovanto", true)]
    [InlineData("com.someone.else", "", false)]
    public void Edition_follows_the_application_identifier(string which, string channel, bool general)
    {
        // Attribute arguments must be constants, so the rows carry labels that are turned into the
        // configured identifiers here; other text passes through unchanged and plays the unknown
        // application.
        var id = which switch { "client" => Settings.ClientEditionId, "general" => Settings.GeneralEditionId, _ => which };
        var gd = Make();
        gd.Create(id);
        Assert.Equal(channel, gd.appChannel);
        Assert.Equal(general, gd.isOrvaneVantoApp);
        Assert.Equal(Settings.AppCredential, gd.LoginH_KGKey);
        Assert.Equal(32, gd.LoginH_KGKey.Length);
    }

    [Fact]
    public void A_second_copy_is_refused_and_the_first_stays()
    {
        var first = Make();
        Assert.True(first.Create(Settings.ClientEditionId));
        // The refusal is a false return value, not an exception, so a caller has to look at the
        // result.
        Assert.False(Make().Create(Settings.ClientEditionId));
        Assert.Same(first, GameData.Instance);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ViaCarrierData, true)]
    [InlineData(NetworkReachability.ViaLocalNetwork, true)]
    public void Immediate_check_answers_at_once_and_records_the_answer(NetworkReachability state, bool expected)
    {
        reach.Current = state;
        bool? answer = null;
        // The answer starts as null and no engine step follows, so a callback that has not run by
        // the time the call returns fails the comparison.
        Make().CheckInternetConnection(ok => answer = ok);
        Assert.Equal(expected, answer);
        Assert.Equal(expected, GameData.Isinternetavailable);
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1700000000, 0.999)]
    public void Unix_timestamp_rounds_down(long seconds, double fraction)
    {
        // The second row adds 0.999 of a second to 1700000000 and still expects 1700000000, where
        // rounding to the nearest would give 1700000001.
        var date = DateTime.UnixEpoch.AddSeconds(seconds + fraction);
        Assert.Equal(seconds, GameData.ConvertToUnixTimestamp(date));
    }
}

public class ServerProbeVerdictTests
{
    /// <summary>
    /// Slowness starts at exactly 11000 ms, as 10999 gives no verdict. An unreachable network wins
    /// over the time taken, and callMe has its own wording for the slow case.
    /// </summary>
    [Theory]
    [InlineData(true, 10999, "callMe", null, null)]
    [InlineData(true, 11000, "callMe", "Slow Internet Connection", ServerProbeVerdict.SlowCourseMessage)]
    [InlineData(true, 11000, "Profile", "Slow Internet Connection", "Slow or no Internet connection. \nPlease check your internet settings.")]
    [InlineData(false, 10, "Profile", "No Internet Connection", "Please check your internet connection and try again.")]
    [InlineData(false, 30000, "callMe", "No Internet Connection", "Please check your internet connection and try again.")]
    [InlineData(false, 10, "callMe", "Server Not Answering", "The server is not answering. Please try again later.", true)]
    public void Probe_outcome_gives_the_popup_texts(bool reachable, long ms, string caller, string? title, string? message,
        bool serverDown = false)
    {
        var verdict = ServerProbeVerdict.For(reachable, ms, caller, serverDown);
        Assert.Equal(title, verdict?.Title);
        Assert.Equal(message, verdict?.Message);
    }
}
