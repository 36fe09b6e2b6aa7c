using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Layouts;

/// <summary>Marks a controller field or property the layout binder must fill with a scene object or component.
/// Without a path the member's name is looked up as an object name; "template:NAME" gives a template.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRefAttribute : Attribute
{
    public SceneRefAttribute(string? path = null) => Path = path;
    public string? Path { get; }

    /// <summary>When true an unresolved reference is not reported: only for an object absent on purpose.</summary>
    public bool Optional { get; set; }
}

/// <summary>Objects built from layout files and every problem found while building and binding them.</summary>
public sealed class LayoutResult
{
    public List<SceneObject> Objects { get; } = new();
    public List<string> Errors { get; } = new();
    public bool Ok => Errors.Count == 0;
    public SceneObject? Root => Objects.Count > 0 ? Objects[0] : null;
}

/// <summary>
/// Builds scene objects from XML layout files under an assets folder (scenes/NAME.xml, templates/NAME.xml).
/// Objects are built as templates (no hooks), then references and handlers are bound, then they are placed
/// under the parent so that Awake and OnEnable see a complete scene.
/// </summary>
public sealed class LayoutLoader
{
    private SpriteLibrary? _sprites;
    private readonly Task<SpriteLibrary>? _spritesComing;
    private readonly List<(Component Target, LayoutMember Member, string Name, string Where)> _spritesToSet = new();
    private readonly SceneObject _root;
    private readonly List<Assembly> _assemblies = new() { typeof(LayoutLoader).Assembly };
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Stack<string> _using = new();

    public LayoutLoader(EngineCore engine, string assetsRoot) : this(engine.Sprites, engine.Root, assetsRoot) { }

    /// <summary>A loader that binds against the given root and sprites instead of a running engine's, so that
    /// it can build on any thread: building and binding run no hooks and touch no window.</summary>
    public LayoutLoader(SpriteLibrary sprites, SceneObject root, string assetsRoot)
    {
        _sprites = sprites;
        _root = root;
        AssetsRoot = assetsRoot;
    }

    /// <summary>A loader that builds while its sprites are still being painted: the sprites the layouts name are
    /// set once the library is ready, before binding.</summary>
    public LayoutLoader(Task<SpriteLibrary> sprites, SceneObject root, string assetsRoot)
    {
        _spritesComing = sprites;
        _root = root;
        AssetsRoot = assetsRoot;
    }

    public string AssetsRoot { get; }

    /// <summary>When false, every component type, setting, scene reference or handler that only reflection can
    /// find is reported as a problem: the generated tables must answer for all of them.</summary>
    public bool ReflectionFallback { get; init; } = true;

    internal void NoteReflection(bool reflected, string where, string what, LayoutResult result)
    {
        if (reflected && !ReflectionFallback) result.Errors.Add($"{where}: {what}: not in a generated table");
    }

    /// <summary>Makes the component types of an assembly (the app's controllers) usable in layout files.</summary>
    public LayoutLoader RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) _assemblies.Add(assembly);
        return this;
    }

    public string ScenePath(string name) => System.IO.Path.Combine(AssetsRoot, "scenes", name + ".xml");
    public string TemplatePath(string name) => System.IO.Path.Combine(AssetsRoot, "templates", name + ".xml");

    /// <summary>Loads scenes/NAME.xml for each name, binds them together and places them under the parent.</summary>
    public LayoutResult LoadScenes(SceneObject parent, params string[] names)
    {
        var result = BuildScenes(parent, names);
        foreach (var o in result.Objects) o.IsTemplate = false;
        return result;
    }

    /// <summary>Builds and binds scenes/NAME.xml for each name under the parent, held as templates: no hook
    /// has run when it returns; <see cref="Place"/> moves them under their real parent and wakes them.</summary>
    public LayoutResult BuildScenes(SceneObject parent, params string[] names)
    {
        var result = new LayoutResult();
        var binder = new LayoutBinder(_root, this);
        for (int rank = 0; rank < names.Length; rank++) BuildInto(parent, names[rank], rank, result, binder);
        SetWaitingSprites(result);
        binder.Bind(result);
        return result;
    }

    /// <summary>Builds and binds the files named in <paramref name="first"/>, held as templates under the parent;
    /// references and handlers into the other files of <paramref name="names"/> wait for them.
    /// <see cref="LayoutStages.BuildRest"/> builds the others (on any thread) but those in <paramref name="onDemand"/>,
    /// and <see cref="LayoutStages.BindRest"/> binds them with what waited; <see cref="LayoutStages.Need"/> builds
    /// one of <paramref name="onDemand"/>. <paramref name="names"/> gives the order of one load.</summary>
    public LayoutStages BuildInStages(SceneObject parent, IReadOnlyList<string> names, IReadOnlyCollection<string> first,
        IReadOnlyCollection<string>? onDemand = null)
    {
        var stages = new LayoutStages(this, new LayoutBinder(_root, this), parent, names, first, onDemand ?? []);
        stages.BuildFirst();
        return stages;
    }

    /// <summary>Whether scenes/NAME.xml has a component of this type (by its name, or the last part of a full
    /// name): read from the file's text, without building it.</summary>
    internal bool SceneDeclares(string name, string typeName)
    {
        var tag = "<" + typeName[(typeName.LastIndexOf('.') + 1)..];
        string text;
        try { text = File.ReadAllText(ScenePath(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        for (int at = text.IndexOf(tag, StringComparison.Ordinal); at >= 0; at = text.IndexOf(tag, at + 1, StringComparison.Ordinal))
        {
            int end = at + tag.Length;
            if (end == text.Length || char.IsWhiteSpace(text[end]) || text[end] is '/' or '>') return true;
        }
        return false;
    }

    internal void BuildInto(SceneObject parent, string name, int rank, LayoutResult result, LayoutBinder binder)
    {
        binder.Rank = rank;
        foreach (var o in BuildFile(ScenePath(name), result, binder))
        {
            o.IsTemplate = true;
            o.SetParent(parent);
            result.Objects.Add(o);
        }
    }

    internal void FinishBuilding(LayoutResult result) => SetWaitingSprites(result);

    /// <summary>Moves objects from <see cref="BuildScenes"/> under the parent in their order, then lets their hooks run.</summary>
    public static void Place(LayoutResult built, SceneObject parent)
    {
        foreach (var o in built.Objects) o.SetParent(parent);
        foreach (var o in built.Objects) o.IsTemplate = false;
    }

    /// <summary>Loads layout XML from text (tests, small built-in panels).</summary>
    public LayoutResult LoadText(string xml, SceneObject? parent, string sourceName = "layout")
    {
        var result = new LayoutResult();
        var binder = new LayoutBinder(_root, this);
        XDocument doc;
        try { doc = XDocument.Parse(xml, LoadOptions.SetLineInfo); }
        catch (XmlException e) { result.Errors.Add($"{sourceName}: {e.Message}"); return result; }
        foreach (var o in BuildDocument(doc, sourceName, result, binder))
        {
            o.IsTemplate = true;
            if (parent != null) o.SetParent(parent);
            result.Objects.Add(o);
        }
        SetWaitingSprites(result);
        binder.Bind(result);
        foreach (var o in result.Objects) o.IsTemplate = false;
        return result;
    }

    /// <summary>A template from templates/NAME.xml, built once and kept for cloning (it never runs hooks).</summary>
    public SceneObject? GetTemplate(string name, List<string>? errors = null)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        var result = new LayoutResult();
        var binder = new LayoutBinder(_root, this);
        var objs = BuildFile(TemplatePath(name), result, binder);
        if (objs.Count == 0)
        {
            errors?.AddRange(result.Errors);
            return null;
        }
        var root = objs[0];
        root.IsTemplate = true;
        result.Objects.Add(root);
        SetWaitingSprites(result);
        binder.Bind(result);
        errors?.AddRange(result.Errors);
        _templates[name] = root;
        return root;
    }

    /// <summary>Clones a template under a parent.</summary>
    public SceneObject Instantiate(string templateName, SceneObject parent)
    {
        var t = GetTemplate(templateName) ?? throw new InvalidOperationException($"template '{templateName}' not found under {AssetsRoot}");
        return SceneObject.Instantiate(t, parent);
    }

    /// <summary>Loads every scene and template file, binding each scene with all others, and returns all problems.
    /// The built objects are destroyed again.</summary>
    public List<string> CheckAll()
    {
        var errors = new List<string>();
        var sceneDir = System.IO.Path.Combine(AssetsRoot, "scenes");
        var templateDir = System.IO.Path.Combine(AssetsRoot, "templates");
        var holder = new SceneObject("LayoutCheck");
        holder.SetActive(false);
        holder.SetParent(_root);
        if (Directory.Exists(sceneDir))
        {
            var names = Directory.GetFiles(sceneDir, "*.xml").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)).OrderBy(n => n).ToArray();
            errors.AddRange(LoadScenes(holder, names).Errors);
        }
        if (Directory.Exists(templateDir))
            foreach (var f in Directory.GetFiles(templateDir, "*.xml").OrderBy(f => f))
            {
                _templates.Remove(System.IO.Path.GetFileNameWithoutExtension(f));
                GetTemplate(System.IO.Path.GetFileNameWithoutExtension(f), errors);
            }
        SceneObject.DestroyImmediate(holder);
        return errors.Distinct().ToList();
    }

    // ---- building ----

    private List<SceneObject> BuildFile(string path, LayoutResult result, LayoutBinder binder)
    {
        string display = System.IO.Path.GetRelativePath(AssetsRoot, path);
        if (!File.Exists(path))
        {
            result.Errors.Add($"{display}: file not found");
            return new();
        }
        XDocument doc;
        try { doc = LayoutPreload.Load(path); }
        catch (Exception e) when (e is XmlException or IOException)
        {
            result.Errors.Add($"{display}: {e.Message}");
            return new();
        }
        return BuildDocument(doc, display, result, binder);
    }

    private List<SceneObject> BuildDocument(XDocument doc, string source, LayoutResult result, LayoutBinder binder)
    {
        var list = new List<SceneObject>();
        var root = doc.Root!;
        var tops = root.Name.LocalName == "Layout" ? root.Elements() : new[] { root };
        foreach (var e in tops)
        {
            var o = BuildElement(e, null, source, result, binder, binder.NewScope());
            if (o != null) list.Add(o);
        }
        return list;
    }

    private static string Where(string source, XObject x) =>
        x is IXmlLineInfo li && li.HasLineInfo() ? $"{source}:{li.LineNumber}" : source;

    private SceneObject? BuildElement(XElement e, SceneObject? parent, string source, LayoutResult result, LayoutBinder binder, int scope)
    {
        switch (e.Name.LocalName)
        {
            case "Object":
            {
                var o = new SceneObject(e.Attribute("name")?.Value ?? "Object");
                // a loose top object is held as a template until binding is done: no hooks run meanwhile
                if (parent != null) o.SetParent(parent); else o.IsTemplate = true;
                binder.Register(o, scope);
                ApplyObjectAttributes(o, e, source, result, skip: null);
                foreach (var child in e.Elements()) BuildChild(child, o, source, result, binder, scope);
                return o;
            }
            case "Use":
                return BuildUse(e, parent, source, result, binder);
            default:
                result.Errors.Add($"{Where(source, e)}: expected <Object> or <Use>, found <{e.Name.LocalName}>");
                return null;
        }
    }

    private void BuildChild(XElement child, SceneObject o, string source, LayoutResult result, LayoutBinder binder, int scope)
    {
        string n = child.Name.LocalName;
        if (n is "Object" or "Use") BuildElement(child, o, source, result, binder, scope);
        else AddComponent(child, o, source, result, binder, scope);
    }

    private SceneObject? BuildUse(XElement e, SceneObject? parent, string source, LayoutResult result, LayoutBinder binder)
    {
        var name = e.Attribute("template")?.Value;
        if (string.IsNullOrEmpty(name))
        {
            result.Errors.Add($"{Where(source, e)}: <Use> needs a template attribute");
            return null;
        }
        if (_using.Contains(name))
        {
            result.Errors.Add($"{Where(source, e)}: template '{name}' uses itself");
            return null;
        }
        var path = TemplatePath(name);
        string display = System.IO.Path.GetRelativePath(AssetsRoot, path);
        if (!File.Exists(path))
        {
            result.Errors.Add($"{Where(source, e)}: template '{name}' not found ({display})");
            return null;
        }
        XDocument doc;
        try { doc = LayoutPreload.Load(path); }
        catch (Exception ex) when (ex is XmlException or IOException)
        {
            result.Errors.Add($"{display}: {ex.Message}");
            return null;
        }
        var top = doc.Root!.Name.LocalName == "Layout" ? doc.Root.Elements().FirstOrDefault() : doc.Root;
        if (top == null)
        {
            result.Errors.Add($"{display}: empty template");
            return null;
        }
        _using.Push(name);
        try
        {
            int scope = binder.NewScope();
            var o = BuildElement(top, parent, display, result, binder, scope);
            if (o == null) return null;
            // the <Use> element's own name, rect attributes and extra children override the template's
            if (e.Attribute("name") is { } nm) o.Name = nm.Value;
            ApplyObjectAttributes(o, e, source, result, skip: "template");
            foreach (var child in e.Elements()) BuildChild(child, o, source, result, binder, scope);
            return o;
        }
        finally
        {
            _using.Pop();
        }
    }

    internal static readonly Dictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot)> Presets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["stretch"] = (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["top"] = (new(0, 1), new(1, 1), new(0.5f, 1)),
        ["bottom"] = (new(0, 0), new(1, 0), new(0.5f, 0)),
        ["left"] = (new(0, 0), new(0, 1), new(0, 0.5f)),
        ["right"] = (new(1, 0), new(1, 1), new(1, 0.5f)),
        ["topleft"] = (new(0, 1), new(0, 1), new(0, 1)),
        ["topright"] = (new(1, 1), new(1, 1), new(1, 1)),
        ["topcenter"] = (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        ["bottomleft"] = (new(0, 0), new(0, 0), new(0, 0)),
        ["bottomright"] = (new(1, 0), new(1, 0), new(1, 0)),
        ["bottomcenter"] = (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        ["middleleft"] = (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        ["middleright"] = (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
    };

    private static void ApplyObjectAttributes(SceneObject o, XElement e, string source, LayoutResult result, string? skip)
    {
        var r = o.Rect;
        try
        {
            if (e.Attribute("rect") is { } preset)
            {
                if (Presets.TryGetValue(preset.Value, out var p))
                {
                    r.AnchorMin = p.Min;
                    r.AnchorMax = p.Max;
                    r.Pivot = p.Pivot;
                    r.AnchoredPosition = Vector2.Zero;
                    var stretchX = p.Min.X != p.Max.X;
                    var stretchY = p.Min.Y != p.Max.Y;
                    r.SizeDelta = new Vector2(stretchX ? 0 : r.SizeDelta.X, stretchY ? 0 : r.SizeDelta.Y);
                }
                else result.Errors.Add($"{Where(source, e)}: unknown rect preset '{preset.Value}' (use {string.Join(", ", Presets.Keys)})");
            }
            foreach (var a in e.Attributes())
            {
                string n = a.Name.LocalName;
                if (n == skip || n is "name" or "rect") continue;
                switch (n)
                {
                    case "anchor": r.AnchorMin = r.AnchorMax = ValueParser.Vector2(a.Value); break;
                    case "anchorMin": r.AnchorMin = ValueParser.Vector2(a.Value); break;
                    case "anchorMax": r.AnchorMax = ValueParser.Vector2(a.Value); break;
                    case "pivot": r.Pivot = ValueParser.Vector2(a.Value); break;
                    case "pos": r.AnchoredPosition = ValueParser.Vector2(a.Value); break;
                    case "size": r.SizeDelta = ValueParser.Vector2(a.Value); break;
                    case "scale": r.LocalScale = ValueParser.Vector2(a.Value); break;
                    case "rotation": r.Rotation = (float)ValueParser.Parse(a.Value, typeof(float)); break;
                    case "offsets":
                    {
                        var f = ValueParser.Floats(a.Value);
                        if (f.Length != 4) throw new FormatException("offsets needs 'left,bottom,right,top'");
                        r.OffsetMin = new Vector2(f[0], f[1]);
                        r.OffsetMax = new Vector2(-f[2], -f[3]);
                        break;
                    }
                    case "active": o.SetActive((bool)ValueParser.Parse(a.Value, typeof(bool))); break;
                    case "tag": o.Tag = a.Value; break;
                    default: result.Errors.Add($"{Where(source, a)}: unknown object attribute '{n}'"); break;
                }
            }
        }
        catch (FormatException ex)
        {
            result.Errors.Add($"{Where(source, e)}: {ex.Message}");
        }
    }

    internal Type? ResolveType(string name) => ResolveType(name, out _);

    internal Type? ResolveType(string name, out bool reflected) => FindType(_assemblies, name, out reflected);

    private static Type? FindType(IEnumerable<Assembly> assemblies, string name, out bool reflected)
    {
        reflected = false;
        foreach (var asm in assemblies)
        {
            var (table, types) = ComponentTypes(asm);
            if (table != null && !table.LeavesOut(name))
            {
                if (table.TypesByName.TryGetValue(name, out var listed)) return listed;
                continue;
            }
            reflected = true;
            if (types.Value.TryGetValue(name, out var found)) return found;
        }
        return null;
    }

    // Lazy: a second thread asking while the pass runs waits for it instead of making its own.
    private static readonly ConcurrentDictionary<Assembly, (LayoutTable?, Lazy<Dictionary<string, Type>>)> TypesByAssembly = new();

    /// <summary>Looks up the component types of an assembly now (on a worker, ahead of the first load that needs them).</summary>
    public static void PrepareTypes(Assembly assembly)
    {
        var (table, types) = ComponentTypes(assembly);
        if (table != null) _ = table.TypesByName;
        else _ = types.Value;
    }

    /// <summary>The concrete component types of an assembly by short and full name, the first type of a shared
    /// name winning: its generated table, and one reflection pass over its types per process for the names
    /// the table leaves out (or all, without a table).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = MemberCache.Fallback)]
    private static (LayoutTable? Table, Lazy<Dictionary<string, Type>> Reflected) ComponentTypes(Assembly asm) =>
        TypesByAssembly.GetOrAdd(asm, static asm => (LayoutTable.Of(asm), new Lazy<Dictionary<string, Type>>(() => FindComponentTypes(asm))));

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("lists an assembly's types: a trimmed build may have removed some")]
    internal static Dictionary<string, Type> FindComponentTypes(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.FullName is { } full) map.TryAdd(full, t);
            map.TryAdd(t.Name, t);
        }
        return map;
    }

    /// <summary>Works out, on any thread, what loading a parsed layout will ask of its component types (their
    /// settings, references and handler methods), so that the load itself finds it ready.</summary>
    public static Action<XDocument> Warmer(params Assembly[] assemblies)
    {
        var all = new[] { typeof(LayoutLoader).Assembly }.Concat(assemblies).Distinct().ToArray();
        Type? Resolve(string name) => FindType(all, name, out _);
        return doc =>
        {
            foreach (var e in doc.Descendants())
            {
                var n = e.Name.LocalName;
                if (n is "Layout" or "Object" or "Use" or "Option" or "State") continue;
                var type = Resolve(n == "Component" ? e.Attribute("type")?.Value ?? "" : n);
                if (type == null) continue;
                MemberCache.SceneRefsOf(type);
                foreach (var a in e.Attributes())
                {
                    var name = a.Name.LocalName;
                    if (typeof(Text).IsAssignableFrom(type) && Aliases.TryGetValue(name, out var alias)) name = alias;
                    if (MemberCache.Member(type, name) is not { } member) continue;
                    var memberType = member.Type;
                    if (!typeof(UiEventBase).IsAssignableFrom(memberType)) continue;
                    var valueType = memberType.IsGenericType ? memberType.GetGenericArguments()[0] : null;
                    foreach (var handler in a.Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var open = handler.IndexOf('(');
                        var head = open >= 0 ? handler[..open].Trim() : handler;
                        var dot = head.LastIndexOf('.');
                        if (dot < 0 || Resolve(head[..dot]) is not { } target) continue;
                        MemberCache.Handler(target, head[(dot + 1)..], open >= 0, valueType);
                    }
                }
            }
        };
    }

    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["text"] = "Content", ["size"] = "FontSize", ["fontSize"] = "FontSize",
    };

    private void AddComponent(XElement e, SceneObject o, string source, LayoutResult result, LayoutBinder binder, int scope)
    {
        string typeName = e.Name.LocalName == "Component" ? e.Attribute("type")?.Value ?? "" : e.Name.LocalName;
        var type = ResolveType(typeName, out var typeReflected);
        if (type == null)
        {
            NoteReflection(typeReflected, Where(source, e), $"component '{typeName}'", result);
            result.Errors.Add($"{Where(source, e)}: unknown component '{typeName}'");
            return;
        }
        Component c;
        try
        {
            var (made, reflected) = MemberCache.Create(type);
            NoteReflection(typeReflected || reflected, Where(source, e), $"component '{typeName}'", result);
            c = o.AddComponent(made);
        }
        catch (Exception ex)
        {
            result.Errors.Add($"{Where(source, e)}: cannot create {typeName}: {ex.Message}");
            return;
        }
        binder.RegisterComponent(c, scope, $"{Where(source, e)}");
        foreach (var a in e.Attributes())
        {
            string n = a.Name.LocalName;
            if (e.Name.LocalName == "Component" && n == "type") continue;
            if (c is Text && Aliases.TryGetValue(n, out var alias)) n = alias;
            SetMember(c, n, a.Value, Where(source, a), result, binder, scope);
        }
        if (c is Text t && !e.HasElements && !string.IsNullOrWhiteSpace(e.Value)) t.Content = e.Value.Trim();
        if (c is Dropdown dd)
            foreach (var opt in e.Elements("Option")) dd.Options.Add(new Dropdown.OptionData(opt.Attribute("text")?.Value ?? opt.Value.Trim()));
        if (c is Animator anim && e.Elements("State").Any())
        {
            anim.Clips = new List<AnimationClip>();
            foreach (var st in e.Elements("State")) anim.Clips.Add(ParseClip(st, source, result));
        }
    }

    private static AnimationClip ParseClip(XElement st, string source, LayoutResult result)
    {
        string name = st.Attribute("name")?.Value ?? "State";
        float dur = float.TryParse(st.Attribute("duration")?.Value, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0.25f;
        var clip = new AnimationClip(name, dur) { DeactivateAtEnd = st.Attribute("deactivate")?.Value == "true" };
        try
        {
            if (st.Attribute("alpha") is { } al) { var f = ValueParser.Floats(al.Value); clip.Curves.Add(new AnimationCurve(AnimatedProperty.Alpha, f[0], f[1])); }
            if (st.Attribute("scale") is { } sc) { var f = ValueParser.Floats(sc.Value); clip.Curves.Add(new AnimationCurve(AnimatedProperty.Scale, f[0], f[1])); }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
        {
            result.Errors.Add($"{Where(source, st)}: alpha and scale need 'from,to'");
        }
        clip.Events.Add(new AnimationEvent(0, "StartAnimation"));
        clip.Events.Add(new AnimationEvent(dur, "EndAnimation"));
        if (name == "Show") clip.Events.Add(new AnimationEvent(dur, "EndShowAnimation"));
        if (name == "Hide") clip.Events.Add(new AnimationEvent(dur, "EndHideAnimation"));
        return clip;
    }

    private void SetMember(Component c, string name, string value, string where, LayoutResult result, LayoutBinder binder, int scope)
    {
        var (member, reflected) = MemberCache.MemberFound(c.GetType(), name);
        NoteReflection(reflected, where, $"{c.GetType().Name}.{name}", result);
        if (member == null)
        {
            result.Errors.Add($"{where}: {c.GetType().Name} has no setting '{name}'");
            return;
        }
        var type = member.Type;
        try
        {
            if (typeof(UiEventBase).IsAssignableFrom(type))
            {
                var ev = (UiEventBase?)member.Get(c);
                if (ev == null) { result.Errors.Add($"{where}: {c.GetType().Name}.{name} is not set up"); return; }
                foreach (var handlerText in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    binder.AddHandler(c, ev, type, handlerText, where, scope);
                return;
            }
            if (type == typeof(Ui.Sprite))
            {
                if (_sprites == null) _spritesToSet.Add((c, member, value, where));
                else SetSprite(c, member, value, where, result);
                return;
            }
            if (ValueParser.IsSimple(type))
            {
                member.Set(c, ValueParser.Parse(value, type));
                return;
            }
            binder.AddReference(c, member, type, value, where, scope);
        }
        catch (FormatException ex)
        {
            result.Errors.Add($"{where}: {name}: {ex.Message}");
        }
    }

    private void SetSprite(Component c, LayoutMember member, string name, string where, LayoutResult result)
    {
        var s = _sprites!.Get(name);
        if (s == null) result.Errors.Add($"{where}: no sprite named '{name}'");
        else member.Set(c, s);
    }

    // Sprites named while the library was still being painted are set once it is ready.
    private void SetWaitingSprites(LayoutResult result)
    {
        if (_sprites == null && _spritesComing != null) _sprites = _spritesComing.GetAwaiter().GetResult();
        foreach (var (c, member, name, where) in _spritesToSet) SetSprite(c, member, name, where, result);
        _spritesToSet.Clear();
    }

}
