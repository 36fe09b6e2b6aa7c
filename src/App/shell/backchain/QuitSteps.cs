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
        folder.WriteAllBytes(SearchHistoryPath(userFirstName), SearchDataBytes(history));
    }

    /// <summary>{"HomeSearchData":[...]} in ASCII; characters outside it become "?".</summary>
    public static byte[] SearchDataBytes(IReadOnlyList<string> history)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, IReadOnlyList<string>> { ["HomeSearchData"] = history },
            new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Encoding.ASCII.GetBytes(json);
    }
}
