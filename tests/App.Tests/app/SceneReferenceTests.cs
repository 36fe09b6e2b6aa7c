using System.Reflection;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Scene;

/// <summary>
/// A screen reference that the scene leaves unbound takes every write into nothing, silently. The whole
/// app's scene is started as the app starts it, and every reference a controller declares must be bound.
/// </summary>
[Collection(WholeAppCollection.Name)]
public class SceneReferenceTests
{
    /// <summary>References that are absent on purpose; each field carries the same reason beside it.</summary>
    private static readonly Dictionary<string, string> TrulyOptional = new()
    {
        ["MediaPlayerUI._sliderVolume"] = "the desktop's own mixer sets the volume",
        ["UImanager.AnnotaionPanel"] = "no course carries annotations",
        ["VideoAppStartScript.EditProfilePopup"] = "the account actions are rows of the settings screen",
        ["VideoAppStartScript.ListpanelSearch"] = "the home header's search button is the only search entry point",
        ["VideoAppStartScript.SearchHistoryPanel"] = "no screen lists the search history",
        ["VideoAppStartScript.searchHistoryButtonPanel"] = "no screen lists the search history",
        ["playvideo.fullScreenBackButton"] = "the player's top bar shows back and name in every mode",
        ["startscript.VerifyOTPScene"] = "the one-time-code panel is the whole verification screen",
    };

    /// <summary>Every declared reference left null, as "Type.member", once per type.</summary>
    internal static SortedSet<string> UnboundReferences(IEnumerable<Component> components)
    {
        var unbound = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in components)
            for (var t = c.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m is not (FieldInfo or PropertyInfo) || m.GetCustomAttribute<SceneRefAttribute>() == null) continue;
                    var value = m is PropertyInfo p ? p.GetValue(c) : ((FieldInfo)m).GetValue(c);
                    if (value == null) unbound.Add($"{t.Name}.{m.Name}");
                }
        return unbound;
    }

    private static bool DeclaresReferences(Type type) =>
        type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m is FieldInfo or PropertyInfo && m.GetCustomAttribute<SceneRefAttribute>() != null);

    /// <summary>The unbound references of the started scene and of every template, and each controller that
    /// declares references but is in neither (all of its references are then unbound).</summary>
    private static SortedSet<string> UnboundInTheWholeApp()
    {
        using var app = TestApp.Boot();
        // with the screens built when first shown: what waited for them must be bound then
        foreach (var name in AppScene.OnDemandFiles) app.Engine.NeedLayout(name);
        var components = app.Engine.Root.GetComponentsInChildren<Component>(true).ToList();
        var loader = new LayoutLoader(app.Engine, AppScene.DefaultAssetsRoot).RegisterAssembly(typeof(AppScene).Assembly);
        foreach (var file in Directory.GetFiles(Path.Combine(AppScene.DefaultAssetsRoot, "templates"), "*.xml"))
            if (loader.GetTemplate(Path.GetFileNameWithoutExtension(file)) is { } template)
                components.AddRange(template.GetComponentsInChildren<Component>(true));
        var unbound = UnboundReferences(components);
        var present = components.Select(c => c.GetType()).ToHashSet();
        foreach (var type in typeof(AppScene).Assembly.GetTypes())
            if (typeof(Behaviour).IsAssignableFrom(type) && !type.IsAbstract && !present.Contains(type) && DeclaresReferences(type))
                unbound.Add(type.Name + " (not in the scene)");
        return unbound;
    }

    [Fact]
    public void Every_screen_reference_of_the_whole_app_is_bound()
    {
        var unbound = UnboundInTheWholeApp();

        var missing = unbound.Where(r => !TrulyOptional.ContainsKey(r)).ToList();
        Assert.True(missing.Count == 0, "unbound screen references:\n" + string.Join("\n", missing));

        // A listed reference that is bound now must leave the list, so that it only names real gaps.
        var stale = TrulyOptional.Keys.Where(r => !unbound.Contains(r)).ToList();
        Assert.True(stale.Count == 0, "bound now, remove from the test's list:\n" + string.Join("\n", stale));
    }

    private sealed class Panel : Behaviour
    {
        [SceneRef] public SceneObject? Title;
        [SceneRef(Optional = true)] public SceneObject? Badge = null;
        public SceneObject? NotAReference = null;
    }

    [Fact]
    public void An_unbound_reference_is_found_even_when_marked_optional()
    {
        using var engine = new EngineCore(new HeadlessBackend(), new SteppedClock());
        var panel = new SceneObject("Panel", engine.Root).AddComponent<Panel>();
        panel.Title = new SceneObject("Title", panel.SceneObject);

        Assert.Equal(["Panel.Badge"], UnboundReferences([panel]));
    }
}
