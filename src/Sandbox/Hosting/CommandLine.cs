/*
 * Turns the argument array into one record of settings. Parse walks the arguments once, collecting
 * values in locals that start at their defaults, and checks rules between options only after the
 * walk, so options may come in any order. Count checks the three size options, while the port and
 * the status have their own range checks. Bad input ends in an ArgumentException whose message
 * names the option.
 */
using System.Globalization;
using Sandbox.Data;

namespace Sandbox.Hosting;

/// <summary>The sandbox's command-line options.</summary>
public sealed record CommandLine(int Port, string? Urls, string? MediaFolder, string? SeedFolder, string? HashPassword, string? WriteCoursesTo,
    bool TestMode = false, int? AnswerStatus = null, SeedScale? Scale = null, bool WholeLists = false, bool NoteAnswerEnds = false)
{
    public const int DefaultPort = 5317;

    /// <summary>
    /// Option names match exactly, case included, and a repeated value option keeps its last value.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        int port = DefaultPort;
        string? urls = null, media = null, seed = null, hash = null, write = null;
        var testMode = false;
        int? answer = null;
        int? courses = null, enrolled = null, notifications = null;
        bool whole = false, noteEnds = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then lands on the next option. When
            // the value is missing, i has not moved and args[i] still names the option in the
            // message. The value is taken as it stands: after "--seed", even a text starting with
            // "--" becomes the folder.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--port":
                    var text = Next();
                    // NumberStyles.None accepts digits only, without sign or spaces, so "-1"
                    // already fails to parse and only the upper bound needs a test. Port 0 is
                    // accepted.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new ArgumentException($"--port takes a number from 0 to 65535, not \"{text}\".");
                    break;
                case "--urls": urls = Next(); break;
                case "--media": media = Next(); break;
                case "--seed": seed = Next(); break;
                case "--hash-password": hash = Next(); break;
                case "--write-courses": write = Next(); break;
                case "--test-mode": testMode = true; break;
                case "--answer":
                    var code = Next();
                    if (!int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var status) || status is < 400 or > 599)
                        throw new ArgumentException($"--answer takes an HTTP error status from 400 to 599, not \"{code}\".");
                    answer = status;
                    break;
                case "--courses": courses = Count("--courses", Next(), 1_000_000); break;
                case "--enrolled": enrolled = Count("--enrolled", Next(), 10); break;
                case "--notifications": notifications = Count("--notifications", Next(), 1_000_000); break;
                case "--whole-lists": whole = true; break;
                case "--note-answer-ends": noteEnds = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // This has to wait until the loop is over, because "--enrolled 3 --courses 50" is as valid
        // as the reverse order.
        if (enrolled != null && courses == null)
            throw new ArgumentException("--enrolled says how many of every ten courses are the user's own; it needs --courses.");
        // Scale stays null unless a count was given, which tells "keep the seed as it is" from a
        // scaled seed. With "--notifications 20" alone the result is SeedScale(null, 7, 20): the
        // courses stay seeded and the share has no generated courses to apply to.
        var scale = courses != null || notifications != null
            ? new SeedScale(courses, enrolled ?? SeedScale.DefaultEnrolledTenths, notifications)
            : null;
        return new CommandLine(port, urls, media, seed, hash, write, testMode, answer, scale, whole, noteEnds);
    }

    /// <summary>
    /// Zero is a valid count and differs from leaving the option out, which gives null. The limit
    /// is included, and the message prints it with group separators, as in 1,000,000.
    /// </summary>
    private static int Count(string option, string text, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= max
            ? n
            : throw new ArgumentException($"{option} takes a number from 0 to {max.ToString("N0", CultureInfo.InvariantCulture)}, not \"{text}\".");

    /// <summary>
    /// The 7 shown for --enrolled is typed by hand and has to follow
    /// SeedScale.DefaultEnrolledTenths.
    /// </summary>
    public const string Usage =
        "Sandbox [--port N | --urls http://127.0.0.1:N] [--media DIR] [--seed DIR] [--test-mode] [--answer STATUS]\n" +
        "        [--courses N [--enrolled K]] [--notifications M] [--whole-lists] [--note-answer-ends]\n" +
        "  --answer STATUS                   answer every app request with that HTTP status (media still served)\n" +
        "  --courses N [--enrolled K]        N generated courses in place of the seeded ones, K of every 10 the user's own (7)\n" +
        "  --notifications M                 M generated notifications in place of the seeded ones (alerts stay)\n" +
        "  --whole-lists                     home rows and notification lists sent whole in one answer, not paged\n" +
        "  --note-answer-ends                log the size of every app answer and when its last byte went out (monotonic clock)\n" +
        "Sandbox --hash-password TEXT        print a password hash for users.json\n" +
        "Sandbox --write-courses FILE        rewrite courses.json from categories.json";
}
