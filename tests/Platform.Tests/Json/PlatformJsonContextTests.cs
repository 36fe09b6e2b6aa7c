using System.Text.Json;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Tests.Json;

public sealed class PlatformJsonContextTests
{
    public static TheoryData<Dictionary<string, string>> Maps => new()
    {
        new Dictionary<string, string>(),
        new Dictionary<string, string> { ["pushid"] = "a+b/c=" },
        new Dictionary<string, string> { ["z"] = "1", ["a"] = "Ελληνικά \"<&>\"\n\t\u0001", ["m"] = "" },
    };

    // The secrets file, the push body and the hand-over file are read by earlier builds, the server and the
    // sister apps: the generated metadata must write what the reflection serializer wrote.
    [Theory]
    [MemberData(nameof(Maps))]
    public void Writes_and_reads_as_the_reflection_serializer_does(Dictionary<string, string> map)
    {
        var before = JsonSerializer.Serialize(map);
        Assert.Equal(before, JsonSerializer.Serialize(map, PlatformJsonContext.Default.DictionaryStringString));
        Assert.Equal(before, JsonSerializer.Serialize(map, PlatformJsonContext.Default.IReadOnlyDictionaryStringString));
        Assert.Equal(map, JsonSerializer.Deserialize(before, PlatformJsonContext.Default.DictionaryStringString));
    }
}
