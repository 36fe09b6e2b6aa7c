/*
 * Checks which options CommandLine.Parse accepts, what it makes of them, and which addresses
 * SandboxServer.StartAsync agrees to listen on. The parsing tests need no server; the last two go
 * through StartAsync and discard its log.
 */
using Sandbox.Data;
using Sandbox.Hosting;

namespace Sandbox.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_the_options_the_run_script_passes()
    {
        var options = CommandLine.Parse(["--port", "0", "--media", "/tmp/media", "--seed", "/tmp/seed"]);
        Assert.Equal(0, options.Port);
        Assert.Equal("/tmp/media", options.MediaFolder);
        Assert.Equal("/tmp/seed", options.SeedFolder);
        Assert.Equal(CommandLine.DefaultPort, CommandLine.Parse([]).Port);
        // Null means the switch was not given, which keeps it apart from any real status.
        Assert.Null(CommandLine.Parse([]).AnswerStatus);
        Assert.Equal(500, CommandLine.Parse(["--answer", "500"]).AnswerStatus);
    }

    /// <summary>
    /// The expected scales are compared by value. With no scale option the result is null, while
    /// explicit zeros still make a scale. Giving only --courses leaves the enrolled count at 7.
    /// </summary>
    public static TheoryData<string[], SeedScale?, bool, bool> ScaleOptions => new()
    {
        { [], null, false, false },
        { ["--courses", "10000"], new SeedScale(10000, 7), false, false },
        { ["--courses", "10000", "--enrolled", "5", "--whole-lists"], new SeedScale(10000, 5), true, false },
        { ["--notifications", "10000", "--note-answer-ends"], new SeedScale(Notifications: 10000), false, true },
        { ["--enrolled", "10", "--courses", "0", "--notifications", "0"], new SeedScale(0, 10, 0), false, false },
    };

    [Theory]
    [MemberData(nameof(ScaleOptions))]
    public void Reads_the_seed_scale_and_the_answer_switches(string[] args, SeedScale? scale, bool whole, bool noteEnds)
    {
        var options = CommandLine.Parse(args);
        Assert.Equal(scale, options.Scale);
        Assert.Equal(whole, options.WholeLists);
        Assert.Equal(noteEnds, options.NoteAnswerEnds);
    }

    /// <summary>
    /// The cases mark the limits: 11 enrolled courses are refused although 10 pass above,
    /// --enrolled is refused without --courses, and --answer refuses 200 although it takes 500. A
    /// switch without its value and an unknown switch fail too.
    /// </summary>
    [Theory]
    [InlineData("--courses", "-5")]
    [InlineData("--courses", "ten")]
    [InlineData("--courses", "2000000")]
    [InlineData("--courses", "100", "--enrolled", "11")]
    [InlineData("--enrolled", "7")]
    [InlineData("--notifications")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "eighty")]
    [InlineData("--port")]
    [InlineData("--verbose")]
    [InlineData("--answer", "200")]
    [InlineData("--answer", "fivehundred")]
    [InlineData("--answer")]
    public void Rejects_bad_options_with_a_message(params string[] args)
    {
        // Assert.Throws wants this exact type, so a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.NotEmpty(e.Message);
    }

    [Theory]
    [InlineData("http://0.0.0.0:5317")]
    [InlineData("http://192.168.1.4:5317")]
    [InlineData("not a url")]
    public async Task Refuses_to_listen_beyond_loopback(string urls)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => SandboxServer.StartAsync(urls: urls, log: TextWriter.Null));
    }

    [Fact]
    public async Task Listens_on_a_loopback_url()
    {
        await using var server = await SandboxServer.StartAsync(urls: "http://localhost:0", log: TextWriter.Null);
        // Port 0 lets the system pick a free port, and BaseUrl then shows the bound address, with
        // localhost turned into 127.0.0.1.
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
    }
}
