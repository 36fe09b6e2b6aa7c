/*
 * Starts a sandbox server, issues two tokens for one user and disposes it, then checks on a second
 * server that a token still resolves until its session is ended.
 */
namespace Sandbox.Tests;

/// <summary>A restarted sandbox still knows the sessions it gave out, as the app's stored-session replay expects.</summary>
public class SessionRestartTests
{
    [Fact]
    public async Task A_token_outlives_a_restart_but_not_its_sign_out()
    {
        string kept, ended;
        await using (var first = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null))
        {
            var user = first.State.FindUser("anna.marsh")!;
            kept = first.State.IssueToken(user);
            ended = first.State.IssueToken(user);
            Assert.Matches("^[0-9a-f]{64}$", kept);
        }

        await using var second = await SandboxServer.StartAsync(port: 0, log: TextWriter.Null);
        Assert.Equal("anna.marsh", second.State.UserForToken(kept)?.Username);
        Assert.True(second.State.EndSession(ended));
        Assert.Null(second.State.UserForToken(ended));
        // Changes just the last digit (0 becomes 1, anything else 0), so the token stays well
        // formed and must still be refused.
        Assert.Null(second.State.UserForToken(kept[..63] + (kept[63] == '0' ? '1' : '0')));
    }
}
