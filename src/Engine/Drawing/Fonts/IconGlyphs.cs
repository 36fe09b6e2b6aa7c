/*
 * Turns icon names into Unicode code points and into text that an icon font can draw. Text asks
 * Codepoint, which looks the name up in ByName and throws KeyNotFoundException when it is absent,
 * so an unknown name fails at the call instead of drawing a wrong glyph. For example, "home" gives
 * 0xE88A and then the one-character string holding U+E88A. The table is built once when the type
 * is initialised and is read-only from then on, so threads can read it without a lock.
 */
using System.Collections.Frozen;

namespace Brelmont.Engine.Drawing.Fonts;

/// <summary>Icon names (the icon font's own ligature names) and the code points that draw them.</summary>
public static class IconGlyphs
{
    /// <summary>
    /// Names match by ordinal comparison, so "Home" does not find "home". The values all lie
    /// between 0xE000 and 0xF20C, inside the private use area and below 0x10000, which is why Text
    /// yields a single UTF-16 character; a code point above 0xFFFF would yield two. Entries are set
    /// through the indexer, so a name listed twice would silently keep its last value instead of
    /// throwing.
    /// </summary>
    public static readonly FrozenDictionary<string, int> ByName = new Dictionary<string, int>
    {
        ["home"] = 0xE88A,
        ["search"] = 0xE8B6,
        ["menu"] = 0xE5D2,
        ["person"] = 0xE7FD,
        ["notifications"] = 0xE7F4,
        ["notifications_none"] = 0xE7F5,
        ["play_arrow"] = 0xE037,
        ["pause"] = 0xE034,
        ["close"] = 0xE5CD,
        ["arrow_back"] = 0xE5C4,
        ["arrow_forward"] = 0xE5C8,
        ["check"] = 0xE5CA,
        ["check_circle"] = 0xE86C,
        ["cancel"] = 0xE5C9,
        ["lock"] = 0xE897,
        ["lock_open"] = 0xE898,
        ["star"] = 0xE838,
        ["star_border"] = 0xE83A,
        ["star_half"] = 0xE839,
        ["favorite"] = 0xE87D,
        ["favorite_border"] = 0xE87E,
        ["visibility"] = 0xE8F4,
        ["visibility_off"] = 0xE8F5,
        ["settings"] = 0xE8B8,
        ["logout"] = 0xE9BA,
        ["download"] = 0xF090,
        ["picture_as_pdf"] = 0xE415,
        ["quiz"] = 0xF04C,
        ["school"] = 0xE80C,
        ["refresh"] = 0xE5D5,
        ["fullscreen"] = 0xE5D0,
        ["fullscreen_exit"] = 0xE5D1,
        ["subtitles"] = 0xE048,
        ["expand_more"] = 0xE5CF,
        ["expand_less"] = 0xE5CE,
        ["chevron_left"] = 0xE5CB,
        ["chevron_right"] = 0xE5CC,
        ["info"] = 0xE88E,
        ["help"] = 0xE887,
        ["share"] = 0xE80D,
        ["wifi"] = 0xE63E,
        ["wifi_off"] = 0xE648,
        ["category"] = 0xE574,
        ["assignment"] = 0xE85D,
        ["leaderboard"] = 0xF20C,
        ["timer"] = 0xE425,
        ["mail"] = 0xE158,
        ["phone"] = 0xE0CD,
        ["camera"] = 0xE3AF,
        ["photo"] = 0xE410,
        ["edit"] = 0xE3C9,
        ["delete"] = 0xE872,
        ["error"] = 0xE000,
        ["warning"] = 0xE002,
        ["add"] = 0xE145,
        ["remove"] = 0xE15B,
        ["filter_list"] = 0xE152,
        ["sort"] = 0xE164,
        ["more_vert"] = 0xE5D4,
        ["thumb_up"] = 0xE8DC,
        ["thumb_down"] = 0xE8DB,
        ["history"] = 0xE889,
        ["replay"] = 0xE042,
        ["skip_next"] = 0xE044,
        ["volume_up"] = 0xE050,
        ["volume_off"] = 0xE04F,
        ["calendar_today"] = 0xE935,
        ["done_all"] = 0xE877,
        ["account_circle"] = 0xE853,
        ["send"] = 0xE163,
        ["language"] = 0xE894,
        ["emoji_events"] = 0xEA23,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The code point of a named icon; throws for a name the table does not know.</summary>
    public static int Codepoint(string name) =>
        ByName.TryGetValue(name, out int cp) ? cp : throw new KeyNotFoundException($"unknown icon '{name}'");

    /// <summary>The icon as a one-character string for a text run in the icon font.</summary>
    public static string Text(string name) => char.ConvertFromUtf32(Codepoint(name));
}
