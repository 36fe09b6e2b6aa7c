namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// The off-screen pictures of cached layers: one for each layer a frame shows, given back once a frame no longer
/// shows it (its object destroyed, hidden, recycled or scrolled away), and kept for a layer of the same size
/// to take, up to a bound in number and bytes, so that memory stays flat while a list scrolls.
/// </summary>
internal sealed class LayerTargets<T> : IDisposable where T : class
{
    public const int MaxSpare = 12;
    public const long MaxSpareBytes = 24L << 20;

    private sealed class Held(T target, int width, int height)
    {
        public readonly T Target = target;
        public readonly int Width = width, Height = height;
        public int Version = int.MinValue;
        public bool Used;
    }

    private readonly Func<int, int, T?> _make;
    private readonly Action<T> _free;
    private readonly Dictionary<object, Held> _held = new(ReferenceEqualityComparer.Instance);
    // spare pictures, oldest first
    private readonly List<Held> _spare = new();
    private readonly List<object> _gone = new();
    private long _spareBytes;

    public LayerTargets(Func<int, int, T?> make, Action<T> free)
    {
        _make = make;
        _free = free;
    }

    /// <summary>Pictures held by layers now.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Pictures kept for reuse.</summary>
    public int SpareCount => _spare.Count;

    /// <summary>Pictures made so far (a new size, or none spare).</summary>
    public int Made { get; private set; }

    public void BeginFrame()
    {
        foreach (var h in _held.Values) h.Used = false;
    }

    /// <summary>
    /// The picture for a layer at a size; <paramref name="redraw"/> is true when it does not hold this
    /// <paramref name="version"/> of the layer yet and must be drawn. Null when no picture can be made.
    /// </summary>
    public T? Get(object key, int width, int height, int version, out bool redraw)
    {
        redraw = true;
        if (_held.TryGetValue(key, out var held))
        {
            if (held.Width == width && held.Height == height)
            {
                held.Used = true;
                redraw = held.Version != version;
                held.Version = version;
                return held.Target;
            }
            _held.Remove(key);
            Spare(held);
        }
        held = Take(width, height);
        if (held == null) return null;
        held.Used = true;
        held.Version = version;
        _held[key] = held;
        return held.Target;
    }

    /// <summary>Gives back the pictures of layers this frame did not show; then keeps the spares within bounds.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach (var (key, h) in _held)
            if (!h.Used) _gone.Add(key);
        foreach (var key in _gone)
        {
            Spare(_held[key]);
            _held.Remove(key);
        }
        Trim();
    }

    /// <summary>Frees every spare picture (the window sits still: no list is scrolling that would take them).</summary>
    public void FreeSpare()
    {
        foreach (var h in _spare) _free(h.Target);
        _spare.Clear();
        _spareBytes = 0;
    }

    private Held? Take(int width, int height)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var s = _spare[i];
            if (s.Width != width || s.Height != height) continue;
            _spare.RemoveAt(i);
            _spareBytes -= Bytes(s);
            return s;
        }
        var made = _make(width, height);
        if (made == null) return null;
        Made++;
        return new Held(made, width, height);
    }

    private void Spare(Held h)
    {
        h.Version = int.MinValue;
        _spare.Add(h);
        _spareBytes += Bytes(h);
    }

    private void Trim()
    {
        while (_spare.Count > MaxSpare || (_spare.Count > 0 && _spareBytes > MaxSpareBytes))
        {
            var oldest = _spare[0];
            _spare.RemoveAt(0);
            _spareBytes -= Bytes(oldest);
            _free(oldest.Target);
        }
    }

    private static long Bytes(Held h) => (long)h.Width * h.Height * 4;

    public void Dispose()
    {
        foreach (var h in _held.Values) _free(h.Target);
        foreach (var h in _spare) _free(h.Target);
        _held.Clear();
        _spare.Clear();
        _spareBytes = 0;
    }
}
