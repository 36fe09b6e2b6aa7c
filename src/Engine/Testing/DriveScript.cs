using System.Collections;
using System.Globalization;
using Brelmont.Engine.Input;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Testing;

/// <summary>One script line: the verb and its arguments.</summary>
public sealed record DriveCommand(int Line, string Verb, IReadOnlyList<string> Args);

/// <summary>
/// A driver script: one action a line, '#' starts a comment.
///   type PATH TEXT...   click PATH   key NAME   scroll PATH VALUE   wait SECONDS
///   waitfor PATH [SECONDS]   expect PATH [SECONDS]   expect text WORDS [SECONDS]
///   screenshot FILE   resize WIDTH HEIGHT   mark NAME [PATH...] [SECONDS]   quit
/// The text of "type" is the rest of the line (it may contain spaces). Any argument may be put in double
/// quotes to hold spaces (a path to an element named by its label: click "Filters/Safety and Firefighting").
/// "expect" fails the line unless the element, or a text holding the words, is shown within the time (default 10 s).
/// "mark" logs "drive mark NAME at T s" for the first drawn frame, from this line on, that shows every PATH,
/// T being the end of that frame on the monotonic clock (Stopwatch) that other processes read too.
/// </summary>
public sealed class DriveScript
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public List<DriveCommand> Commands { get; } = new();

    /// <summary>Lines that could not be read, as "line N: problem".</summary>
    public List<string> Errors { get; } = new();

    public static DriveScript Parse(string text)
    {
        var script = new DriveScript();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int n = i + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Words(line, out bool unclosed);
            if (unclosed) { script.Errors.Add($"line {n}: a quote is not closed"); continue; }
            string verb = words[0].ToLowerInvariant();
            var args = words.Skip(1).ToList();
            string? problem = verb switch
            {
                "type" when args.Count < 1 => "type needs a path and a text",
                "type" => null,
                "click" or "screenshot" when args.Count != 1 => $"{verb} needs exactly one argument",
                "key" when args.Count != 1 || !Enum.TryParse<Key>(args[0], true, out _) => $"key needs one key name ({string.Join(", ", Enum.GetNames<Key>().Skip(1))})",
                "wait" when args.Count != 1 || !IsNumber(args[0]) => "wait needs a number of seconds",
                "waitfor" when args.Count is < 1 or > 2 || (args.Count == 2 && !IsNumber(args[1])) => "waitfor needs a path and optionally seconds",
                "scroll" when args.Count != 2 || !IsNumber(args[1]) => "scroll needs a path and a position from 0 to 1",
                "resize" when args.Count != 2 || !int.TryParse(args[0], out var w) || !int.TryParse(args[1], out var h) || w <= 0 || h <= 0
                    => "resize needs a positive width and height",
                "quit" when args.Count != 0 => "quit takes no arguments",
                "mark" when args.Count == 0 => "mark needs a name",
                "expect" when args.Count >= 1 && args[0] == "text" && (args.Count is < 2 or > 3 || (args.Count == 3 && !IsNumber(args[2])))
                    => "expect text needs the words (quoted when they hold spaces) and optionally seconds",
                "expect" when (args.Count == 0 || args[0] != "text") && (args.Count is < 1 or > 2 || (args.Count == 2 && !IsNumber(args[1])))
                    => "expect needs a path, or text and the words, and optionally seconds",
                "click" or "screenshot" or "key" or "wait" or "waitfor" or "expect" or "scroll" or "resize" or "mark" or "quit" => null,
                _ => $"unknown command '{words[0]}'",
            };
            if (problem != null) { script.Errors.Add($"line {n}: {problem}"); continue; }
            if (verb == "type")
            {
                // keep the text as written after the path; a quoted text loses its quotes
                var rest = RestAfterFirstWord(line.Substring(line.IndexOf(' ') + 1).TrimStart());
                string typed = rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest;
                args = new List<string> { args[0], typed };
            }
            script.Commands.Add(new DriveCommand(n, verb, args));
        }
        return script;
    }

    /// <summary>The line's words; a double-quoted stretch is one word without its quotes.</summary>
    internal static List<string> Words(string line, out bool unclosed)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        bool quoted = false, inWord = false;
        foreach (char c in line)
        {
            if (c == '"') { quoted = !quoted; inWord = true; continue; }
            if (!quoted && char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        if (inWord) words.Add(word.ToString());
        unclosed = quoted;
        return words;
    }

    // the text after the first word (quoted or not) of the given text
    private static string RestAfterFirstWord(string text)
    {
        int i = 0;
        if (text.StartsWith('"')) i = text.IndexOf('"', 1) + 1;
        else while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return i < text.Length ? text[(i + 1)..] : "";
    }

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, Inv, out var v) && v >= 0;

    internal static double Number(string s) => double.Parse(s, NumberStyles.Float, Inv);
}

/// <summary>
/// Runs a script one action at a time as an engine routine, so the window keeps drawing. A failing line is
/// reported with its number and the script goes on with the next line; "quit" ends the script and the app.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Driver _driver;
    private readonly DriveScript _script;

    public ScriptRunner(Driver driver, DriveScript script)
    {
        _driver = driver;
        _script = script;
        Errors.AddRange(script.Errors);
    }

    public List<string> Errors { get; } = new();
    public bool Finished { get; private set; }

    /// <summary>Default seconds for "waitfor" without a time.</summary>
    public double DefaultWaitFor { get; set; } = 10;

    /// <summary>Starts the script on the engine's routine runner.</summary>
    public Coroutine Start() => _driver.Engine.Routines.Start(Run());

    public IEnumerator Run()
    {
        foreach (var e in Errors) Log.Error($"drive script: {e}");
        // a person acts on the whole scene, which is there from the frame after the first drawn one
        while (_driver.Engine.SceneIncomplete) yield return null;
        foreach (var cmd in _script.Commands)
        {
            IEnumerator steps;
            try { steps = Steps(cmd); }
            catch (DriverException e) { Report(cmd, e.Message); continue; }
            while (true)
            {
                bool more;
                try { more = steps.MoveNext(); }
                catch (Exception e) when (e is DriverException or InvalidOperationException or ArgumentException)
                {
                    Report(cmd, e.Message);
                    break;
                }
                if (!more) break;
                yield return steps.Current;
            }
            if (cmd.Verb == "quit") break;
        }
        Finished = true;
    }

    private void Report(DriveCommand cmd, string message)
    {
        string text = $"line {cmd.Line} ({cmd.Verb}): {message}";
        Errors.Add(text);
        Log.Error($"drive script: {text}");
    }

    private IEnumerator Steps(DriveCommand c) => c.Verb switch
    {
        "type" => _driver.TypeSteps(c.Args[0], c.Args[1]),
        "click" => _driver.ClickSteps(c.Args[0]),
        "key" => _driver.KeySteps(Enum.Parse<Key>(c.Args[0], true)),
        "scroll" => _driver.ScrollSteps(c.Args[0], (float)DriveScript.Number(c.Args[1])),
        "wait" => _driver.WaitSecondsSteps(DriveScript.Number(c.Args[0])),
        "waitfor" => _driver.WaitSteps(() => _driver.IsActive(c.Args[0]),
            c.Args.Count > 1 ? DriveScript.Number(c.Args[1]) : DefaultWaitFor, $"'{c.Args[0]}' did not become active"),
        "expect" when c.Args[0] == "text" && c.Args.Count >= 2 => _driver.WaitSteps(() => _driver.IsTextShown(c.Args[1]),
            c.Args.Count > 2 ? DriveScript.Number(c.Args[2]) : DefaultWaitFor, $"no text on the screen holds \"{c.Args[1]}\""),
        "expect" => _driver.WaitSteps(() => _driver.IsActive(c.Args[0]),
            c.Args.Count > 1 ? DriveScript.Number(c.Args[1]) : DefaultWaitFor, $"'{c.Args[0]}' is not shown"),
        "screenshot" => _driver.ScreenshotSteps(c.Args[0]),
        "resize" => Resize(int.Parse(c.Args[0], CultureInfo.InvariantCulture), int.Parse(c.Args[1], CultureInfo.InvariantCulture)),
        "mark" => Mark(c.Args),
        "quit" => Quit(),
        _ => throw new DriverException($"unknown command '{c.Verb}'"),
    };

    private IEnumerator Resize(int w, int h)
    {
        _driver.Engine.Backend.SetSize(w, h);
        yield return null;
    }

    private IEnumerator Mark(IReadOnlyList<string> args)
    {
        var timed = args.Count > 1 && IsSeconds(args[^1]);
        var paths = args.Skip(1).Take(args.Count - (timed ? 2 : 1)).ToList();
        return _driver.MarkSteps(args[0], paths, timed ? DriveScript.Number(args[^1]) : DefaultWaitFor);
    }

    // A last argument that reads as a number is the time allowed; a path always holds a name.
    private static bool IsSeconds(string arg) =>
        double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0;

    private IEnumerator Quit()
    {
        _driver.Engine.RequestQuit();
        yield break;
    }
}
