namespace Brelmont.Platform.Files;

/// <summary>
/// The app's persistent data folder. Paths are relative to it and written as the app writes them
/// ("/UserInfo/userjson.txt"); a path that would leave the folder is refused with an ArgumentException.
/// Every write goes to a temporary file first and is renamed into place.
/// </summary>
public interface IDataFolder
{
    /// <summary>Absolute path of the folder on disk.</summary>
    string Root { get; }

    /// <summary>Absolute path for a relative one, checked to stay inside the folder.</summary>
    string FullPath(string relativePath);

    bool FileExists(string relativePath);
    bool DirectoryExists(string relativePath);
    string ReadAllText(string relativePath);
    byte[] ReadAllBytes(string relativePath);
    void WriteAllText(string relativePath, string text);
    void WriteAllBytes(string relativePath, byte[] bytes);

    /// <summary>Replaces a file with what <paramref name="write"/> puts into the stream, written as it is made.</summary>
    void WriteStreamed(string relativePath, Action<Stream> write);
    void DeleteFile(string relativePath);

    /// <summary>Deletes a folder and everything under it; a missing folder is not an error.</summary>
    void DeleteDirectory(string relativePath);

    void CreateDirectory(string relativePath);
    DateTime DirectoryCreationTimeUtc(string relativePath);
    IReadOnlyList<string> ListFiles(string relativePath);
}
