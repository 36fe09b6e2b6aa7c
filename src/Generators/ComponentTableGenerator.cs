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
/// When the project passes its layout files (*.xml AdditionalFiles), only the settings and handler names those
/// files mention are listed, and other names are left to reflection; otherwise every name is listed.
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
            .Select(static (f, ct) =>
            {
                var xml = f.GetText(ct)?.ToString() ?? "";
                return new Names(HandlerNames(xml), AttributeNames(xml));
            })
            .Collect();

        // the methods delayed calls name: their typed calls join the handlers'
        var delayed = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is InvocationExpressionSyntax { ArgumentList.Arguments.Count: > 0 } call && DelayedCalls.Contains(CalledName(call)),
                static (ctx, _) => DelayedName((InvocationExpressionSyntax)ctx.Node))
            .Where(static n => n != null)
            .Collect();

        var assembly = context.CompilationProvider.Select(static (c, _) =>
            c.GetTypeByMetadataName(ComponentName) == null ? null : c.AssemblyName ?? "");

        context.RegisterSourceOutput(types.Combine(names).Combine(delayed).Combine(assembly), static (spc, input) =>
        {
            var (((all, files), invoked), assemblyName) = input;
            if (assemblyName == null) return;
            if (files.Length > 0 && invoked.Length > 0)
                files = files.Add(new Names(invoked.Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray()!, System.Array.Empty<string>()));
            var source = Emit(assemblyName, all!, files);
            if (source != null) spc.AddSource("ComponentTable.g.cs", SourceText.From(source, Encoding.UTF8));
        });
    }

    // ---- the names delayed calls give ----

    private static readonly HashSet<string> DelayedCalls = new(StringComparer.Ordinal) { "Invoke", "InvokeRepeating", "CancelInvoke", "IsInvoking" };

    private static string CalledName(InvocationExpressionSyntax call) => call.Expression switch
    {
        IdentifierNameSyntax n => n.Identifier.ValueText,
        MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
        MemberBindingExpressionSyntax b => b.Name.Identifier.ValueText,
        _ => "",
    };

    // a text or nameof(...) as the first argument; any other call of the name only adds a name
    private static string? DelayedName(InvocationExpressionSyntax call)
    {
        var first = call.ArgumentList.Arguments[0].Expression;
        if (first is LiteralExpressionSyntax literal && literal.Token.Value is string text) return Identifier.IsMatch(text) ? text : null;
        if (first is InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.ValueText: "nameof" }, ArgumentList.Arguments.Count: 1 } nameOf)
            return nameOf.ArgumentList.Arguments[0].Expression switch
            {
                IdentifierNameSyntax n => n.Identifier.ValueText,
                MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
                _ => null,
            };
        return null;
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

    private static readonly Regex AttributeName = new("\\s([A-Za-z_][A-Za-z0-9_.:-]*)\\s*=\\s*[\"']", RegexOptions.Compiled);

    // in upper case, as settings are looked up in any case
    internal static string[] AttributeNames(string xml)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in AttributeName.Matches(xml)) set.Add(m.Groups[1].Value.ToUpperInvariant());
        return set.ToArray();
    }

    private sealed class Names : IEquatable<Names>
    {
        public Names(string[] items, string[] attributes) { Items = items; Attributes = attributes; }
        public string[] Items { get; }
        public string[] Attributes { get; }
        public bool Equals(Names? other) => other != null && Items.SequenceEqual(other.Items) && Attributes.SequenceEqual(other.Attributes);
        public override bool Equals(object? obj) => Equals(obj as Names);
        public override int GetHashCode() => Items.Length;
    }

    // ---- one type ----

    /// <summary>One name a type's lookup answers: a setting (its name in upper case, its lookup line) or a handler
    /// name (its calls as array text, null when reflection must answer), with the slots of the accessors it uses.</summary>
    private sealed class Case : IEquatable<Case>
    {
        public Case(string name, string? text, int[] slots) { Name = name; Text = text; Slots = slots; }
        public string Name { get; }
        public string? Text { get; }
        public int[] Slots { get; }
        public bool Equals(Case? o) => o != null && o.Name == Name && o.Text == Text && o.Slots.SequenceEqual(Slots);
        public override bool Equals(object? obj) => Equals(obj as Case);
        public override int GetHashCode() => Name.GetHashCode();
    }

    /// <summary>The switch cases that read, write or call one member, and the unsafe accessors they use.</summary>
    private sealed class Slot : IEquatable<Slot>
    {
        public Slot(int id) => Id = id;
        public int Id { get; }
        public string? Get { get; set; }
        public string? Set { get; set; }
        public string? Call { get; set; }
        public string Externs { get; set; } = "";
        public bool Equals(Slot? o) => o != null && o.Id == Id && o.Get == Get && o.Set == Set && o.Call == Call && o.Externs == Externs;
        public override bool Equals(object? obj) => Equals(obj as Slot);
        public override int GetHashCode() => Id;
    }

    private sealed class TypeModel : IEquatable<TypeModel>
    {
        public string Key = "";          // full metadata name (as Type.FullName), for de-duplicating partial declarations
        public string ShortName = "";    // as Type.Name
        public bool Concrete;
        public bool Listed;              // false: the table leaves the type to reflection
        public string Typeof = "";
        public string Shape = "";        // the shape's expression
        public int[] SceneRefSlots = System.Array.Empty<int>();
        public Case[] Methods = System.Array.Empty<Case>();
        public Case[] Members = System.Array.Empty<Case>();
        public Slot[] Slots = System.Array.Empty<Slot>();

        public bool Equals(TypeModel? o) => o != null && o.Key == Key && o.ShortName == ShortName && o.Concrete == Concrete && o.Listed == Listed &&
            o.Shape == Shape && o.SceneRefSlots.SequenceEqual(SceneRefSlots) && o.Methods.SequenceEqual(Methods) &&
            o.Members.SequenceEqual(Members) && o.Slots.SequenceEqual(Slots);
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
        var w = new TypeWriter(compilation, type);
        model.Shape = w.Shape(out model.SceneRefSlots);
        model.Members = w.Members();
        model.Methods = w.Methods();
        model.Slots = w.Slots();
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

    /// <summary>Works out one type's factory, settings, scene references and handler calls.</summary>
    private sealed class TypeWriter
    {
        private const string L = "global::Brelmont.Engine.Layouts.";
        private readonly Compilation _compilation;
        private readonly INamedTypeSymbol _type;
        private readonly string _t;
        private readonly INamedTypeSymbol? _eventBase;
        private readonly List<Slot> _slots = new();
        private readonly Dictionary<ISymbol, (Slot Slot, string New)> _members = new(SymbolEqualityComparer.Default);
        private int _externs;

        public TypeWriter(Compilation compilation, INamedTypeSymbol type)
        {
            _compilation = compilation;
            _type = type;
            _t = type.ToDisplayString(Qualified);
            _eventBase = compilation.GetTypeByMetadataName(EventBaseName);
        }

        public Slot[] Slots() => _slots.ToArray();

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

        internal static string Lit(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        private Slot NewSlot()
        {
            var slot = new Slot(_slots.Count);
            _slots.Add(slot);
            return slot;
        }

        private string Extern(Slot slot, string kind, string name, string returns, string parameters)
        {
            var id = "A" + _externs++;
            slot.Externs += "            [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind." +
                kind + ", Name = " + Lit(name) + ")] private static extern " + returns + " " + id + "(" + parameters + ");\n";
            return id;
        }

        public string Shape(out int[] sceneRefSlots) =>
            $"new(typeof({_t}), {Factory()}, Member, {SceneRefs(out sceneRefSlots)}, Handlers, {Hooks()})";

        // ---- the frame and application hooks declared here ----

        private const string H = "global::Brelmont.Engine.Layouts.ComponentHooks.";

        private string Hooks()
        {
            var update = Hook("Update", false);
            var late = Hook("LateUpdate", false);
            var pause = Hook("OnApplicationPause", true);
            var quit = Hook("OnApplicationQuit", false);
            if (update == null || late == null || pause == null || quit == null) return "(" + H + "Unknown)";
            var flags = new List<string>();
            if (update.Value.Any) flags.Add("Update");
            if (late.Value.Any) flags.Add("LateUpdate");
            if (pause.Value.Any || quit.Value.Any) flags.Add("App");
            if (update.Value.Inherited) flags.Add("InheritedUpdate");
            if (late.Value.Inherited) flags.Add("InheritedLateUpdate");
            if (pause.Value.Inherited || quit.Value.Inherited) flags.Add("InheritedApp");
            return flags.Count == 0 ? "(" + H + "None)" : "(" + string.Join(" | ", flags.Select(f => H + f)) + ")";
        }

        /// <summary>Whether an instance method of the name with no parameters (or one bool) is declared here, and
        /// whether one a derived type's lookup sees (not private); null where only reflection's binder can say.</summary>
        private (bool Any, bool Inherited)? Hook(string name, bool takesBool)
        {
            bool any = false, inherited = false;
            foreach (var m in _type.GetMembers(name).OfType<IMethodSymbol>())
            {
                if (m.IsStatic) continue;
                if (m.MethodKind != MethodKind.Ordinary || m.IsGenericMethod || m.Parameters.Any(p => p.IsOptional || p.IsParams))
                    return null;
                if (m.Parameters.Length != (takesBool ? 1 : 0)) continue;
                // another parameter type may still bind to bool
                if (takesBool && (m.Parameters[0].RefKind != RefKind.None || m.Parameters[0].Type.SpecialType != SpecialType.System_Boolean))
                    return null;
                any = true;
                if (m.DeclaredAccessibility != Accessibility.Private) inherited = true;
            }
            return (any, inherited);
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

        /// <summary>The settings declared here, one lookup line each, keyed by the name in upper case.</summary>
        public Case[] Members()
        {
            var props = _type.GetMembers().OfType<IPropertySymbol>().Where(p => !p.IsStatic).ToList();
            var fields = _type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared)
                .Select(f => (Name: f.Name, Symbol: (ISymbol)f)).ToList();
            // a field-like event is a field of its delegate type under the event's name
            foreach (var ev in _type.GetMembers().OfType<IEventSymbol>())
                if (!ev.IsStatic && !ev.IsAbstract && ev.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is VariableDeclaratorSyntax))
                    fields.Add((ev.Name, ev));
            var keys = props.Select(p => p.MetadataName).Concat(fields.Select(f => f.Name))
                .Select(n => n.ToUpperInvariant()).Distinct().ToList();
            var cases = new List<Case>();
            foreach (var key in keys)
            {
                var ps = props.Where(p => p.MetadataName.ToUpperInvariant() == key).ToList();
                var fs = fields.Where(f => f.Name.ToUpperInvariant() == key).ToList();
                var display = ps.Count > 0 ? ps[0].MetadataName : fs[0].Name;
                (Slot Slot, string New)? member;
                // several of a name: reflection's own ambiguity, left to it
                if (ps.Count > 1 || ps.Any(p => p.IsIndexer)) member = null;
                else if (ps.Count == 1 && (ps[0].SetMethod != null || IsEvent(ps[0].Type))) member = Member(ps[0]);
                else if (fs.Count > 1) member = null;
                else if (fs.Count == 1) member = Member(fs[0].Symbol);
                else continue;
                var answer = member?.New ?? L + "LayoutMember.Unknown";
                cases.Add(new Case(key, $"if (string.Equals(name, {Lit(display)}, global::System.StringComparison.OrdinalIgnoreCase)) return {answer};",
                    member == null ? System.Array.Empty<int>() : new[] { member.Value.Slot.Id }));
            }
            return cases.ToArray();
        }

        private bool IsEvent(ITypeSymbol t)
        {
            if (_eventBase == null) return false;
            for (var x = t as INamedTypeSymbol; x != null; x = x.BaseType)
                if (SymbolEqualityComparer.Default.Equals(x, _eventBase)) return true;
            return false;
        }

        // a property, field or field-like event read and written through one slot, shared by its setting and its scene reference
        private (Slot Slot, string New)? Member(ISymbol symbol)
        {
            if (_members.TryGetValue(symbol, out var known)) return known;
            var type = symbol switch { IPropertySymbol p => p.Type, IFieldSymbol f => f.Type, IEventSymbol e => e.Type, _ => null };
            if (type == null || !Nameable(type)) return null;
            if (symbol is IPropertySymbol { ReturnsByRef: true } or IPropertySymbol { ReturnsByRefReadonly: true } or IFieldSymbol { IsFixedSizeBuffer: true })
                return null;
            var mt = Text(type);
            var arg = $"{L}LayoutMember.Arg<{mt}>(v)";
            var slot = NewSlot();
            switch (symbol)
            {
                case IPropertySymbol p:
                    if (p.GetMethod == null) slot.Get = "throw new global::System.ArgumentException(\"no getter\")";
                    else slot.Get = "return " + (Reachable(p.GetMethod) ? $"t.{Escape(p.Name)}" : $"{Extern(slot, "Method", p.GetMethod.MetadataName, mt, $"{_t} o")}(t)") + ";";
                    if (p.SetMethod != null)
                        slot.Set = (Reachable(p.SetMethod) && !p.SetMethod.IsInitOnly
                            ? $"t.{Escape(p.Name)} = {arg};"
                            : $"{Extern(slot, "Method", p.SetMethod.MetadataName, "void", $"{_t} o, {mt} v")}(t, {arg});") + " return;";
                    break;
                case IFieldSymbol f when Reachable(f) && !f.IsReadOnly:
                    slot.Get = $"return t.{Escape(f.Name)};";
                    slot.Set = $"t.{Escape(f.Name)} = {arg}; return;";
                    break;
                default:
                    // private, protected or read-only fields, and the field of a field-like event, which has the event's name
                    var a = Extern(slot, "Field", symbol.Name, $"ref {mt}", $"{_t} o");
                    slot.Get = $"return {a}(t);";
                    slot.Set = $"{a}(t) = {arg}; return;";
                    break;
            }
            var made = (slot, $"M({Lit(symbol.MetadataName)}, typeof({mt}), {slot.Id})");
            _members[symbol] = made;
            return made;
        }

        private static string Escape(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

        // ---- scene references: properties, then fields, each in declaration order, as reflection lists them ----

        private string SceneRefs(out int[] slots)
        {
            slots = System.Array.Empty<int>();
            var items = new List<string>();
            var used = new List<int>();
            var marked = _type.GetMembers().OfType<IPropertySymbol>().Where(p => !p.IsStatic).Select(p => ((ISymbol)p, PropertySceneRef(p)))
                .Concat(_type.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared).Select(f => ((ISymbol)f, SceneRefOf(f))));
            foreach (var (symbol, attr) in marked)
            {
                if (attr == null) continue;
                if (Member(symbol) is not { } member) return "null";
                items.Add(SceneRef(member.New, attr, symbol.Name));
                used.Add(member.Slot.Id);
            }
            // a member marked through its backing field, or on an event, is left to reflection
            if (_type.GetMembers().OfType<IFieldSymbol>().Any(f => f.IsImplicitlyDeclared && SceneRefOf(f) != null)) return "null";
            if (_type.GetMembers().OfType<IEventSymbol>().Any(e => SceneRefOf(e) != null)) return "null";
            slots = used.ToArray();
            if (items.Count == 0) return $"global::System.Array.Empty<{L}LayoutSceneRef>()";
            return $"new {L}LayoutSceneRef[] {{ " + string.Join(", ", items) + " }";
        }

        private static string SceneRef(string member, AttributeData attr, string name)
        {
            var path = attr.ConstructorArguments.Length > 0 && attr.ConstructorArguments[0].Value is string s ? s : name;
            var optional = attr.NamedArguments.Any(a => a.Key == "Optional" && a.Value.Value is true);
            return $"R({member}, {Lit(path)}, {(optional ? "true" : "false")})";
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

        public Case[] Methods()
        {
            var groups = new List<Case>();
            foreach (var g in _type.GetMembers().OfType<IMethodSymbol>()
                         .Where(m => !m.IsStatic && m.MethodKind != MethodKind.Constructor && m.MethodKind != MethodKind.StaticConstructor)
                         .GroupBy(m => m.MetadataName))
            {
                var calls = new List<(Slot Slot, string New)>();
                bool reflect = false;
                foreach (var m in g)
                {
                    // a lookup by name without parameters may weigh a generic one too
                    if (m.IsGenericMethod && m.Parameters.Length == 0) { reflect = true; break; }
                    if (m.IsGenericMethod) continue;
                    if (m.MethodKind != MethodKind.Ordinary) { reflect = true; break; }
                    if (m.Parameters.Length > 1) continue;
                    if (Call(m) is { } call) calls.Add(call);
                    else { reflect = true; break; }
                }
                if (reflect) { groups.Add(new Case(g.Key, null, System.Array.Empty<int>())); continue; }
                groups.Add(new Case(g.Key, calls.Count == 0 ? $"global::System.Array.Empty<{L}LayoutHandler>()"
                    : $"new {L}LayoutHandler[] {{ " + string.Join(", ", calls.Select(c => c.New)) + " }", calls.Select(c => c.Slot.Id).ToArray()));
            }
            return groups.ToArray();
        }

        private (Slot, string)? Call(IMethodSymbol m)
        {
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
            // an accessor must name the return type
            if (!Reachable(m) && !m.ReturnsVoid && !Nameable(m.ReturnType)) return null;
            if (m.Parameters.Length == 1 && (m.Parameters[0].RefKind != RefKind.None || !Nameable(m.Parameters[0].Type))) return null;
            var slot = NewSlot();
            string parameterType = "null";
            if (m.Parameters.Length == 0)
                slot.Call = (Reachable(m) ? $"t.{Escape(m.Name)}()" : $"{Extern(slot, "Method", m.MetadataName, ReturnText(m), $"{_t} o")}(t)") + "; return;";
            else
            {
                var pt = Text(m.Parameters[0].Type);
                parameterType = $"typeof({pt})";
                var arg = $"{L}LayoutMember.Arg<{pt}>(a)";
                slot.Call = (Reachable(m) ? $"t.{Escape(m.Name)}({arg})"
                    : $"{Extern(slot, "Method", m.MetadataName, ReturnText(m), $"{_t} o, {pt} a")}(t, {arg})") + "; return;";
            }
            return (slot, $"H({Lit(m.MetadataName)}, {parameterType}, {slot.Id})");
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
        var attributeNames = files.Length == 0 ? null : new SortedSet<string>(files.SelectMany(f => f.Attributes), StringComparer.Ordinal);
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
            sb.AppendLine("        // the names the layout files mention; a lookup of another name is left to reflection");
            sb.AppendLine("        private static class LayoutNames");
            sb.AppendLine("        {");
            // one text each, split as the set is first asked for: far less code than an element at a time
            sb.AppendLine("            internal static readonly global::System.Collections.Generic.HashSet<string> Set =");
            sb.AppendLine($"                new({TypeWriter.Lit(string.Join(" ", layoutNames))}.Split(' '), global::System.StringComparer.Ordinal);");
            sb.AppendLine();
            sb.AppendLine("            internal static readonly global::System.Collections.Generic.HashSet<string> Attributes =");
            sb.AppendLine($"                new({TypeWriter.Lit(string.Join(" ", attributeNames!))}.Split(' '), global::System.StringComparer.OrdinalIgnoreCase);");
            sb.AppendLine("        }");
            sb.AppendLine();
        }
        foreach (var t in listed) WriteType(sb, t, layoutNames, attributeNames);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static void WriteType(StringBuilder sb, TypeModel t, SortedSet<string>? layoutNames, SortedSet<string>? attributeNames)
    {
        const string L = "global::Brelmont.Engine.Layouts.";
        var members = t.Members.Where(m => attributeNames == null || attributeNames.Contains(m.Name)).ToList();
        var methods = t.Methods.Where(m => layoutNames == null || layoutNames.Contains(m.Name)).ToList();
        var used = new HashSet<int>(t.SceneRefSlots.Concat(members.SelectMany(m => m.Slots)).Concat(methods.SelectMany(m => m.Slots)));
        var slots = t.Slots.Where(s => used.Contains(s.Id)).ToList();

        sb.AppendLine($"        private static class {Token(t.Key)}");
        sb.AppendLine("        {");
        sb.AppendLine($"            internal static {L}ComponentShape Shape() => {t.Shape};");
        sb.AppendLine();
        // one call a member or handler keeps the lookups' and the references' code small
        sb.AppendLine($"            private static {L}LayoutMember M(string name, global::System.Type type, int slot) => new(typeof({t.Typeof}), name, type, Get, Set, slot);");
        sb.AppendLine($"            private static {L}LayoutHandler H(string name, global::System.Type parameter, int slot) => new(typeof({t.Typeof}), name, parameter, Call, slot);");
        sb.AppendLine($"            private static {L}LayoutSceneRef R({L}LayoutMember member, string path, bool optional) => new(member, path, optional);");
        sb.AppendLine();
        sb.AppendLine($"            private static {L}LayoutMember Member(string name)");
        sb.AppendLine("            {");
        foreach (var m in members) sb.AppendLine("                " + m.Text);
        sb.AppendLine(attributeNames == null
            ? "                return null;"
            : $"                return LayoutNames.Attributes.Contains(name) ? null : {L}LayoutMember.Unknown;");
        sb.AppendLine("            }");
        sb.AppendLine();
        sb.AppendLine($"            private static {L}LayoutHandler[] Handlers(string name)");
        sb.AppendLine("            {");
        sb.AppendLine("                switch (name)");
        sb.AppendLine("                {");
        foreach (var m in methods) sb.AppendLine($"                    case {TypeWriter.Lit(m.Name)}: return {m.Text ?? "null"};");
        sb.AppendLine(layoutNames == null
            ? $"                    default: return global::System.Array.Empty<{L}LayoutHandler>();"
            : $"                    default: return LayoutNames.Set.Contains(name) ? global::System.Array.Empty<{L}LayoutHandler>() : null;");
        sb.AppendLine("                }");
        sb.AppendLine("            }");
        Switch(sb, "object Get(object o, int slot)", t.Typeof, slots.Where(s => s.Get != null).Select(s => (s.Id, s.Get!)),
            "throw new global::System.ArgumentOutOfRangeException(nameof(slot));");
        Switch(sb, "void Set(object o, int slot, object v)", t.Typeof, slots.Where(s => s.Set != null).Select(s => (s.Id, s.Set!)),
            "throw new global::System.ArgumentException(\"no setter\");");
        Switch(sb, "void Call(object o, int slot, object a)", t.Typeof, slots.Where(s => s.Call != null).Select(s => (s.Id, s.Call!)),
            "throw new global::System.ArgumentOutOfRangeException(nameof(slot));");
        foreach (var s in slots) sb.Append(s.Externs);
        sb.AppendLine("        }");
        sb.AppendLine();
    }

    private static void Switch(StringBuilder sb, string signature, string type, IEnumerable<(int Id, string Body)> cases, string otherwise)
    {
        var list = cases.ToList();
        sb.AppendLine();
        sb.AppendLine($"            private static {signature}");
        sb.AppendLine("            {");
        if (list.Count > 0)
        {
            sb.AppendLine($"                var t = ({type})o;");
            sb.AppendLine("                switch (slot)");
            sb.AppendLine("                {");
            foreach (var (id, body) in list) sb.AppendLine($"                    case {id}: {body}");
            sb.AppendLine("                }");
        }
        sb.AppendLine("                " + otherwise);
        sb.AppendLine("            }");
    }
}
