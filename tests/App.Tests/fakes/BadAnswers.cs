using System.Text;
using Brelmont.Platform.Web;

namespace Brelmont.App.Tests.Fakes;

/// <summary>
/// Answers a load must report as failed, never read as empty. The last two are what the web client
/// gives for a connection closed mid-answer and for an answer slower than the time-out (both checked
/// against a real socket in the web client's own tests).
/// </summary>
public static class BadAnswers
{
    public static TheoryData<string, FakeAnswer> All(string goodAnswer)
    {
        var validWithBadBytes = Encoding.UTF8.GetBytes(goodAnswer);
        var bytes = validWithBadBytes.Take(validWithBadBytes.Length - 1).Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(validWithBadBytes[^1..]).ToArray();
        var quote = goodAnswer.LastIndexOf('"');
        var badInString = quote > 0
            ? Encoding.UTF8.GetBytes(goodAnswer[..quote]).Concat(new byte[] { 0xFF, 0xFE }).Concat(Encoding.UTF8.GetBytes(goodAnswer[quote..])).ToArray()
            : bytes;
        return new TheoryData<string, FakeAnswer>
        {
            { "truncated", FakeAnswer.Ok(goodAnswer[..(goodAnswer.Length / 2)]) },
            { "an HTML page with 200", FakeAnswer.Ok("<!DOCTYPE html><html><body><h1>Maintenance</h1></body></html>") },
            { "empty", FakeAnswer.Ok("") },
            { "invalid UTF-8", FakeAnswer.Data(badInString) },
            { "10,000-deep nesting", FakeAnswer.Ok(new string('[', 10_000) + new string(']', 10_000)) },
            { "wrong types", FakeAnswer.Ok("{\"status\":1,\"message\":[\"x\"],\"videos\":7,\"categories\":\"none\",\"totalCourse\":{}}") },
            { "nulls", FakeAnswer.Ok("{\"status\":null,\"message\":null,\"videos\":null,\"categories\":null}") },
            { "a JSON list, not an object", FakeAnswer.Ok("[]") },
            { "401", FakeAnswer.Status(401, "<html>Unauthorized</html>") },
            { "403", FakeAnswer.Status(403, "{\"status\":\"fail\"}") },
            { "500", FakeAnswer.Status(500, "<html>Internal Server Error</html>") },
            { "503", FakeAnswer.Status(503, "") },
            { "a closed connection", FakeAnswer.ConnectionFailure("Cannot connect to destination host server.test: The response ended prematurely.") },
            { "a 30 s answer", FakeAnswer.ConnectionFailure("Request timeout after 120 s") },
        };
    }
}
