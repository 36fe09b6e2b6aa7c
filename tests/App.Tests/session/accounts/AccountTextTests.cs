/*
 * Checks the text rules of the account screens: masked contact lines, the date swap, form
 * validation and the platform version. The methods under test are static and take plain strings,
 * so no app or sandbox is started here. The AccountRules methods return the message to show, or
 * null when the input is accepted. The last groups run several forms through one shared check,
 * each form wrapped as a function from one password to its message.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Accounts;

public sealed class AccountTextTests
{
    /// <summary>
    /// The number of stars is the length of the local part minus two: marina has six characters and
    /// gets four stars. One or two characters leave nothing between first and last, so the address
    /// is shown whole. Dots and signs count like letters, and the domain is untouched.
    /// </summary>
    [Theory]
    [InlineData("marina@fleet.example", "m****a@fleet.example")]
    [InlineData("ab@fleet.example", "ab@fleet.example")]
    [InlineData("a@fleet.example", "a@fleet.example")]
    [InlineData("abc@fleet.example", "a*c@fleet.example")]
    [InlineData("j.o-h+n%x@fleet.example", "j*******x@fleet.example")]
    [InlineData("first.last@sub.fleet.example", "f********t@sub.fleet.example")]
    public void An_email_keeps_the_first_and_last_character_of_its_local_part(string address, string shown) =>
        Assert.Equal("Email: " + shown, ContactMask.EmailLine(address));

    /// <summary>
    /// The mask is six X characters whatever the length, so 12345 becomes XXXXXX2345 although only
    /// one digit is hidden. Four characters or fewer are shown as they are.
    /// </summary>
    [Theory]
    [InlineData("", "Phone: ")]
    [InlineData("1234", "Phone: 1234")]
    [InlineData("12345", "Phone: XXXXXX2345")]
    [InlineData("+447700900101", "Phone: XXXXXX0101")]
    public void A_number_longer_than_four_shows_only_its_last_four(string number, string shown) =>
        Assert.Equal(shown, ContactMask.PhoneLine(number));

    /// <summary>
    /// Only the position of the parts matters: 24/12/1990 and 12/24/1990 turn into each other, with
    /// no check that either is a real date. Anything that does not split on slashes into exactly
    /// three parts gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("24/12/1990", "12/24/1990")]
    [InlineData("12/24/1990", "24/12/1990")]
    [InlineData("1/2/3", "2/1/3")]
    [InlineData("", "")]
    [InlineData("24-12-1990", "")]
    [InlineData("24/12", "")]
    [InlineData("24/12/1990/1", "")]
    public void The_date_swap_exchanges_day_and_month_of_three_parts_only(string date, string swapped) =>
        Assert.Equal(swapped, UserManagementController.changeDateFormat(date));

    /// <summary>
    /// The user name is checked before the address, and its rules run in order: empty, space,
    /// length, allowed characters. So "an na" gets the message about spaces, not the one about
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.example", "Please enter username.")]
    [InlineData("an na", "a@b.example", "Space is not allowed in username.")]
    [InlineData("ann", "a@b.example", "Username should be 4 or more than 4 characters.")]
    [InlineData("anna!", "a@b.example", "Only smaller case alphabets, numbers and following symbols @ . _ - are allowed in username.")]
    [InlineData("anna", "", "Please enter email address.")]
    [InlineData("anna", "not-an-address", "Invalid email address format.")]
    [InlineData("anna", "a b@fleet.example", "Invalid email address format.")]
    [InlineData("anna", "anna@fleet.example", null)]
    [InlineData("Anna.M-1_@x", "anna@fleet.example", null)]
    public void Sign_up_rules_stop_at_the_first_that_fails(string user, string email, string? message) =>
        Assert.Equal(message, AccountRules.SignUp(user, email));

    /// <summary>
    /// The prompt text "Select Rank" counts as no choice, just like an empty rank. An empty
    /// password is also shorter than four characters, and an empty confirmation also differs from
    /// the password, so the checks for empty fields must come before those for length and match.
    /// </summary>
    [Theory]
    [InlineData("", "Master", "pass", "pass", "Please enter full name.")]
    [InlineData("Anna Marsh", "Select Rank", "pass", "pass", "Please select rank.")]
    [InlineData("Anna Marsh", "", "pass", "pass", "Please select rank.")]
    [InlineData("Anna Marsh", "Master", "", "pass", "Please enter password.")]
    [InlineData("Anna Marsh", "Master", "pass", "", "Please enter confirm password.")]
    [InlineData("Anna Marsh", "Master", "abc", "abc", "Password must be at least 4 characters long.")]
    [InlineData("Anna Marsh", "Master", "abcd", "abce", "Password and confirm password does not match.")]
    [InlineData("Anna Marsh", "Master", "abcd", "abcd", null)]
    public void Registration_rules(string name, string rank, string password, string confirm, string? message) =>
        Assert.Equal(message, AccountRules.Registration(name, rank, password, confirm));

    /// <summary>
    /// With both fields empty the password message wins. An empty confirmation gets its own message
    /// before the two are compared.
    /// </summary>
    [Theory]
    [InlineData("", "", "Please enter password.")]
    [InlineData("abc", "abc", "Password must be at least 4 characters long.")]
    [InlineData("abcd", "", "Please confirm your password.")]
    [InlineData("abcd", "abcx", "New password and confirm password does not match.")]
    [InlineData("abcd", "abcd", null)]
    public void First_login_change_rules(string password, string confirm, string? message) =>
        Assert.Equal(message, AccountRules.FirstLoginChange(password, confirm));

    /// <summary>
    /// An empty password has length 0 and so falls under the rule of four characters.
    /// </summary>
    [Theory]
    [InlineData("", "", "Password must be at least 4 characters long.")]
    [InlineData("abc", "abc", "Password must be at least 4 characters long.")]
    [InlineData("abcd", "abcx", "Password did not match")]
    [InlineData("abcd", "abcd", null)]
    public void Reset_rules_have_no_separate_empty_message(string password, string confirm, string? message) =>
        Assert.Equal(message, AccountRules.Reset(password, confirm));

    /// <summary>
    /// An accented letter, a dash outside ASCII and a symbol that takes two UTF-16 units. Each
    /// password is well over four characters, so the length rule cannot be what refuses it.
    /// </summary>
    private static readonly string[] NotAscii = ["Hafen-Lücht-1", "Harbour\u2013Light-1", "Anchor-\U0001F6A2-9"];

    /// <summary>Every form that sets a new password, given the password in each of its new-password fields.</summary>
    public static TheoryData<string, Func<string, string?>> NewPasswordForms => new()
    {
        { "registration", p => AccountRules.Registration("Anna Marsh", "Master", p, p) },
        { "first-login change", p => AccountRules.FirstLoginChange(p, p) },
        { "settings change", p => AccountRules.SettingsChange("Harbour-Light-1", p, p) },
        { "recovery reset", p => AccountRules.Reset(p, p) },
    };

    /// <summary>
    /// Each form gets the same text in both new-password fields, so the match rule cannot fail and
    /// hide the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewPasswordForms))]
    public void A_new_password_the_field_cipher_cannot_carry_is_refused(string form, Func<string, string?> check)
    {
        foreach (var password in NotAscii)
            Assert.True(UserManagementController.PasswordNotSendable == check(password), $"{form}: {password}");
        // The counter-check: space and tilde are the first and last printable ASCII characters, so
        // a rule drawn too tightly at either end fails here.
        Assert.True(check("Harbour-Light-3 ~!") == null, $"{form}: an ASCII password passes");
    }

    /// <summary>Forms that ask for the password the account has now, which may have been set elsewhere.</summary>
    public static TheoryData<string, Func<string, string?>> CurrentPasswordForms => new()
    {
        { "settings change", p => AccountRules.SettingsChange(p, "Harbour-Light-2", "Harbour-Light-2") },
        { "account deletion", AccountRules.Deletion },
    };

    [Theory]
    [MemberData(nameof(CurrentPasswordForms))]
    public void A_current_password_goes_as_the_field_cipher_carries_it(string form, Func<string, string?> check)
    {
        // The same passwords that are refused as new ones must pass here, or a user who already
        // has one could neither change it nor delete the account.
        foreach (var password in NotAscii)
            Assert.True(check(password) == null, $"{form}: {password}");
    }

    /// <summary>
    /// Reading stops at the end of the first run, so the 30 of API-30 is ignored and 6.1 gives 6.
    /// No digits gives 0, and so does 99999999999, which is larger than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("Android OS 11 / API-30", 11)]
    [InlineData("Linux 6.1", 6)]
    [InlineData("no digits", 0)]
    [InlineData("99999999999", 0)]
    public void Platform_version_is_the_first_run_of_digits(string os, int version) =>
        Assert.Equal(version, Videodata.GetPlatformVersion(os));
}
