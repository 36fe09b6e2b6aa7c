using System.Reflection;
using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// Calls an operation of a neighbouring controller by name, as the scene's delayed calls do, so that
/// the shell keeps working while a neighbour is absent from the scene. A missing controller or
/// operation is not an error: the caller's fallback runs instead.
/// </summary>
internal static class PeerCalls
{
    public static bool Call(object? target, string method, params object?[] args)
    {
        if (target == null) return false;
        var m = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance,
            args.Select(a => a?.GetType() ?? typeof(object)).ToArray());
        if (m == null) return false;
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    public static T? Read<T>(object? target, string member)
    {
        if (target == null) return default;
        var type = target.GetType();
        if (type.GetField(member) is { } f && f.GetValue(target) is T fv) return fv;
        if (type.GetProperty(member) is { } p && p.GetValue(target) is T pv) return pv;
        return default;
    }

    /// <summary>The first component in the scene whose class has this name.</summary>
    public static Component? Find(SceneObject root, string typeName)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c.GetType().Name == typeName) return c;
        return null;
    }
}
