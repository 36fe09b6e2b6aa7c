namespace Plotvane;

/// <summary>An event with a list of listeners, each called with the arguments when it fires.</summary>
public class ChartEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _listeners = new();

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public int ListenerCount => _listeners.Count;

    public void Invoke(T1 a, T2 b)
    {
        // A listener may remove itself while being called.
        foreach (var l in _listeners.ToArray()) l(a, b);
    }
}

/// <summary>Fired after a series was shown or hidden: (series index, new show state).</summary>
public sealed class SeriesToggleEvent : ChartEvent<int, bool> { }

/// <summary>Fired when the pointer goes down on a chart: (category index, series index), -1 for none.</summary>
public sealed class ItemClickEvent : ChartEvent<int, int> { }
