namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// Finds the triangles of a frame that a later opaque rectangle paints over entirely, so that the rasteriser
/// need not fill them: an opaque colour replaces what is under it, so leaving them out changes no pixel. A
/// rectangle counts when it is two untextured triangles with opaque corners tiling an axis-aligned box (a plain
/// fill, or the middle of a rounded one) or a box the mesh says it fills (the bands across a rounded one), drawn
/// outside any mask, and only as far as its own clip reaches.
/// Triangles that write a mask shape are never left out.
/// </summary>
internal sealed class HiddenTriangles
{
    // Enough for the panels, bars and cards of a screen; small rectangles hide too little to be worth a test.
    private const int MaxOccluders = 64;
    private const float MinOccluderArea = 1024;

    private readonly List<RectF> _occluders = new();
    private readonly List<RectF?> _clips = new();
    private readonly List<bool> _shapes = new();
    private readonly Stack<RectF> _clipStack = new();
    private readonly List<int> _touching = new();
    // where each command's flags lie in _hidden; an empty range when nothing of it is hidden
    private int[] _from = new int[256], _to = new int[256];
    private bool[] _hidden = new bool[4096];
    private int _used;
    // for each shown layer, the opaque boxes drawn after it that reach over it, as a range of _over
    private readonly List<RectF> _over = new();

    /// <summary>Marks what is hidden in <paramref name="commands"/> from <paramref name="first"/> on.</summary>
    public void Find(IReadOnlyList<DrawCommand> commands, int first, RectF window)
    {
        int count = commands.Count;
        if (_from.Length < count)
        {
            _from = new int[Math.Max(count, _from.Length * 2)];
            _to = new int[_from.Length];
        }
        Array.Clear(_from, 0, count);
        Array.Clear(_to, 0, count);
        _used = 0;
        _over.Clear();
        _occluders.Clear();
        _clips.Clear();
        _shapes.Clear();

        // Forward: the clip each mesh is drawn under (null when it cannot occlude: in a mask, or writing one).
        _clipStack.Clear();
        int maskDepth = 0;
        bool writingShape = false;
        for (int i = 0; i < count; i++)
        {
            RectF? clip = null;
            switch (commands[i])
            {
                case PushClipCommand push:
                    _clipStack.Push(_clipStack.Count > 0 ? _clipStack.Peek().Intersect(push.Rect) : push.Rect);
                    break;
                case PopClipCommand:
                    if (_clipStack.Count > 0) _clipStack.Pop();
                    break;
                case BeginMaskShapeCommand:
                    maskDepth++;
                    writingShape = true;
                    break;
                case EndMaskShapeCommand:
                    writingShape = false;
                    break;
                case PopMaskCommand:
                    writingShape = false;
                    if (maskDepth > 0) maskDepth--;
                    break;
                case MeshCommand when maskDepth == 0:
                    clip = _clipStack.Count > 0 ? _clipStack.Peek().Intersect(window) : window;
                    break;
            }
            _clips.Add(clip);
            _shapes.Add(writingShape);
        }

        // Backward: each mesh is tested against the rectangles drawn after it, then adds its own.
        for (int i = count - 1; i >= first; i--)
        {
            if (commands[i] is LayerCommand { Shown: true } layer)
            {
                if (_occluders.Count > 0) NoteOver(i, layer);
                continue;
            }
            if (commands[i] is not MeshCommand mesh || _shapes[i]) continue;
            if (_occluders.Count > 0) MarkHidden(i, mesh);
            if (mesh.Texture is null && _clips[i] is { } clip) AddOccluders(mesh, clip);
        }
    }

    /// <summary>
    /// The opaque rectangles of the commands last searched, as far as their clips reach: whatever is drawn over them,
    /// the pixels they cover end up opaque. They may overlap.
    /// </summary>
    public IReadOnlyList<RectF> Opaque => _occluders;

    /// <summary>Per triangle of the mesh at <paramref name="command"/>, whether it is hidden; empty when none is.</summary>
    public ReadOnlySpan<bool> Of(int command)
    {
        if ((uint)command >= (uint)_from.Length) return default;
        return _hidden.AsSpan(_from[command], _to[command] - _from[command]);
    }

    /// <summary>The opaque boxes drawn after the layer at <paramref name="command"/> that reach over where it is shown.</summary>
    public ReadOnlySpan<RectF> Over(int command)
    {
        if ((uint)command >= (uint)_from.Length) return default;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_over)[_from[command].._to[command]];
    }

    private void NoteOver(int command, LayerCommand layer)
    {
        var a = layer.Area;
        var shown = new RectF(a.X + layer.Shift.X, a.Y + layer.Shift.Y, a.Width, a.Height);
        int at = _over.Count;
        foreach (var o in _occluders)
            if (o.X < shown.Right && o.Right > shown.X && o.Y < shown.Bottom && o.Bottom > shown.Y) _over.Add(o);
        _from[command] = at;
        _to[command] = _over.Count;
    }

    private void MarkHidden(int command, MeshCommand mesh)
    {
        int n = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        int indexCount = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        if (n == 0 || indexCount == 0) return;
        var v = mesh.Vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            var p = v[k].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        _touching.Clear();
        for (int o = 0; o < _occluders.Count; o++)
        {
            var r = _occluders[o];
            if (x0 < r.Right && x1 > r.X && y0 < r.Bottom && y1 > r.Y) _touching.Add(o);
        }
        if (_touching.Count == 0) return;

        int triangles = indexCount / 3, at = _used;
        if (_hidden.Length < at + triangles) Array.Resize(ref _hidden, Math.Max(at + triangles, _hidden.Length * 2));
        bool any = false;
        var idx = mesh.Indices;
        for (int t = 0; t < triangles; t++)
        {
            int a = idx[3 * t], b = idx[3 * t + 1], c = idx[3 * t + 2];
            bool hidden = false;
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                var pa = v[a].Position; var pb = v[b].Position; var pc = v[c].Position;
                float tx0 = MathF.Min(pa.X, MathF.Min(pb.X, pc.X)), tx1 = MathF.Max(pa.X, MathF.Max(pb.X, pc.X));
                float ty0 = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)), ty1 = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
                foreach (int o in _touching)
                {
                    var r = _occluders[o];
                    if (tx0 >= r.X && tx1 <= r.Right && ty0 >= r.Y && ty1 <= r.Bottom)
                    {
                        hidden = true;
                        break;
                    }
                }
            }
            _hidden[at + t] = hidden;
            any |= hidden;
        }
        if (!any) return;
        _used = at + triangles;
        _from[command] = at;
        _to[command] = _used;
    }

    private void AddOccluders(MeshCommand mesh, RectF clip)
    {
        int n = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        int indexCount = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        Span<int> corners = stackalloc int[6];
        // the boxes the shape knows it fills (the bands across a rounded card), then the boxes its triangle pairs tile
        if (mesh.Solid is { } solid)
            foreach (var box in solid)
            {
                if (_occluders.Count >= MaxOccluders) break;
                var inside = box.Intersect(clip);
                if (inside.Width * inside.Height >= MinOccluderArea) _occluders.Add(inside);
            }
        for (int t = 0; t + 5 < indexCount && _occluders.Count < MaxOccluders; t += 3)
        {
            bool opaque = true;
            for (int k = 0; k < 6; k++)
            {
                corners[k] = idx[t + k];
                if ((uint)corners[k] >= (uint)n || v[corners[k]].Color.A != 255) { opaque = false; break; }
            }
            if (!opaque || !TilesBox(v, corners, out var box)) continue;
            var hidden = box.Intersect(clip);
            if (hidden.Width * hidden.Height < MinOccluderArea) continue;
            _occluders.Add(hidden);
            t += 3; // the pair is used up
        }
    }

    /// <summary>True when two triangles (six corner indices) tile an axis-aligned box exactly.</summary>
    private static bool TilesBox(Vertex[] v, ReadOnlySpan<int> corners, out RectF box)
    {
        box = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (int c in corners)
        {
            var p = v[c].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        float area = (x1 - x0) * (y1 - y0);
        if (area <= 0) return false;
        float sum = 0;
        for (int t = 0; t < 6; t += 3)
        {
            var a = v[corners[t]].Position; var b = v[corners[t + 1]].Position; var c = v[corners[t + 2]].Position;
            // every corner on a corner of the box
            foreach (var p in (ReadOnlySpan<System.Numerics.Vector2>)[a, b, c])
                if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
            var ab = b - a;
            var ac = c - a;
            sum += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2;
        }
        if (MathF.Abs(sum - area) > 0.001f * area) return false;
        box = new RectF(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}
