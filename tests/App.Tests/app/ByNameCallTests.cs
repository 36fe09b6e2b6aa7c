/*
 * Finds delayed calls by running regular expressions over source text and checks them against the
 * compiled classes by reflection. Scan turns a text into CallSite records, and Unresolved turns
 * those into readable problems, so an empty list means success. Two tests run this over the app's
 * sources, and the fixture test feeds in one-line programs to prove that the scan itself catches
 * what it should.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

/// <summary>
/// Delayed calls (Invoke, InvokeRepeating, CancelInvoke, IsInvoking) name their method by text, so the
/// compiler cannot see a target that is gone or that belongs to another class. The app's sources are
/// scanned for every such call and each name must be a parameterless method of the class it runs on.
/// </summary>
public class ByNameCallTests
{
    /// <summary>
    /// TypeName is null when the text does not reveal the class. A Method that starts with a
    /// bracket, such as "(what)", is not a method's name but the variable it would come from.
    /// </summary>
    internal sealed record CallSite(string Where, string? TypeName, string Method);

    private static readonly Regex ClassDeclaration = new(
        @"^[ \t]*(?:(?:public|internal|private|protected|sealed|static|partial|abstract|file)\s+)*(?:class|record|struct)\s+(\w+)",
        RegexOptions.Compiled | RegexOptions.Multiline);

    /// <summary>
    /// The first argument must be a nameof or a quoted word, so raising an event with a value, as
    /// in e.Invoke(i), is not taken for a delayed call.
    /// </summary>
    private static readonly Regex DelayedCall = new(
        @"(?<receiver>[\w.]+\??\.)?\b(?:Invoke|InvokeRepeating|CancelInvoke|IsInvoking)\(\s*(?:nameof\((?<nameof>[\w.]+)\)|""(?<literal>\w+)"")",
        RegexOptions.Compiled);

    // A delayed call whose name comes from a variable: nothing at the call says what it reaches.
    private static readonly Regex NameFromVariable = new(
        @"\b(?:Invoke|InvokeRepeating)\(\s*(?<name>[a-z_]\w*)\s*,\s*[\d.]+f?\s*[,)]|\b(?:CancelInvoke|IsInvoking)\(\s*(?<name>[a-z_]\w*)\s*\)",
        RegexOptions.Compiled);

    /// <summary>Every delayed call in one source text, with the class it runs on when the text says it.</summary>
    internal static IEnumerable<CallSite> Scan(string file, string text)
    {
        // The brackets mark the name as a variable; a real method name cannot contain them, so the
        // two kinds of site stay apart.
        foreach (Match m in NameFromVariable.Matches(text))
            yield return new CallSite($"{file}:{text.Take(m.Index).Count(c => c == '\n') + 1}", null, "(" + m.Groups["name"].Value + ")");
        var classes = ClassDeclaration.Matches(text);
        foreach (Match m in DelayedCall.Matches(text))
        {
            var line = text.Take(m.Index).Count(c => c == '\n') + 1;
            var named = m.Groups["nameof"].Success ? m.Groups["nameof"].Value : m.Groups["literal"].Value;
            var parts = named.Split('.');
            var method = parts[^1];
            var receiver = m.Groups["receiver"].Success ? m.Groups["receiver"].Value.TrimEnd('.', '?') : "";
            // A type written in the nameof wins over the receiver. A bare call belongs to the
            // nearest class declared above it, and "Timed.Instance?." is trimmed and cut down to
            // Timed. With another receiver, such as a variable t, the text does not give the class
            // and null is kept.
            string? type;
            if (parts.Length > 1) type = parts[^2];
            else if (receiver is "" or "this") type = classes.LastOrDefault(c => c.Index < m.Index)?.Groups[1].Value;
            else if (receiver.EndsWith(".Instance")) type = receiver[..^".Instance".Length].Split('.')[^1];
            else type = null;
            yield return new CallSite($"{file}:{line}", type, method);
        }
    }

    /// <summary>The call sites whose name is not a parameterless method of their class.</summary>
    internal static List<string> Unresolved(IEnumerable<CallSite> sites, params Assembly[] assemblies)
    {
        // Classes are looked up by simple name, as the source text gives no namespace. Grouping
        // keeps the first of several with one name, where building the dictionary directly would
        // throw.
        var types = assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(Behaviour).IsAssignableFrom(t))
            .GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());
        var problems = new List<string>();
        foreach (var site in sites)
        {
            // Must be tested first: sites with a variable name have no type either and would
            // otherwise get the message about another object.
            if (site.Method.StartsWith('('))
                problems.Add($"{site.Where}: the method's name comes from {site.Method}; write it at the call");
            else if (site.TypeName == null)
                problems.Add($"{site.Where}: '{site.Method}' is called on another object; write nameof(Type.{site.Method})");
            else if (!types.TryGetValue(site.TypeName, out var type))
                problems.Add($"{site.Where}: no controller class {site.TypeName}");
            else if (Invoker.FindMethod(type, site.Method) == null)
                problems.Add($"{site.Where}: {site.TypeName} has no parameterless method '{site.Method}'");
        }
        return problems;
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brelmont.sln"))) return Path.Combine(dir.FullName, "src", "App");
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_delayed_call_names_a_parameterless_method_of_its_target()
    {
        var root = SourceRoot();
        // Build output folders are skipped, so generated sources there are not scanned. The
        // separators on both sides keep a folder whose name merely begins with "obj" or "bin" in
        // the scan.
        var sites = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .SelectMany(f => Scan(Path.GetRelativePath(root, f), File.ReadAllText(f)))
            .ToList();

        // Without this, a wrong folder or a broken pattern would find no calls and the test would
        // pass without checking anything.
        Assert.NotEmpty(sites);
        var problems = Unresolved(sites, typeof(AppScene).Assembly);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_delayed_call_reaches_its_method_without_reflection()
    {
        var root = SourceRoot();
        var types = typeof(AppScene).Assembly.GetTypes().Where(t => typeof(Behaviour).IsAssignableFrom(t))
            .GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());
        // Sites whose class is unknown are dropped here, as the other test reports them. The
        // pattern demands that a method was found and that the last value, the sign of a fallback
        // to reflection, is false.
        var reflected = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Scan(Path.GetRelativePath(root, f), File.ReadAllText(f)))
            .Where(s => s.TypeName != null && types.ContainsKey(s.TypeName))
            .Where(s => Invoker.FindTarget(types[s.TypeName!], s.Method, useTables: true) is not ({ }, _, false))
            .Select(s => $"{s.Where}: {s.TypeName}.{s.Method}")
            .ToList();

        Assert.True(reflected.Count == 0, string.Join("\n", reflected));
    }

    /// <summary>
    /// The target of the fixtures: Close and the private Quiet are valid names, while Open takes a
    /// parameter and has to be rejected.
    /// </summary>
    public sealed class Timed : Behaviour
    {
        public void Close() { }
        public void Open(string what) { }
        private void Quiet() { }
    }

    /// <summary>
    /// Null means that no problem may be reported; other values are a piece of the expected
    /// message. ByNameCallTests exists but is not a Behaviour, so it is reported as no controller
    /// class.
    /// </summary>
    public static TheoryData<string, string?> Fixtures => new()
    {
        { "class Timed : Behaviour { void A() => Invoke(nameof(Close), 1); }", null },
        { "class Timed : Behaviour { void A() => Invoke(\"Quiet\", 1); }", null },
        { "class Other { void A(Timed t) => t.CancelInvoke(nameof(Timed.Close)); }", null },
        { "class Other { void A() => Timed.Instance?.IsInvoking(\"Close\"); }", null },
        { "class Timed : Behaviour { void A() => Invoke(\"Gone\", 1); }", "Timed has no parameterless method 'Gone'" },
        { "class Timed : Behaviour { void A() => InvokeRepeating(\"Open\", 0, 1); }", "Timed has no parameterless method 'Open'" },
        { "class Timed : Behaviour { void A() => Invoke(nameof(ByNameCallTests.Scan), 1); }", "no controller class ByNameCallTests" },
        { "class Other { void A(Timed t) => t.Invoke(\"Close\", 1); }", "write nameof(Type.Close)" },
        { "class Other { static void Call(Behaviour b, string method) => b.Invoke(method, 0); }", "comes from (method)" },
        { "class Other { void A(Timed t, string what) => t.CancelInvoke(what); }", "comes from (what)" },
        { "class Other { void A(UiEvent<int> e, int i) => e.Invoke(i); }", null },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_name_that_is_not_a_method_of_its_target_is_reported(string source, string? expected)
    {
        // This assembly is searched instead of the app's, because Timed is declared here.
        var problems = Unresolved(Scan("fixture.cs", source), typeof(ByNameCallTests).Assembly);

        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }
}
