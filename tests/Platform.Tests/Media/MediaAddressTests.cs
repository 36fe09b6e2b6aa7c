/*
 * Checks which addresses the players accept and the exact text they hand on to libVLC. One table
 * drives both questions: each row pairs an address with its expected form, and null means refusal.
 * The rows cover escaping, lower-casing of scheme and host, folded dot segments, and bad ports,
 * hosts and schemes.
 */
using Brelmont.Platform.Media;

namespace Brelmont.Platform.Tests.Media;

public sealed class MediaAddressTests
{
    // The address, whether the players take it, and the form libVLC is given (null: refused).
    public static TheoryData<string, string?> Addresses => new()
    {
        { "http://127.0.0.1:5317/media/video/sample/master.m3u8", "http://127.0.0.1:5317/media/video/sample/master.m3u8" },
        { "https://cdn.example.com/v/a%20b.m3u8?token=Ab-9_~&x=1#t", "https://cdn.example.com/v/a%20b.m3u8?token=Ab-9_~&x=1#t" },
        // What the plain path does not take goes through Uri, which escapes and tidies it.
        { "http://example.com/course video.mp4", "http://example.com/course%20video.mp4" },
        { "http://example.com/vidéo.mp4", "http://example.com/vid%C3%A9o.mp4" },
        { "http://example.com/50%off.mp4", "http://example.com/50%25off.mp4" },
        { "HTTP://Example.COM/a.mp4", "http://example.com/a.mp4" },
        { "http://example.com/a/../b.mp4", "http://example.com/b.mp4" },
        { "http://[::1]:8080/a.mp4", "http://[::1]:8080/a.mp4" },
        { "file:///tmp/clip.mp4", "file:///tmp/clip.mp4" },
        { "http://example.com:99999/a.mp4", null },
        { "http://:80/a.mp4", null },
        { "http://", null },
        { "ftp://example.com/a.mp4", null },
        { "video/clip.mp4", null },
        { " ", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Players_take_web_addresses_in_their_escaped_form(string address, string? forPlayer)
    {
        // Both answers come from the same row, so acceptance and conversion cannot drift apart
        // unnoticed. ForPlayer is called only for accepted addresses; its behaviour on refused
        // ones is not tested.
        Assert.Equal(forPlayer != null, MediaAddress.IsAcceptable(address));
        if (forPlayer != null) Assert.Equal(forPlayer, MediaAddress.ForPlayer(address));
    }
}
