/*
 * Checks the one-time-code countdown, which runs for 180 seconds after Restart and moves only when
 * Advance is given elapsed seconds. Time is passed in by hand, so the tests never wait.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

public sealed class CountdownTests
{
    /// <summary>
    /// Part seconds are dropped: after 1.5 seconds 178.5 are left and 178 is shown. At 179.5 the
    /// display already reads 0, but the countdown ends only at 180.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 179, false)]
    [InlineData(1f, 179, false)]
    [InlineData(1.5f, 178, false)]
    [InlineData(179.5f, 0, false)]
    [InlineData(180f, 0, true)]
    public void A_restarted_countdown_shows_whole_seconds_left_and_ends_at_its_length(float elapsed, int shown, bool ended)
    {
        var c = new OtpCountdown();
        c.Restart();
        var endedNow = c.Advance(elapsed);
        Assert.Equal(ended, endedNow);
        Assert.Equal(!ended, c.Running);
        if (!ended) Assert.Equal(shown, c.ShownSeconds);
        Assert.Equal(1 - elapsed / 180f, c.Fill, 4);
    }

    [Fact]
    public void Two_countdowns_running_at_once_keep_their_own_time()
    {
        var signUp = new OtpCountdown();
        var edit = new OtpCountdown();
        signUp.Restart();
        // The second countdown is advanced before its Restart, and those 60 seconds must not
        // count: it later shows 180 - 30 = 150.
        for (var i = 0; i < 60; i++) { signUp.Advance(1); edit.Advance(1); }
        edit.Restart();
        for (var i = 0; i < 30; i++) { signUp.Advance(1); edit.Advance(1); }

        Assert.Equal(90, signUp.ShownSeconds);
        Assert.Equal(150, edit.ShownSeconds);
    }

    [Fact]
    public void A_stopped_countdown_does_not_move()
    {
        var c = new OtpCountdown();
        c.Restart();
        c.Advance(10);
        c.Stop();
        Assert.False(c.Advance(500));
        Assert.Equal(170, c.ShownSeconds);
    }
}
