using System.Text.RegularExpressions;

namespace Brelmont.Scripts;

/// <summary>The form checks of the account flows; each returns the first message that applies, or null.</summary>
public static class AccountRules
{
    public const int MinPasswordLength = 4;
    private static readonly Regex UserNameCharacters = new(@"^[a-zA-Z0-9@\-_.]*$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    public static bool IsEmail(string text) =>
        !text.Contains(' ') && UserManagementController.ValidEmailRegex.IsMatch(text);

    public static string? SignUp(string userName, string email)
    {
        if (userName == "") return "Please enter username.";
        if (userName.Contains(' ')) return "Space is not allowed in username.";
        if (userName.Length < 4) return "Username should be 4 or more than 4 characters.";
        if (!UserNameCharacters.IsMatch(userName))
            return "Only smaller case alphabets, numbers and following symbols @ . _ - are allowed in username.";
        if (email == "") return "Please enter email address.";
        if (!IsEmail(email)) return "Invalid email address format.";
        return null;
    }

    public static string? Registration(string fullName, string rank, string password, string confirm)
    {
        if (fullName == "") return "Please enter full name.";
        if (rank is "" or "Select Rank") return "Please select rank.";
        if (password == "") return "Please enter password.";
        if (confirm == "") return "Please enter confirm password.";
        if (password.Length < MinPasswordLength) return "Password must be at least 4 characters long.";
        if (!Sendable(password)) return UserManagementController.PasswordNotSendable;
        if (confirm != password) return "Password and confirm password does not match.";
        return null;
    }

    /// <summary>The first-login change: nothing is asked of the old password.</summary>
    public static string? FirstLoginChange(string password, string confirm)
    {
        if (password == "") return "Please enter password.";
        if (password.Length < MinPasswordLength) return "Password must be at least 4 characters long.";
        if (!Sendable(password)) return UserManagementController.PasswordNotSendable;
        if (confirm == "") return "Please confirm your password.";
        if (confirm != password) return "New password and confirm password does not match.";
        return null;
    }

    /// <summary>The settings screen's change, which asks for the current password.</summary>
    public static string? SettingsChange(string current, string password, string confirm)
    {
        if (current == "") return "Please enter current password.";
        if (password == "") return "Please enter new password.";
        if (password.Length < MinPasswordLength) return "New password must be at least 4 characters long.";
        if (!Sendable(password)) return UserManagementController.PasswordNotSendable;
        if (confirm == "") return "Please enter confirm password.";
        if (confirm != password) return "New password and confirm password does not match.";
        return null;
    }

    /// <summary>The recovery reset has no separate message for an empty password.</summary>
    public static string? Reset(string password, string confirm)
    {
        if (password.Length < MinPasswordLength) return "Password must be at least 4 characters long.";
        if (!Sendable(password)) return UserManagementController.PasswordNotSendable;
        if (confirm != password) return "Password did not match";
        return null;
    }

    /// <summary>The account deletion's confirmation asks for the current password.</summary>
    public static string? Deletion(string password) => password == "" ? "Please enter password" : null;

    /// <summary>
    /// The field cipher carries ASCII only: any other character of a new password would reach the server
    /// changed. A current password is sent as the cipher carries it, since it may have been set elsewhere.
    /// </summary>
    public static bool Sendable(string password) => System.Text.Ascii.IsValid(password);

    /// <summary>
    /// The message for a typed field the field cipher cannot carry, naming each character it would turn
    /// into "?"; null when every character goes through.
    /// </summary>
    public static string? NotSendable(string field, string text)
    {
        if (Sendable(text)) return null;
        var refused = new List<string>();
        foreach (var rune in text.EnumerateRunes())
            if (!rune.IsAscii && !refused.Contains(rune.ToString())) refused.Add(rune.ToString());
        return "The " + field + " cannot be sent with " + string.Join(" ", refused) + ": please use English letters and signs.";
    }

    /// <summary>Day and month of a "/" date exchanged; anything but three parts gives "".</summary>
    public static string SwapDayAndMonth(string date)
    {
        var parts = date.Split('/');
        return parts.Length == 3 ? parts[1] + "/" + parts[0] + "/" + parts[2] : "";
    }
}
