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
        var segment = SafeName.Segment(userName);
        return segment.All(c => c is '_' or '.' or ' ') ? null : "/UserInfo/" + segment + "/";
    }

    public static string? LoginDataPath(string? userName) => For(userName) is { } folder ? folder + LoginDataFile : null;
}
