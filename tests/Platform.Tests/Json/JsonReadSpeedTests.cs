using System.Diagnostics;
using System.Text;
using Brelmont.Platform.Json;

namespace Brelmont.Platform.Tests.Json;

public sealed class JsonReadSpeedTests
{
    private static string CourseAnswer(int records)
    {
        var sb = new StringBuilder("{\"status\":\"success\",\"videos\":[");
        for (var i = 0; i < records; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"id\":\"{i}\",\"fullname\":\"Course {i} – fire safety\",\"category_id\":\"{i % 17}\",")
              .Append($"\"thumbnail\":\"https:\\/\\/cdn.example\\/thumbs\\/{i}.png\",\"uploadon\":\"2024\\/01\\/05\",")
              .Append("\"discription\":\"Line one\\r\\nLine two with \\\"quotes\\\" &amp; more text to read\",")
              .Append($"\"duration\":{i * 3},\"has_quiz\":\"true\",\"is_favourite\":\"false\",\"videoStatus\":\"2\",")
              .Append("\"hls_url\":\"https:\\/\\/media.example\\/v\\/master.m3u8\",\"tags\":[\"a\",\"b\",\"c\"]}");
        }
        return sb.Append("]}").ToString();
    }

    private static long Best(Func<int> action, int runs)
    {
        var best = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            if (action() <= 0) throw new InvalidOperationException("nothing read");
            best = Math.Min(best, sw.ElapsedTicks);
        }
        return best;
    }

    private static int ReadIds(JNode videos)
    {
        var sink = 0;
        for (var i = 0; i < videos.Count; i++) sink += videos[i]["id"].Value.Length;
        return sink;
    }

    // Indexing must not walk a long array from its start each time: sixteen times the records may cost
    // about sixteen times as long, not two hundred and fifty-six. The wide gap between the two keeps a
    // busy machine (other test classes run beside this one) from reading as the fault.
    [Fact]
    public void Walking_an_array_by_index_grows_linearly_with_its_length()
    {
        var small = JsonNodeReader.Parse(CourseAnswer(1000))["videos"];
        var large = JsonNodeReader.Parse(CourseAnswer(16000))["videos"];
        Best(() => ReadIds(small), 5);
        Best(() => ReadIds(large), 2);

        var smallTime = Best(() => ReadIds(small), 15);
        var largeTime = Best(() => ReadIds(large), 5);

        Assert.True(largeTime < 64 * smallTime, $"1000 records: {smallTime} ticks, 16000 records: {largeTime}");
    }

    [Fact]
    public void Reading_a_thousand_records_gives_every_value()
    {
        var videos = JsonNodeReader.Parse(CourseAnswer(1000))["videos"];
        Assert.Equal(1000, videos.Count);
        Assert.Equal("999", videos[999]["id"].Value);
        Assert.Equal("https://cdn.example/thumbs/500.png", videos[500]["thumbnail"].Value);
        Assert.Equal("https://cdn.example/thumbs/3.png", videos[3]["thumbnail"].Value);
        Assert.Equal("Line one\\r\\nLine two with \\quotes\\ &amp; more text to read", videos[10]["discription"].Value);
        Assert.Equal("[a,b,c]", videos[0]["tags"].Value);
        // Out-of-order reads after sequential ones still find the right nodes.
        Assert.Equal("2", videos[2]["id"].Value);
        Assert.Equal("true", videos[2]["has_quiz"].Value);
        Assert.Equal("2", videos[2]["id"].Value);
    }
}
