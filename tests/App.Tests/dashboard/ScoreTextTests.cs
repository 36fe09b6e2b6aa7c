/*
 * Pins two text rules of ScoreText: Card turns "0", "null", "Null" and the empty string into a
 * dash but leaves lookalikes such as "00" or "NULL" alone, while Dash passes "null" and ""
 * through.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Dashboard;

public sealed class ScoreTextTests
{
    [Theory]
    [InlineData("0", "-")]
    [InlineData("00", "00")]
    [InlineData("0.0", "0.0")]
    [InlineData(" 0", " 0")]
    [InlineData("null", "-")]
    [InlineData("Null", "-")]
    [InlineData("NULL", "NULL")]
    [InlineData("", "-")]
    [InlineData("12", "12")]
    public void Card_values_take_null_as_zero_and_show_zero_as_a_dash(string value, string shown) =>
        Assert.Equal(shown, ScoreText.Card(value));

    [Fact]
    public void The_strip_keeps_null_and_empty_as_they_are()
    {
        Assert.Equal("null", ScoreText.Dash("null"));
        Assert.Equal("", ScoreText.Dash(""));
    }
}
