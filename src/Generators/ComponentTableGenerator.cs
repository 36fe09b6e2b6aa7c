using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Brelmont.Generators;

/// <summary>
/// Emits, for the component types an assembly declares, what the layout loader would otherwise find by
/// reflection: a factory, the settings by name (declared on each type; the loader walks the base types), the
/// scene references, and typed calls for handler methods. Members the generated code cannot reach by name
/// (private, protected, init-only, read-only) are reached through unsafe accessors. Where the table cannot
/// answer as reflection would, it says so and the loader asks reflection.
/// Handler methods: when the project passes layout files (*.xml AdditionalFiles), only the names those files
/// mention are listed; otherwise every name is.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentTableGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Brelmont.Engine.Scene.Component";
    private const string EventBaseName = "Brelmont.Engine.Ui.UiEventBase";
    private const string SceneRefName = "Brelmont.Engine.Layouts.SceneRefAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => Describe(ctx, ct))
            .Where(static t => t != null)
            .Collect();

        var names = context.AdditionalTextsProvider
            .Where(static f => f.Path.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
            .Select(static (f, ct) => new Names(HandlerNames(f.GetText(ct)?.ToString() ?? "")))
            .Collect();

        var assembly = context.CompilationProvider.Select(static (c, _) =>
            c.GetTypeByMetadataName(ComponentName) == null ? null : c.AssemblyName ?? "");

        context.RegisterSourceOutput(types.Combine(names).Combine(assembly), static (spc, input) =>
        {
            var ((all, files), assemblyName) = input;
            if (assemblyName == null) return;
            var source = Emit(assemblyName, all!, files);
            if (source != null) spc.AddSource("ComponentTable.g.cs", SourceText.From(source, Encoding.UTF8));
        });
    }

    // ---- the layout files' handler names ----

    private static readonly Regex AttributeValue = new("=\\s*\"([^\"]*)\"|=\\s*'([^']*)'", RegexOptions.Compiled);
    private static readonly Regex Identifier = new("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.Compiled);

    // Every attribute value read as "Type.Method(arg); Method": more names than handlers, never fewer.
    internal static string[] HandlerNames(string xml)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in AttributeValue.Matches(xml))
        {
            var value = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            foreach (var piece in value.Split(';'))
            {
                var head = piece;
                var open = head.IndexOf('(');
                if (open >= 0) head = head.Substring(0, open);
                head = head.Trim();
                var dot = head.LastIndexOf('.');
                var name = dot >= 0 ? head.Substring(dot + 1) : head;
                if (Identifier.IsMatch(name)) set.Add(name);
            }
        }
        return set.ToArray();
    }

    private sealed class Names : IEquatable<Names>
    {
        public Names(string[] items) => Items = items;
        public string[] Items { get; }
        public bool Equals(Names? other) => other != null && Items.SequenceEqual(other.Items);
        public override bool Equals(object? obj) => Equals(obj as Names);
        public override int GetHashCode() => Items.Length;
    }

    // ---- one type ----

    /// <summary>A handler name of a type: its calls as array text, or null when reflection must answer.</summary>
    private sealed class MethodGroup : IEquatable<MethodGroup>
    {
        public MethodGroup(string name, string? array, string externs) { Name = name; Array = array; Externs = externs; }
        public string Name { get; }
        public string? Array { get; }
        public string Externs { get; }   // the accessors its calls use
        public bool Equals(MethodGroup? o) => o != null && o.Name == Name && o.Array == Array && o.Externs == Externs;
        public override bool Equals(object? obj) => Equals(obj as MethodGroup);
        public override int GetHashCode() => Name.GetHashCode();
    }

    private sealed class TypeModel : IEquatable<TypeModel>
    {
        public string Key = "";          // full metadata name (as Type.FullName), for de-duplicating partial declarations
        public string ShortName = "";    // as Type.Name
        public bool Concrete;
        public bool Listed;              // false: the table leaves the type to reflection
        public string Typeof = "";
        public string Class = "";        // the per-type class, without its handler lookup
        public MethodGroup[] Methods = System.Array.Empty<MethodGroup>();

        public bool Equals(TypeModel? o) => o != null && o.Key == Key && o.ShortName == ShortName && o.Concrete == Concrete && o.Listed == Listed &&
            o.Class == Class && o.Methods.SequenceEqual(Methods);
        public override bool Equals(object? obj) => Equals(obj as TypeModel);
        public override int GetHashCode() => Key.GetHashCode();
    }

    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat;

    private static TypeModel? Describe(GeneratorSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol type) return null;
        var compilation = ctx.SemanticModel.Compilation;
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component == null || !IsOrDerives(type, component)) return null;
        var model = new TypeModel
        {
            Key = Metadata(type),
            ShortName = type.MetadataName,
            Concrete = !type.IsAbstract,
            Typeof = type.ToDisplayString(Qualified),
        };
        if (type.IsGenericType || InsideGeneric(type) || type.IsFileLocal || !compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
            return model;
        model.Listed = true;
        var w = new TypeWriter(compilation, type, Token(model.Key));
        // the handler calls first: the class carries the accessors they declare
        model.Methods = w.Methods();
        model.Class = w.Class();
        return model;
    }

    private static bool IsOrDerives(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        return false;
    }

    private static bool InsideGeneric(INamedTypeSymbol type)
    {
        for (var t = type.ContainingType; t != null; t = t.ContainingType)
            if (t.IsGenericType) return true;
        return false;
    }

    private static string Metadata(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var t = type.ContainingType; t != null; t = t.ContainingType) name = t.MetadataName + "+" + name;
        var ns = type.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }

    private static string Token(string key)
    {
        var sb = new StringBuilder("S_");
        foreach (var ch in key) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        // a stable tag keeps names apart that read alike once made identifiers (A.B_C, A_B.C)
        uint h = 2166136261;
        foreach (var ch in key) { h ^= ch; h *= 16777619; }
        return sb.Append('_').Append(h.ToString("x8")).ToString();
    }

    /// <summary>Writes the class of one type: factory, settings, scene references and handler calls.</summary>
    private sealed class TypeWriter
    {
        private readonly Compilation _compilation;
        private readonly INamedTypeSymbol _type;
        private readonly string _class;
        private readonly string _t;
        private readonly INamedTypeSymbol? _eventBase;
        private StringBuilder _externs = new();
        private int _next;

        public TypeWriter(Compilation compilation, INamedTypeSymbol type, string className)
        {
            _compilation = compilation;
            _type = type;
            _class = className;
            _t = type.ToDisplayString(Qualified);
            _eventBase = compilation.GetTypeByMetadataName(EventBaseName);
        }

        private bool Reachable(ISymbol s) => _compilation.IsSymbolAccessibleWithin(s, _compilation.Assembly);

        // a type that generated code can name: no pointers, no dynamic, nothing private
        private bool Nameable(ITypeSymbol t) => t switch
        {
            IArrayTypeSymbol a => Nameable(a.ElementType),
            IPointerTypeSymbol or IFunctionPointerTypeSymbol or IDynamicTypeSymbol or IErrorTypeSymbol => false,
            ITypeParameterSymbol => false,
            INamedTypeSymbol n => !n.IsRefLikeType && Reachable(n) && n.TypeArguments.All(Nameable),
            _ => false,
        };

        private static string Text(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(Qualified);

        private static string Lit(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        private string Extern(string kind, string name, string returns, string parameters)
        {
            var id = "A" + _next++;
            _externs.Append("            [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.")
                .Append(kind).Append(", Name = ").Append(Lit(name)).Append(")] internal static extern ")
                .Append(returns).Append(' ').Append(id).Append('(').Append(parameters).AppendLine(");");
            return id;
        }

        public string Class()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"        private static class {_class}");
            sb.AppendLine("        {");
            sb.AppendLine($"            internal static global::Brelmont.Engine.Layouts.ComponentShape Shape() => new(typeof({_t}), {Factory()}, Member, {SceneRefs()}, Handlers);");
            sb.AppendLine();
            sb.AppendLine("            private static global::Brelmont.Engine.Layouts.LayoutMember Member(string name)");
            sb.AppendLine("            {");
            foreach (var line in MemberLines()) sb.AppendLine("                " + line);
            sb.AppendLine("                return null;");
            sb.AppendLine("            }");
            sb.AppendLine("@HANDLERS@");
            sb.Append(_externs);
            sb.AppendLine("        }");
            return sb.ToString();
        }

        private string Factory()
        {
            if (_type.IsAbstract) return "null";
            var ctor = _type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
            // as Activator.CreateInstance(Type): a public parameterless constructor only
            if (ctor == null || ctor.DeclaredAccessibility != Accessibility.Public) return "null";
            return $"static () => new {_t}()";
        }

        // ---- settings ----

        private IEnumerable<string> MemberLines()
        {
            var props = _type.GetMembers().OfType<IPropertySymbol>().Where(p => !p.IsStatic).ToList();
            var fields = _type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared)
                .Select(f => (Name: f.Name, Type: f.Type, Field: f, Event: (IEventSymbol?)null)).ToList();
            // a field-like event is a field of its delegate type under the event's name
            foreach (var ev in _type.GetMembers().OfType<IEventSymbol>())
                if (!ev.IsStatic && !ev.IsAbstract && ev.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is VariableDeclaratorSyntax))
                    fields.Add((ev.Name, ev.Type, null!, ev));
            var keys = props.Select(p => p.MetadataName).Concat(fields.Select(f => f.Name))
                .Select(n => n.ToUpperInvariant()).Distinct().ToList();
            foreach (var key in keys)
            {
                var ps = props.Where(p => p.MetadataName.ToUpperInvariant() == key).ToList();
                var fs = fields.Where(f => f.Name.ToUpperInvariant() == key).ToList();
                var display = ps.Count > 0 ? ps[0].MetadataName : fs[0].Name;
                string? answer;
                if (ps.Count > 1 || ps.Any(p => p.IsIndexer)) answer = "global::Brelmont.Engine.Layouts.LayoutMember.Unknown";
                else if (ps.Count == 1 && (ps[0].SetMethod != null || IsEvent(ps[0].Type))) answer = Property(ps[0]);
                else if (fs.Count > 1) answer = "global::Brelmont.Engine.Layouts.LayoutMember.Unknown";
                else if (fs.Count == 1) answer = fs[0].Event != null ? EventField(fs[0].Event!) : Field(fs[0].Field);
                else continue;
                yield return $"if (string.Equals(name, {Lit(display)}, global::System.StringComparison.OrdinalIgnoreCase)) return {answer ?? "global::Brelmont.Engine.Layouts.LayoutMember.Unknown"};";
            }
        }

        private bool IsEvent(ITypeSymbol t)
        {
            if (_eventBase == null) return false;
            for (var x = t as INamedTypeSymbol; x != null; x = x.BaseType)
                if (SymbolEqualityComparer.Default.Equals(x, _eventBase)) return true;
            return false;
        }

        private string New(string name, ITypeSymbol type, string get, string? set) =>
            $"new global::Brelmont.Engine.Layouts.LayoutMember(typeof({_t}), {Lit(name)}, typeof({Text(type)}), {get}, {set ?? "null"})";

        private string? Property(IPropertySymbol p)
        {
            if (p.ReturnsByRef || p.ReturnsByRefReadonly || !Nameable(p.Type)) return null;
            var pt = Text(p.Type);
            string get;
            if (p.GetMethod == null) get = "static _ => throw new global::System.ArgumentException(\"no getter\")";
            else if (Reachable(p.GetMethod)) get = $"static o => (({_t})o).{Escape(p.Name)}";
            else get = $"static o => {Extern("Method", p.GetMethod.MetadataName, pt, $"{_t} o")}(({_t})o)";
            string? set = null;
            if (p.SetMethod != null)
            {
                if (Reachable(p.SetMethod) && !p.SetMethod.IsInitOnly)
                    set = $"static (o, v) => (({_t})o).{Escape(p.Name)} = global::Brelmont.Engine.Layouts.LayoutMember.Arg<{pt}>(v)";
                else
                    set = $"static (o, v) => {Extern("Method", p.SetMethod.MetadataName, "void", $"{_t} o, {pt} v")}(({_t})o, global::Brelmont.Engine.Layouts.LayoutMember.Arg<{pt}>(v))";
            }
            return New(p.MetadataName, p.Type, get, set);
        }

        private string? Field(IFieldSymbol f)
        {
            if (f.IsFixedSizeBuffer || !Nameable(f.Type)) return null;
            var ft = Text(f.Type);
            if (Reachable(f) && !f.IsReadOnly)
                return New(f.Name, f.Type, $"static o => (({_t})o).{Escape(f.Name)}",
                    $"static (o, v) => (({_t})o).{Escape(f.Name)} = global::Brelmont.Engine.Layouts.LayoutMember.Arg<{ft}>(v)");
            var a = Extern("Field", f.Name, $"ref {ft}", $"{_t} o");
            return New(f.Name, f.Type, $"static o => {a}(({_t})o)", $"static (o, v) => {a}(({_t})o) = global::Brelmont.Engine.Layouts.LayoutMember.Arg<{ft}>(v)");
        }

        private string? EventField(IEventSymbol e)
        {
            if (!Nameable(e.Type)) return null;
            var et = Text(e.Type);
            var a = Extern("Field", e.Name, $"ref {et}", $"{_t} o");
            return New(e.Name, e.Type, $"static o => {a}(({_t})o)", $"static (o, v) => {a}(({_t})o) = global::Brelmont.Engine.Layouts.LayoutMember.Arg<{et}>(v)");
        }

        private static string Escape(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

        // ---- scene references: properties, then fields, each in declaration order, as reflection lists them ----

        private string SceneRefs()
        {
            var items = new List<string>();
            foreach (var p in _type.GetMembers().OfType<IPropertySymbol>().Where(p => !p.IsStatic))
            {
                if (PropertySceneRef(p) is not { } attr) continue;
                if (Property(p) is not { } member) return "null";
                items.Add(SceneRef(member, attr, p.Name));
            }
            foreach (var f in _type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared))
            {
                if (SceneRefOf(f) is not { } attr) continue;
                if (Field(f) is not { } member) return "null";
                items.Add(SceneRef(member, attr, f.Name));
            }
            // a member marked through its backing field, or on an event, is left to reflection
            if (_type.GetMembers().OfType<IFieldSymbol>().Any(f => f.IsImplicitlyDeclared && SceneRefOf(f) != null)) return "null";
            if (_type.GetMembers().OfType<IEventSymbol>().Any(e => SceneRefOf(e) != null)) return "null";
            if (items.Count == 0) return "global::System.Array.Empty<global::Brelmont.Engine.Layouts.LayoutSceneRef>()";
            return "new global::Brelmont.Engine.Layouts.LayoutSceneRef[] { " + string.Join(", ", items) + " }";
        }

        private static string SceneRef(string member, AttributeData attr, string name)
        {
            var path = attr.ConstructorArguments.Length > 0 && attr.ConstructorArguments[0].Value is string s ? s : name;
            var optional = attr.NamedArguments.Any(a => a.Key == "Optional" && a.Value.Value is true);
            return $"new({member}, {Lit(path)}, {(optional ? "true" : "false")})";
        }

        private static AttributeData? SceneRefOf(ISymbol s) =>
            s.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == SceneRefName);

        // reflection reads attributes of a property through the properties it overrides
        private static AttributeData? PropertySceneRef(IPropertySymbol p)
        {
            for (var x = p; x != null; x = x.OverriddenProperty)
                if (SceneRefOf(x) is { } a) return a;
            return null;
        }

        // ---- handlers ----

        public MethodGroup[] Methods()
        {
            var groups = new List<MethodGroup>();
            foreach (var g in _type.GetMembers().OfType<IMethodSymbol>()
                         .Where(m => !m.IsStatic && m.MethodKind != MethodKind.Constructor && m.MethodKind != MethodKind.StaticConstructor)
                         .GroupBy(m => m.MetadataName))
            {
                var calls = new List<string>();
                bool reflect = false;
                foreach (var m in g)
                {
                    if (m.IsGenericMethod) continue;
                    if (m.MethodKind != MethodKind.Ordinary) { reflect = true; break; }
                    if (m.Parameters.Length > 1) continue;
                    if (Call(m) is { } call) calls.Add(call);
                    else { reflect = true; break; }
                }
                var externs = _externs.ToString();
                _externs = new StringBuilder();
                groups.Add(new MethodGroup(g.Key, reflect ? null
                    : calls.Count == 0 ? "global::System.Array.Empty<global::Brelmont.Engine.Layouts.LayoutHandler>()"
                    : "new global::Brelmont.Engine.Layouts.LayoutHandler[] { " + string.Join(", ", calls) + " }", reflect ? "" : externs));
            }
            return groups.ToArray();
        }

        private string? Call(IMethodSymbol m)
        {
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
            // an accessor must name the return type
            if (!Reachable(m) && !m.ReturnsVoid && !Nameable(m.ReturnType)) return null;
            string parameterType = "null", invoke;
            if (m.Parameters.Length == 0)
            {
                invoke = Reachable(m) ? $"static (o, _) => (({_t})o).{Escape(m.Name)}()"
                    : $"static (o, _) => {Extern("Method", m.MetadataName, ReturnText(m), $"{_t} o")}(({_t})o)";
            }
            else
            {
                var p = m.Parameters[0];
                if (p.RefKind != RefKind.None || !Nameable(p.Type)) return null;
                var pt = Text(p.Type);
                parameterType = $"typeof({pt})";
                var arg = $"global::Brelmont.Engine.Layouts.LayoutMember.Arg<{pt}>(a)";
                invoke = Reachable(m) ? $"static (o, a) => (({_t})o).{Escape(m.Name)}({arg})"
                    : $"static (o, a) => {Extern("Method", m.MetadataName, ReturnText(m), $"{_t} o, {pt} a")}(({_t})o, {arg})";
            }
            return $"new global::Brelmont.Engine.Layouts.LayoutHandler(typeof({_t}), {Lit(m.MetadataName)}, {parameterType}, {invoke})";
        }

        private string ReturnText(IMethodSymbol m) => m.ReturnsVoid ? "void" : Text(m.ReturnType);
    }

    // ---- the assembly's table ----

    private static string? Emit(string assemblyName, ImmutableArray<TypeModel?> all, ImmutableArray<Names> files)
    {
        var types = all.Where(t => t != null).Select(t => t!).GroupBy(t => t.Key).Select(g => g.First()).ToList();
        if (types.Count == 0) return null;
        var listed = types.Where(t => t.Listed).ToList();
        var leftOut = types.Where(t => !t.Listed && t.Concrete).SelectMany(t => new[] { t.Key, t.ShortName }).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        var layoutNames = files.Length == 0 ? null : new SortedSet<string>(files.SelectMany(f => f.Items), StringComparer.Ordinal);
        var ns = "Brelmont.Generated." + string.Concat(assemblyName.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_'));

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine($"namespace {ns}");
        sb.AppendLine("{");
        sb.AppendLine("    internal static class ComponentTable");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register() => global::Brelmont.Engine.Layouts.LayoutTable.Register(typeof(ComponentTable).Assembly,");
        sb.AppendLine($"            new global::Brelmont.Engine.Layouts.LayoutTable(Types, Shape, new string[] {{ {string.Join(", ", leftOut.Select(n => "\"" + n + "\""))} }}));");
        sb.AppendLine();
        sb.AppendLine("        private static global::System.Type[] Types() => new global::System.Type[]");
        sb.AppendLine("        {");
        foreach (var t in listed) sb.AppendLine($"            typeof({t.Typeof}),");
        sb.AppendLine("        };");
        sb.AppendLine();
        sb.AppendLine("        private static global::Brelmont.Engine.Layouts.ComponentShape Shape(int i) => i switch");
        sb.AppendLine("        {");
        for (int i = 0; i < listed.Count; i++) sb.AppendLine($"            {i} => {Token(listed[i].Key)}.Shape(),");
        sb.AppendLine("            _ => throw new global::System.ArgumentOutOfRangeException(nameof(i)),");
        sb.AppendLine("        };");
        sb.AppendLine();
        if (layoutNames != null)
        {
            sb.AppendLine("        // the names the layout files mention; a handler lookup of another name is left to reflection");
            sb.AppendLine("        private static class LayoutNames");
            sb.AppendLine("        {");
            sb.AppendLine("            internal static readonly global::System.Collections.Generic.HashSet<string> Set = new(global::System.StringComparer.Ordinal)");
            sb.AppendLine("            {");
            foreach (var n in layoutNames) sb.AppendLine($"                \"{n}\",");
            sb.AppendLine("            };");
            sb.AppendLine("        }");
            sb.AppendLine();
        }
        foreach (var t in listed)
        {
            var h = new StringBuilder();
            h.AppendLine("            private static global::Brelmont.Engine.Layouts.LayoutHandler[] Handlers(string name)");
            h.AppendLine("            {");
            h.AppendLine("                switch (name)");
            h.AppendLine("                {");
            var externs = new StringBuilder();
            foreach (var g in t.Methods)
            {
                if (layoutNames != null && !layoutNames.Contains(g.Name)) continue;
                h.AppendLine($"                    case \"{g.Name}\": return {g.Array ?? "null"};");
                externs.Append(g.Externs);
            }
            h.AppendLine(layoutNames == null
                ? "                    default: return global::System.Array.Empty<global::Brelmont.Engine.Layouts.LayoutHandler>();"
                : "                    default: return LayoutNames.Set.Contains(name) ? global::System.Array.Empty<global::Brelmont.Engine.Layouts.LayoutHandler>() : null;");
            h.AppendLine("                }");
            h.AppendLine("            }");
            h.Append(externs);
            sb.Append(t.Class.Replace("@HANDLERS@", h.ToString()));
            sb.AppendLine();
        }
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
