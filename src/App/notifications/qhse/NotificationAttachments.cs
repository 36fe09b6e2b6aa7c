namespace Brelmont.Scripts;

/// <summary>
/// Where notification attachments are kept for the offline viewer: one folder, each file named by the
/// last part of its address, made into one safe name so that no address can reach outside the folder.
/// </summary>
public static class NotificationAttachments
{
    public const string OfflineFolder = "/UserInfo/OfflineNotification/";
    public const string Folder = OfflineFolder + "NotificationAttachment/";

    /// <summary>The text after the last "/" of the address, query included, as one safe file name.</summary>
    public static string FileName(string attachmentUrl)
    {
        var slash = attachmentUrl.LastIndexOf('/');
        return SafeName.Segment(slash >= 0 ? attachmentUrl[(slash + 1)..] : attachmentUrl);
    }

    /// <summary>The data-folder path of a full path inside the data folder, or null for one outside it.</summary>
    public static string? RelativeToData(string dataRoot, string fullPath)
    {
        var root = Path.GetFullPath(dataRoot).TrimEnd(Path.DirectorySeparatorChar);
        var path = Path.GetFullPath(fullPath);
        if (path == root) return "/";
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return "/" + Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>Data-folder path of the copy an online popup writes, by the file's own name.</summary>
    public static string PathOf(string attachmentUrl) => Folder + FileName(attachmentUrl);

    /// <summary>
    /// Data-folder path of one notice's offline copy: a folder per notice id, so that two notices whose
    /// files share a name keep two files.
    /// </summary>
    public static string KeptPathOf(string notificationId, string attachmentUrl) =>
        Folder + SafeName.Segment(notificationId) + "/" + FileName(attachmentUrl);
}
