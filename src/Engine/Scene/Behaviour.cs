using System.Collections;
using Brelmont.Engine.Runtime;

namespace Brelmont.Engine.Scene;

/// <summary>
/// Base class of app controllers: frame hooks plus cooperative routines and delayed calls by method name.
/// Routines stop when the object is deactivated or destroyed; delayed calls stop when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Starts a routine; its first step runs at once. Returns null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = EngineCore.Current;
        if (engine == null || IsDestroyed || OwnerOrNull is not { ActiveInHierarchy: true })
        {
            Log.Warn($"routine on '{Name}' not started: the object is inactive");
            return null;
        }
        return engine.Routines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) EngineCore.Current?.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineCore.Current?.Routines.StopAll(this);

    /// <summary>Calls a parameterless method of this behaviour (public or private) after a delay.</summary>
    public void Invoke(string methodName, float seconds) => EngineCore.Current?.Invoker.Schedule(this, methodName, seconds, -1);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        EngineCore.Current?.Invoker.Schedule(this, methodName, seconds, repeatRate);

    public void CancelInvoke() => EngineCore.Current?.Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => EngineCore.Current?.Invoker.Cancel(this, methodName);
    public bool IsInvoking() => EngineCore.Current?.Invoker.IsInvoking(this, null) ?? false;
    public bool IsInvoking(string methodName) => EngineCore.Current?.Invoker.IsInvoking(this, methodName) ?? false;
}
