using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brelmont.Platform.Files;

namespace Brelmont.Scripts;

/// <summary>What the app leaves behind when it quits: no subtitle cache, and the search history.</summary>
public static class QuitSteps
{
    public const string SubtitleCacheFolder = "/UserInfo/SubtitlesCSVFiles/";

    /// <summary>The history file of a user; the first name becomes one safe file-name segment.</summary>
    public static string SearchHistoryPath(string userFirstName) => "/SearchData_" + SafeName.Segment(userFirstName) + ".txt";

    public static void Run(IDataFolder folder, string userFirstName, IReadOnlyList<string> history)
    {
        if (folder.DirectoryExists(SubtitleCacheFolder)) folder.DeleteDirectory(SubtitleCacheFolder);
        var path = SearchHistoryPath(userFirstName);
        var bytes = SearchDataBytes(history);
        // a history the file already holds needs no write: the write waits for the disk, and quitting with it
        if (!Holds(folder, path, bytes)) folder.WriteAllBytes(path, bytes);
    }

    private static bool Holds(IDataFolder folder, string path, byte[] bytes)
    {
        try
        {
            return folder.FileExists(path) && folder.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>{"HomeSearchData":[...]} in ASCII; characters outside it become "?".</summary>
    public static byte[] SearchDataBytes(IReadOnlyList<string> history)
    {
        // written directly: the reflection serializer's first use costs more than the rest of quitting
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("HomeSearchData");
            foreach (var entry in history) writer.WriteStringValue(entry);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.ASCII.GetBytes(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
