/*
 * Checks rules that can be worked out from their arguments alone, without starting the app: player
 * sizes, text limits, file names, rows of the offline viewer and the warning text. The rows sit on
 * both sides of each limit, so moving one by a single step makes a test fail.
 */
using Brelmont.App.Tests.Fakes;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Qhse;

/// <summary>The fixed rules of the notification popups, the QHSE player sizes and the kept attachments.</summary>
public sealed class QhseRulesTests
{
    /// <summary>
    /// A wide clip keeps its widths and the heights follow: 760 * 1080 / 1920 = 427.5 and 1555 *
    /// 1080 / 1920 = 874.6875. A tall one keeps the heights 391, 461 and 887 and the widths follow:
    /// 465 * 720 / 1280 = 261.5625 and 887 * 720 / 1280 = 498.9375.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 760, 427.5, 753, 427.5, 1555, 874.6875)]
    [InlineData(720, 1280, 261.5625, 391, 261.5625, 461, 498.9375, 887)]
    // A clip of exactly 760 : 465 takes the second branch.
    [InlineData(760, 465, 760, 391, 760, 461, 1449.7204, 887)]
    public void Player_sizes_follow_the_clip(int w, int h, double planeW, double planeH, double portW, double portH, double landsW, double landsH)
    {
        var s = QhseVideoSizes.For(w, h);
        Assert.Equal(planeW, s.PlaneWidth, 0.001);
        Assert.Equal(planeH, s.PlaneHeight, 0.001);
        Assert.Equal(portW, s.PortWidth, 0.001);
        Assert.Equal(portH, s.PortHeight, 0.001);
        Assert.Equal(landsW, s.LandsWidth, 0.001);
        Assert.Equal(landsH, s.LandsHeight, 0.001);
    }

    [Fact]
    public void A_clip_without_a_size_is_laid_out_as_sixteen_by_nine() =>
        Assert.Equal(QhseVideoSizes.For(1920, 1080), QhseVideoSizes.For(0, 0));

    /// <summary>
    /// The limit counts the letters kept, not the dots: 36 letters at limit 35 become 35 plus
    /// "...", which is 38 characters.
    /// </summary>
    [Theory]
    [InlineData(35, 35, false)]
    [InlineData(36, 35, true)]
    [InlineData(40, 40, false)]
    [InlineData(41, 40, true)]
    public void Texts_are_cut_only_past_their_limit(int length, int limit, bool cut)
    {
        var text = new string('a', length);
        var shown = QhseText.Cut(text, limit);
        Assert.Equal(cut ? new string('a', limit) + "..." : text, shown);
    }

    [Theory]
    [InlineData(240, 30)]
    [InlineData(241, 29)]
    public void A_long_offline_description_is_set_smaller(int length, float size) =>
        Assert.Equal(size, QhseText.OfflineDescriptionSize(new string('d', length)));

    /// <summary>
    /// The name is the last part of the address. Where it has to be altered, as with the "?" or
    /// with "..", a "~" and twelve hex digits follow; a "~" at the end of the expected name stands
    /// for that.
    /// </summary>
    [Theory]
    [InlineData("https://server.test/media/pdf/sample.pdf", "sample.pdf")]
    [InlineData("https://server.test/files/plan.pdf?v=2", "plan.pdf_v=2~")]
    [InlineData("plan.pdf", "plan.pdf")]
    [InlineData("null", "null")]
    [InlineData("https://server.test/a/..", "_~")]
    [InlineData("https://server.test/a/", "_~")]
    public void An_attachment_is_kept_under_one_safe_name(string url, string name)
    {
        var file = NotificationAttachments.FileName(url);
        if (name.EndsWith('~')) Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(name) + "[0-9a-f]{12}$", file);
        else Assert.Equal(name, file);
        Assert.Equal("/UserInfo/OfflineNotification/NotificationAttachment/" + file, NotificationAttachments.PathOf(url));
    }

    /// <summary>
    /// Among type "7" messages, kinds "0" and "1" need no file, "2" and "4" need their kept file,
    /// and other kinds get no row. Another type gets none even with a file.
    /// </summary>
    [Theory]
    [InlineData("7", "0", false, true)]
    [InlineData("7", "1", false, true)]
    [InlineData("7", "4", true, true)]
    [InlineData("7", "4", false, false)]
    [InlineData("7", "2", true, true)]
    [InlineData("7", "2", false, false)]
    [InlineData("7", "3", true, false)]
    [InlineData("7", "null", true, false)]
    [InlineData("7", "", true, false)]
    [InlineData("1", "0", true, false)]
    public void The_offline_viewer_lists_only_messages_it_can_open(string type, string attachment, bool fileKept, bool row)
    {
        var item = QhseHarness.Item("5", type, attachment, url: "https://server.test/media/doc.pdf");
        // The lookup is passed in as a function, so no file has to exist on disk.
        Assert.Equal(row, OfflineNotificationManager.HasRow(item, _ => fileKept));
    }

    [Fact]
    public void The_warning_names_the_size_as_the_server_sent_it() =>
        Assert.Equal("It will use 3.2 MB of internet data. Tap 'Continue' to proceed.", VideoAppStartScript.FileSizeWarningMessage("3.2 MB"));
}
