using System.Text.RegularExpressions;

namespace Brelmont.Scripts;

/// <summary>Where a code went, shown without giving the whole address away.</summary>
public static class ContactMask
{
    private static readonly Regex Inner = new(@"(?<=[\w]{1})[\w\-._+%]*(?=[\w]{1}@)",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    /// <summary>The local part keeps its first and last character; the domain stays as it is.</summary>
    public static string Email(string address) => Inner.Replace(address, m => new string('*', m.Length));

    public static string EmailLine(string address) => "Email: " + Email(address);

    /// <summary>A number longer than four characters shows only its last four.</summary>
    public static string PhoneLine(string number) =>
        number.Length > 4 ? "Phone: XXXXXX" + number[^4..] : "Phone: " + number;
}
