/*
 * Scans the app's C# sources for lookups written with a literal name, then tries each against the
 * objects of a booted app and its templates. The regex yields method and path, LiteralLookups
 * collects them per file, and Exists decides whether an object answers. The last test runs the
 * same helpers on a probe file, to show that a wrong name is caught.
 */
using System.Text.RegularExpressions;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

/// <summary>
/// A lookup by a name that no object has finds nothing, and the step that needed it silently does nothing.
/// Every object path the app looks up as a literal must name objects that the scene or a template has.
/// </summary>
[Collection(WholeAppCollection.Name)]
public partial class NamedLookupTests
{
    /// <summary>
    /// The closing bracket must follow the quote, so names held in variables or calls with a second
    /// argument are not checked.
    /// </summary>
    [GeneratedRegex("""\.(Find|FindDeep|Child)\("([^"]+)"\)""")]
    private static partial Regex Lookup();

    /// <summary>
    /// The compiler fills in this file's own path; three folders up from it is the root that holds
    /// src, so moving this file breaks the path.
    /// </summary>
    private static string AppSources([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "App"));

    internal static SortedSet<(string Method, string Path, string Where)> LiteralLookups(string folder)
    {
        var found = new SortedSet<(string, string, string)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in Lookup().Matches(File.ReadAllText(file)))
                found.Add((m.Groups[1].Value, m.Groups[2].Value, Path.GetFileName(file)));
        }
        return found;
    }

    /// <summary>
    /// The receiver of a lookup is unknown from its text, so a path passes if it resolves from any
    /// object at all; Child is tried as Find.
    /// </summary>
    private static bool Exists(IReadOnlyList<SceneObject> all, string method, string path) => method == "FindDeep"
        ? all.Any(o => o.Name == path)
        : all.Any(o => o.Find(path) != null);

    [Fact]
    public void Every_object_the_app_looks_up_by_name_is_in_the_scene_or_a_template()
    {
        using var app = TestApp.Boot();
        // some controls go in once the first frame is up; the screens built when first shown are built here
        app.Engine.Step(3);
        foreach (var name in AppScene.OnDemandFiles) app.Engine.NeedLayout(name);
        var all = app.Engine.Root.Descendants().ToList();
        var loader = new LayoutLoader(app.Engine, AppScene.DefaultAssetsRoot).RegisterAssembly(typeof(AppScene).Assembly);
        // Each template's top is added with its descendants, since a path may start there.
        foreach (var file in Directory.GetFiles(Path.Combine(AppScene.DefaultAssetsRoot, "templates"), "*.xml"))
            if (loader.GetTemplate(Path.GetFileNameWithoutExtension(file)) is { } template)
                all.AddRange(template.Descendants().Prepend(template));

        var lookups = LiteralLookups(AppSources());
        // With no lookups found, the check below would pass without testing anything.
        Assert.NotEmpty(lookups);
        var missing = lookups.Where(l => !Exists(all, l.Method, l.Path)).Select(l => $"{l.Where}: {l.Method}(\"{l.Path}\")").ToList();
        Assert.True(missing.Count == 0, "looked up by a name no object has:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_lookup_by_a_name_no_object_has_is_found()
    {
        var folder = Directory.CreateTempSubdirectory("brelmont-lookups").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Probe.cs"), """var box = root.FindDeep("SearchInputBox"); var t = tile.Child("Duration/Text");""");
            var lookups = LiteralLookups(folder);
            Assert.Equal([("Child", "Duration/Text", "Probe.cs"), ("FindDeep", "SearchInputBox", "Probe.cs")], lookups);

            using var app = TestApp.Boot();
            var all = app.Engine.Root.Descendants().ToList();
            Assert.False(Exists(all, "FindDeep", "SearchInputBox"));
            Assert.True(Exists(all, "FindDeep", "SearchBox"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
