/*
 * Splits the cost of the course feed benchmark into separately timed stages and prints a median
 * for each. Run borrows that benchmark's Setup for the answer text, the cipher and the settings,
 * and prepares the other inputs before any clock starts. The stages are a table of delegates that
 * one loop runs in order. They overlap, so their medians are to be compared and not summed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Brelmont.Platform.Json;
using Brelmont.Scripts;

namespace Benchmarks;

/// <summary>
/// Where the feed parse's time goes: each stage of the course-feed benchmark's answer timed on its own,
/// the stages taken in turn every round, medians printed. Also the two ways of deciphering an address:
/// the one reused transform against a span one-shot call per address. Run: dotnet Benchmarks.dll feed-stages [ROUNDS]
/// </summary>
public static class FeedStages
{
    public static int Run(string[] args)
    {
        var rounds = FrameRuns.At(args, 0, 300);
        var feed = new CourseFeedParsingBenchmark();
        // No benchmark runner is at work here, so Setup is called by hand. Until it has run,
        // AnswerText is empty and AppServices.Current is not filled by it.
        feed.Setup();
        var answer = feed.AnswerText;
        var cipher = AppServices.Current!.FieldCipher;
        var settings = AppServices.Current!.Settings;
        // Steps over each member without reading its value and keeps nothing, which leaves the
        // cost of scanning the text.
        var passOver = new RecordLists("videos", (ref JsonRecord r) =>
        {
            while (r.NextMember())
            {
            }
            return null;
        });
        // Parsed once, outside the timing, so the filing stage is not charged for the parse.
        var parsed = Videodata.ParseFeed(answer);

        // Three addresses for each of 1,000 courses: i = 7 gives hls/2/1.m3u8.
        var addresses = Enumerable.Range(0, 3000).Select(i => cipher.AESEncryption($"https://media.example/hls/{i / 3}/{i % 3}.m3u8")).ToArray();
        // The Base64 part ends at the colon. It is decoded here, so the span stage starts from raw
        // bytes while the other deciphering stage starts from text.
        var blobs = addresses.Select(t => Convert.FromBase64String(t[..t.IndexOf(':')])).ToArray();
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(settings.FieldCipherKey);
        var iv = Encoding.ASCII.GetBytes(settings.FieldCipherIv);

        var stages = new (string What, Func<int> Run)[]
        {
            ("bare JsonDocument parse (the anchor)", feed.BareJsonDocumentParse),
            ("the answer as a tree, records as rows", () => JsonNodeReader.Parse(answer).Count),
            ("the answer with its records passed over unread", () => JsonNodeReader.Parse(answer, passOver).Count),
            ("the answer with its course records read, addresses kept", () => Videodata.ParseFeed(answer).Count),
            ("filing an answer read before (addresses deciphered)", () => FileParsed(parsed)),
            ("the whole benchmark: read, deciphered, filed", feed.ParseIntoCourseStore),
            ("3,000 addresses, three a call through the reused transform", () =>
            {
                var plain = new string[3];
                // Steps by three, so the number of addresses has to stay a multiple of three or
                // the last call would index past the end.
                for (var i = 0; i < addresses.Length; i += 3) cipher.AESDecryption([addresses[i], addresses[i + 1], addresses[i + 2]], plain);
                return plain[0].Length;
            }),
            ("3,000 addresses, a span DecryptCbc call each", () =>
            {
                // The longest address here has 36 characters. DecryptCbc throws when the plain
                // text does not fit its destination.
                Span<byte> plain = stackalloc byte[256];
                var n = 0;
                // DecryptCbc returns the number of bytes written, which cuts the buffer to the
                // current address and hides leftovers of a longer one.
                foreach (var blob in blobs) n += Encoding.ASCII.GetString(plain[..aes.DecryptCbc(blob, iv, plain, PaddingMode.PKCS7)]).Length;
                return n;
            }),
        };
        var times = stages.Select(_ => new List<double>()).ToArray();
        // The first 20 rounds run unrecorded to let the JIT settle: with 300 rounds asked for,
        // rounds 20 to 319 count.
        for (var round = 0; round < rounds + 20; round++)
        {
            // Taking every stage once a round spreads a drift in machine load over all of them
            // instead of loading it onto one.
            for (var s = 0; s < stages.Length; s++)
            {
                var t = Stopwatch.GetTimestamp();
                stages[s].Run();
                if (round >= 20) times[s].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        for (var s = 0; s < stages.Length; s++) Console.WriteLine($"{stages[s].What}: median {WholeProcesses.Median(times[s]):F2} ms");
        // The first field of /proc/loadavg is the one-minute load average, a hint of how noisy the
        // run was; the file exists on Linux.
        Console.WriteLine($"{rounds} rounds, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }

    private static int FileParsed(Brelmont.Platform.Json.JNode root)
    {
        var store = new Videodata { firstHomePanelFlag = false };
        store.ReadSuggestedBuckets(root, rebuildRows: false);
        return store.videoid_List.Count;
    }
}
