using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Scene;

/// <summary>
/// Makes and fills copies of one component type. Both are emitted once per type as direct field loads and
/// stores, so a clone costs no reflection call per field (that was a third of building a list of tiles).
/// A field whose type cannot hold a scene reference, an event or a list is copied as it stands; the others
/// go through <see cref="CloneMap.CopyValue"/>.
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();
    private static readonly MethodInfo CopyValueMethod = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyValue))!;

    private delegate void CopyFields(Component source, Component copy, CloneMap map);

    private readonly Func<object> _create;
    private readonly CopyFields _copy;

    private ComponentCopier(Type type)
    {
        _create = NewFactory(type);
        _copy = EmitCopy(type);
    }

    public static ComponentCopier For(Type type) => Copiers.GetOrAdd(type, t => new ComponentCopier(t));

    /// <summary>A new instance of a type with a parameterless constructor, without Activator.</summary>
    public static object NewOf(Type type) => Factories.GetOrAdd(type, NewFactory)();

    public Component Create() => (Component)_create();

    public void Copy(Component source, Component copy, CloneMap map) => _copy(source, copy, map);

    /// <summary>The fields a clone carries over: every instance field below Component and Behaviour,
    /// except [NonSerialized] ones and delegates (code-added listeners stay with their object).</summary>
    public static List<FieldInfo> CopiedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list;
    }

    /// <summary>False for a declared type whose values are copied as they stand: value types, strings and
    /// sealed classes that are no scene object, rectangle, component, event, array or list.</summary>
    public static bool MayNeedMapping(Type declared)
    {
        if (declared.IsValueType || declared == typeof(string)) return false;
        if (!declared.IsSealed) return true;
        return declared == typeof(SceneObject) || declared == typeof(RectTransform) || declared.IsArray ||
               typeof(Component).IsAssignableFrom(declared) || typeof(UiEventBase).IsAssignableFrom(declared) ||
               (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>));
    }

    private static Func<object> NewFactory(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new InvalidOperationException(type.FullName + " has no parameterless constructor to clone with");
        var method = new DynamicMethod("New_" + type.Name, typeof(object), Type.EmptyTypes, typeof(ComponentCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        if (type.IsValueType) il.Emit(OpCodes.Box, type);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    private static CopyFields EmitCopy(Type type)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(Component), typeof(Component), typeof(CloneMap)],
            typeof(ComponentCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var copy = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, copy);
        foreach (var f in CopiedFields(type))
        {
            il.Emit(OpCodes.Ldloc, copy);
            if (MayNeedMapping(f.FieldType))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Callvirt, CopyValueMethod);
                if (f.FieldType != typeof(object)) il.Emit(OpCodes.Castclass, f.FieldType);
            }
            else
            {
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, f);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<CopyFields>();
    }
}
