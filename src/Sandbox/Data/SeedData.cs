/*
 * Builds one record from the JSON files of a seed folder. Load reads each list through Read, where
 * a missing file, a JSON null or malformed JSON ends in an exception naming the path. The course
 * list goes through QuizSeed.Apply before the record is built around it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sandbox.Data;

/// <summary>The seed files: users.json, categories.json and courses.json in one folder.</summary>
public sealed record SeedData(List<SeedUser> Users, List<SeedCategory> Categories, List<SeedCourse> Courses)
{
    public static readonly JsonSerializerOptions FileOptions = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "seed");

    public static SeedData Load(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The seed folder does not exist: {folder}");
        // Areas keep their own users beside the shared file, as NAME.users.json.
        var users = Read<List<SeedUser>>(folder, "users.json");
        // The pattern needs a dot before "users", so users.json itself is not read twice. Ordinal
        // order makes the combined list the same on every machine; ids or names that repeat across
        // files are all kept.
        foreach (var extra in Directory.GetFiles(folder, "*.users.json").Order(StringComparer.Ordinal))
            users.AddRange(Read<List<SeedUser>>(folder, Path.GetFileName(extra)));
        var courses = Read<List<SeedCourse>>(folder, "courses.json");
        QuizSeed.Apply(folder, courses);
        return new SeedData(
            users,
            Read<List<SeedCategory>>(folder, "categories.json"),
            courses);
    }

    private static T Read<T>(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The seed file is missing: {path}", path);
        try
        {
            // Only the JSON literal null reaches the ?? branch; a zero-length file makes the
            // deserializer throw JsonException and is reported below as not valid.
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), FileOptions)
                   ?? throw new InvalidDataException($"The seed file {path} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The seed file {path} is not valid: {e.Message}", e);
        }
    }
}
