using System.Reflection;

namespace Brelmont.Scripts;

/// <summary>
/// Reaches a neighbouring controller's operation or field by name, as the scene's calls by name do, so
/// the sign-in keeps working while a neighbour (search, notifications, scores, the welcome briefing) is
/// absent or does not offer that member. A missing controller or member does nothing.
/// </summary>
internal static class PeerLink
{
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static;

    /// <summary>The app's class of that name, or null.</summary>
    public static Type? TypeNamed(string name) =>
        typeof(PeerLink).Assembly.GetType("Brelmont.Scripts." + name, throwOnError: false);

    /// <summary>The registered instance (static <c>Instance</c>) of the app's class of that name.</summary>
    public static object? InstanceOf(string typeName) =>
        TypeNamed(typeName) is { } type ? ReadMember(type, null, "Instance", StaticMembers) : null;

    /// <returns>Whether the operation exists and ran; its own failure propagates.</returns>
    public static bool Call(object? target, string method, params object?[] args)
    {
        if (target == null) return false;
        return Invoke(target.GetType(), target, method, InstanceMembers, args);
    }

    public static bool CallStatic(string typeName, string method, params object?[] args) =>
        TypeNamed(typeName) is { } type && Invoke(type, null, method, StaticMembers, args);

    public static bool Set(object? target, string member, object? value) =>
        target != null && WriteMember(target.GetType(), target, member, value, InstanceMembers);

    public static bool SetStatic(string typeName, string member, object? value) =>
        TypeNamed(typeName) is { } type && WriteMember(type, null, member, value, StaticMembers);

    public static T? Get<T>(object? target, string member) =>
        target != null && ReadMember(target.GetType(), target, member, InstanceMembers) is T v ? v : default;

    public static T? GetStatic<T>(string typeName, string member) =>
        TypeNamed(typeName) is { } type && ReadMember(type, null, member, StaticMembers) is T v ? v : default;

    private static bool Invoke(Type type, object? target, string method, BindingFlags flags, object?[] args)
    {
        var m = type.GetMethods(flags).FirstOrDefault(x => x.Name == method && Fits(x.GetParameters(), args));
        if (m == null) return false;
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    private static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (args[i] == null ? p.IsValueType && Nullable.GetUnderlyingType(p) == null : !p.IsInstanceOfType(args[i]))
                return false;
        }
        return true;
    }

    private static object? ReadMember(Type type, object? target, string member, BindingFlags flags)
    {
        if (type.GetField(member, flags) is { } f) return f.GetValue(target);
        if (type.GetProperty(member, flags) is { CanRead: true } p) return p.GetValue(target);
        return null;
    }

    private static bool WriteMember(Type type, object? target, string member, object? value, BindingFlags flags)
    {
        if (type.GetField(member, flags) is { IsInitOnly: false, IsLiteral: false } f)
        {
            if (!Convert(value, f.FieldType, out var v)) return false;
            f.SetValue(target, v);
            return true;
        }
        if (type.GetProperty(member, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic)
        {
            if (!Convert(value, p.PropertyType, out var v)) return false;
            p.SetValue(target, v);
            return true;
        }
        return false;
    }

    /// <summary>A list of texts fits a text array or list member; anything else must match its type.</summary>
    private static bool Convert(object? value, Type to, out object? converted)
    {
        converted = value;
        if (value == null) return !to.IsValueType || Nullable.GetUnderlyingType(to) != null;
        if (to.IsInstanceOfType(value)) return true;
        if (value is IEnumerable<string> texts)
        {
            if (to == typeof(string[])) { converted = texts.ToArray(); return true; }
            if (to.IsAssignableFrom(typeof(List<string>))) { converted = texts.ToList(); return true; }
        }
        return false;
    }
}
