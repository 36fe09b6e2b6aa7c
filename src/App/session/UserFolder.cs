namespace Brelmont.Scripts;

/// <summary>
/// The signed-in user's own folder under "/UserInfo/", named by one safe segment of the user name. A name
/// with nothing usable in it gives no folder, so nothing is written or deleted for it.
/// </summary>
public static class UserFolder
{
    public const string LoginDataFile = "loginData.txt";

    /// <summary>"/UserInfo/" + the safe name + "/", or null.</summary>
    public static string? For(string? userName)
    {
        if (SafeName.Readable(userName).All(c => c is '_' or '.' or ' ')) return null;
        return "/UserInfo/" + SafeName.Segment(userName) + "/";
    }

    public static string? LoginDataPath(string? userName) => For(userName) is { } folder ? folder + LoginDataFile : null;
}
