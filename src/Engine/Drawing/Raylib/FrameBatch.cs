using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// A frame's triangles gathered into one vertex array and one index array, uploaded once and drawn with one
/// call per run of a texture. Clip, stencil and shader changes are recorded between the runs and replayed in
/// order, so a clip costs a scissor change instead of a flush of everything drawn before it, and no corner
/// goes through the immediate-mode layer one native call at a time.
/// </summary>
internal sealed unsafe class FrameBatch : IDisposable
{
    // Indices are 16-bit: vertices are addressed in chunks of this many from each chunk's first.
    private const int ChunkVertices = 65536;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The drawing library binds these attribute locations in every shader it builds.
    private const uint PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    private static readonly int Stride = Marshal.SizeOf<Vertex>();
    private static readonly int ColorOffset = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color));
    private static readonly int UvOffset = (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv));

    private enum OpKind : byte { Draw, Scissor, NoScissor, ColorWrites, StencilOn, StencilOff, StencilFunc, StencilOp }

    /// <summary>Which fragment program a draw runs.</summary>
    private enum Program : byte { Textured, Flat, Mask, Picture }

    /// <summary>
    /// One recorded step: a draw (program, texture, chunk, first index, count, whether it may skip blending,
    /// the mip level it samples or -1 for the whole chain) or a state change and its arguments.
    /// </summary>
    private struct Op
    {
        public OpKind Kind;
        public Program Program;
        public bool Opaque;
        public bool Premultiplied;
        public sbyte Level;
        public uint Texture;
        public int Chunk, A, B, C, D;
    }

    // Untextured shapes would sample the white texel and multiply by one: the same colours without the
    // texture fetch, which is a good part of a software rasteriser's cost per pixel.
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // A layer's picture shown as it stands: no colour to interpolate and multiply, a good part of what a software
    // rasteriser spends on each of the many pixels the pictures cover.
    private const string PictureFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private readonly GlStencil? _stencil;
    private readonly GlBlend? _blend;
    private readonly GlTextureLevel? _textureLevel;
    // textures that draws of this frame set to one mip level, and that level; put back to their whole chain after
    private readonly Dictionary<uint, int> _leveled = new();
    private readonly Shader _maskShader;
    private readonly Shader _flatShader;
    private readonly uint _whiteTexture;
    private readonly bool _hasFlat;

    /// <summary>
    /// Untextured shapes take the textured program too, whose white texel gives the same colours. A software GL
    /// builds a program's code the first time it draws with it (8-15 ms each), so the first frame is drawn with
    /// one program; the frames after it take the flat one.
    /// </summary>
    public bool FlatAsTextured { get; set; } = true;
    private readonly Shader _pictureShader;
    private readonly bool _hasPicture;
    private bool _writingMask;
    private readonly uint _vao;
    private uint _vbo, _ebo;
    private int _vboBytes, _eboBytes;
    private Vertex[] _vertices = new Vertex[8192];
    private ushort[] _indices = new ushort[16384];
    private Op[] _ops = new Op[256];
    private int _vertexCount, _indexCount, _opCount, _chunk;

    /// <exception cref="InvalidOperationException">The GL context offers no vertex array objects.</exception>
    public FrameBatch(GlStencil? stencil, GlTextureLevel? textureLevel, Shader maskShader, GlBlend? blend = null)
    {
        _stencil = stencil;
        _blend = blend;
        _textureLevel = textureLevel;
        _maskShader = maskShader;
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _flatShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, FlatFragmentShader);
        // a program that did not build comes back as the default one, which needs its texture bound
        _hasFlat = _flatShader.Id != 0 && _flatShader.Id != Rlgl.GetShaderIdDefault();
        _pictureShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, PictureFragmentShader);
        _hasPicture = _pictureShader.Id != 0 && _pictureShader.Id != Rlgl.GetShaderIdDefault();
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) throw new InvalidOperationException("the GL context offers no vertex arrays");
        Rlgl.EnableVertexArray(_vao);
        _vboBytes = _vertices.Length * Stride;
        _eboBytes = _indices.Length * sizeof(ushort);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        _ebo = Rlgl.LoadVertexBufferElement(null, _eboBytes, true);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        Rlgl.DisableVertexArray();
    }

    public bool IsEmpty => _opCount == 0;

    /// <summary>The box around every vertex gathered since the last draw, or null when there is none.</summary>
    public RectF? Reach()
    {
        if (_vertexCount == 0) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _vertexCount; i++)
        {
            var p = _vertices[i].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The triangles of a mesh; a triangle naming a vertex it does not have is skipped. Of an
    /// <paramref name="untextured"/> mesh with a large opaque part, the triangles whose corners are all opaque
    /// are drawn without blending, which a software rasteriser does without reading the frame buffer back; the
    /// pixels are the same, as an opaque colour replaces what is under it.
    /// </summary>
    /// <remarks>A triangle whose flag in <paramref name="hidden"/> is set is left out (one flag per triangle, or none).
    /// A mipmapped texture is sampled bilinearly from <paramref name="level"/>, or trilinearly when it is -1.</remarks>
    public void Mesh(uint texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, bool untextured = false,
        ReadOnlySpan<bool> hidden = default, int level = -1)
    {
        int n = vertices.Length;
        if (n == 0 || indices.Length < 3) return;
        if (n > ChunkVertices)
        {
            Unindexed(texture, vertices, indices, hidden, level);
            return;
        }
        if (_vertexCount - _chunk + n > ChunkVertices) _chunk = _vertexCount;
        GrowVertices(n);
        GrowIndices(indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        int offset = _vertexCount - _chunk, start = _indexCount;
        var to = _indices;
        bool mayBeOpaque = untextured && !_writingMask && OpaqueArea(vertices, indices) >= MinOpaqueArea, runOpaque = false;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (hidden.Length > i / 3 && hidden[i / 3]) continue;
            // runs keep the mesh's own order: triangles of one mesh may lie over each other
            bool opaque = mayBeOpaque && vertices[a].Color.A == 255 && vertices[b].Color.A == 255 && vertices[c].Color.A == 255;
            if (opaque != runOpaque)
            {
                AddDraw(texture, _indexCount - start, runOpaque, level);
                start = _indexCount;
                runOpaque = opaque;
            }
            to[_indexCount] = (ushort)(a + offset);
            to[_indexCount + 1] = (ushort)(b + offset);
            to[_indexCount + 2] = (ushort)(c + offset);
            _indexCount += 3;
        }
        _vertexCount += n;
        AddDraw(texture, _indexCount - start, runOpaque, level);
    }

    // Each switch of blending costs the GL a state change; only large opaque areas are worth one.
    private const float MinOpaqueArea = 16384;

    private static float OpaqueArea(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        int n = vertices.Length;
        float area = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (vertices[a].Color.A != 255 || vertices[b].Color.A != 255 || vertices[c].Color.A != 255) continue;
            var ab = vertices[b].Position - vertices[a].Position;
            var ac = vertices[c].Position - vertices[a].Position;
            area += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) * 0.5f;
        }
        return area;
    }

    // A mesh too big for one chunk: every triangle gets corners of its own.
    private void Unindexed(uint texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<bool> hidden, int level)
    {
        int n = vertices.Length;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (hidden.Length > i / 3 && hidden[i / 3]) continue;
            if (_vertexCount - _chunk + 3 > ChunkVertices) _chunk = _vertexCount;
            GrowVertices(3);
            GrowIndices(3);
            int offset = _vertexCount - _chunk;
            _vertices[_vertexCount++] = vertices[a];
            _vertices[_vertexCount++] = vertices[b];
            _vertices[_vertexCount++] = vertices[c];
            _indices[_indexCount++] = (ushort)offset;
            _indices[_indexCount++] = (ushort)(offset + 1);
            _indices[_indexCount++] = (ushort)(offset + 2);
            AddDraw(texture, 3, level: level);
        }
    }

    /// <summary>An axis-aligned rectangle as two triangles (top-left, bottom-left, bottom-right / top-left, bottom-right, top-right).</summary>
    /// <remarks>A <paramref name="premultiplied"/> texture holds colours already multiplied by their alpha (a layer's picture);
    /// an <paramref name="opaque"/> quad is drawn without blending.</remarks>
    public void Quad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color32 color,
        bool premultiplied = false, bool opaque = false)
    {
        if (_vertexCount - _chunk + 4 > ChunkVertices) _chunk = _vertexCount;
        GrowVertices(4);
        GrowIndices(6);
        int offset = _vertexCount - _chunk;
        var v = _vertices;
        v[_vertexCount] = new Vertex(new Vector2(x, y), color, new Vector2(u0, v0));
        v[_vertexCount + 1] = new Vertex(new Vector2(x, y + h), color, new Vector2(u0, v1));
        v[_vertexCount + 2] = new Vertex(new Vector2(x + w, y + h), color, new Vector2(u1, v1));
        v[_vertexCount + 3] = new Vertex(new Vector2(x + w, y), color, new Vector2(u1, v0));
        _vertexCount += 4;
        var i = _indices;
        i[_indexCount] = (ushort)offset;
        i[_indexCount + 1] = (ushort)(offset + 1);
        i[_indexCount + 2] = (ushort)(offset + 2);
        i[_indexCount + 3] = (ushort)offset;
        i[_indexCount + 4] = (ushort)(offset + 2);
        i[_indexCount + 5] = (ushort)(offset + 3);
        _indexCount += 6;
        AddDraw(texture, 6, opaque, premultiplied: premultiplied, asItStands: premultiplied && color == Color32.White);
    }

    /// <summary>A parallelogram from its top-left corner along two edges: <paramref name="across"/> to the top-right
    /// corner and <paramref name="down"/> to the bottom-left one (a turned glyph).</summary>
    public void Quad(uint texture, Vector2 topLeft, Vector2 across, Vector2 down, float u0, float v0, float u1, float v1, Color32 color)
    {
        if (_vertexCount - _chunk + 4 > ChunkVertices) _chunk = _vertexCount;
        GrowVertices(4);
        GrowIndices(6);
        int offset = _vertexCount - _chunk;
        var v = _vertices;
        v[_vertexCount] = new Vertex(topLeft, color, new Vector2(u0, v0));
        v[_vertexCount + 1] = new Vertex(topLeft + down, color, new Vector2(u0, v1));
        v[_vertexCount + 2] = new Vertex(topLeft + down + across, color, new Vector2(u1, v1));
        v[_vertexCount + 3] = new Vertex(topLeft + across, color, new Vector2(u1, v0));
        _vertexCount += 4;
        var i = _indices;
        i[_indexCount] = (ushort)offset;
        i[_indexCount + 1] = (ushort)(offset + 1);
        i[_indexCount + 2] = (ushort)(offset + 2);
        i[_indexCount + 3] = (ushort)offset;
        i[_indexCount + 4] = (ushort)(offset + 2);
        i[_indexCount + 5] = (ushort)(offset + 3);
        _indexCount += 6;
        AddDraw(texture, 6);
    }

    /// <summary>Limits later draws to a rectangle in frame-buffer pixels (rows counted from the bottom).</summary>
    public void Scissor(int x, int y, int w, int h) => AddOp(new Op { Kind = OpKind.Scissor, A = x, B = y, C = w, D = h });

    public void NoScissor() => AddOp(new Op { Kind = OpKind.NoScissor });

    public void ColorWrites(bool on) => AddOp(new Op { Kind = OpKind.ColorWrites, A = on ? 1 : 0 });

    public void Stencil(bool on) => AddOp(new Op { Kind = on ? OpKind.StencilOn : OpKind.StencilOff });

    public void StencilFunc(int func, int reference) => AddOp(new Op { Kind = OpKind.StencilFunc, A = func, B = reference });

    public void StencilOp(int pass) => AddOp(new Op { Kind = OpKind.StencilOp, A = pass });

    /// <summary>Later draws write the mask shape (solid parts only) or draw normally.</summary>
    public void MaskShader(bool on) => _writingMask = on;

    private void AddDraw(uint texture, int count, bool opaque = false, int level = -1, bool premultiplied = false, bool asItStands = false)
    {
        if (count == 0) return;
        var program = _writingMask ? Program.Mask
            : texture == _whiteTexture && _hasFlat && !FlatAsTextured ? Program.Flat
            : asItStands && _hasPicture ? Program.Picture
            : Program.Textured;
        if (_opCount > 0)
        {
            ref var last = ref _ops[_opCount - 1];
            if (last.Kind == OpKind.Draw && last.Program == program && last.Texture == texture && last.Chunk == _chunk && last.Opaque == opaque
                && last.Level == level && last.Premultiplied == premultiplied)
            {
                last.B += count;
                return;
            }
        }
        AddOp(new Op { Kind = OpKind.Draw, Program = program, Texture = texture, Chunk = _chunk, A = _indexCount - count, B = count, Opaque = opaque,
            Level = (sbyte)level, Premultiplied = premultiplied });
    }

    private void AddOp(in Op op)
    {
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        _ops[_opCount++] = op;
    }

    private void GrowVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertexCount + more, _vertices.Length * 2));
    }

    private void GrowIndices(int more)
    {
        if (_indexCount + more > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + more, _indices.Length * 2));
    }

    /// <summary>Uploads what was recorded, replays it with the given transform and starts the next recording.</summary>
    /// <remarks>Drawn <paramref name="intoPicture"/> (a layer's, cleared to transparent), colours blend as usual while
    /// the alpha adds up coverage, so the picture holds premultiplied colour that shows over anything as the
    /// shapes themselves would.</remarks>
    public void Draw(Matrix4x4 mvp, bool intoPicture = false)
    {
        if (_opCount == 0) return;
        if (intoPicture) _blend?.IntoPicture();
        bool premultiplied = false;
        Rlgl.EnableVertexArray(_vao);
        Upload();
        Rlgl.ActiveTextureSlot(0);
        int chunk = -1;
        uint texture = uint.MaxValue;
        var program = (Program)255;
        bool blending = true;
        for (int i = 0; i < _opCount; i++)
        {
            ref readonly var op = ref _ops[i];
            switch (op.Kind)
            {
                case OpKind.Draw:
                    if (op.Chunk != chunk)
                    {
                        chunk = op.Chunk;
                        int at = chunk * Stride;
                        Rlgl.EnableVertexBuffer(_vbo);
                        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, Stride, at);
                        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, Stride, at + ColorOffset);
                        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, Stride, at + UvOffset);
                    }
                    if (op.Program != program)
                    {
                        program = op.Program;
                        Use(program, mvp);
                    }
                    if (program != Program.Flat && op.Texture != texture)
                    {
                        texture = op.Texture;
                        Rlgl.EnableTexture(texture);
                    }
                    if (program != Program.Flat) SampleLevel(texture, op.Level);
                    if (op.Premultiplied != premultiplied)
                    {
                        premultiplied = op.Premultiplied;
                        if (premultiplied) _blend?.Premultiplied();
                        else if (intoPicture) _blend?.IntoPicture();
                        else _blend?.Straight();
                    }
                    if (op.Opaque == blending)
                    {
                        blending = !op.Opaque;
                        if (blending) Rlgl.EnableColorBlend();
                        else Rlgl.DisableColorBlend();
                    }
                    Rlgl.DrawVertexArrayElements(op.A, op.B, null);
                    break;
                case OpKind.Scissor:
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(op.A, op.B, op.C, op.D);
                    break;
                case OpKind.NoScissor: Rlgl.DisableScissorTest(); break;
                case OpKind.ColorWrites:
                    bool on = op.A != 0;
                    Rlgl.ColorMask(on, on, on, on);
                    break;
                case OpKind.StencilOn: _stencil?.Enable(); break;
                case OpKind.StencilOff: _stencil?.Disable(); break;
                case OpKind.StencilFunc: _stencil?.Func(op.A, op.B); break;
                case OpKind.StencilOp: _stencil?.Op(op.A); break;
            }
        }
        if (!blending) Rlgl.EnableColorBlend();
        if (premultiplied || intoPicture) _blend?.Straight();
        foreach (var leveled in _leveled.Keys)
        {
            Rlgl.EnableTexture(leveled);
            _textureLevel!.Use(-1);
        }
        _leveled.Clear();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        _vertexCount = _indexCount = _opCount = _chunk = 0;
        _writingMask = false;
    }

    // Sets the bound texture to the level a draw samples, when that differs from what it was set to.
    private void SampleLevel(uint texture, int level)
    {
        if (_textureLevel is null || level == (_leveled.TryGetValue(texture, out var set) ? set : -1)) return;
        _textureLevel.Use(level);
        if (level < 0) _leveled.Remove(texture);
        else _leveled[texture] = level;
    }

    private void Upload()
    {
        int vertexBytes = _vertexCount * Stride, indexBytes = _indexCount * sizeof(ushort);
        fixed (Vertex* v = _vertices)
        {
            if (vertexBytes > _vboBytes)
            {
                // grown buffers are made anew; the attribute pointers are set again before the first draw
                Rlgl.UnloadVertexBuffer(_vbo);
                _vboBytes = _vertices.Length * Stride;
                _vbo = Rlgl.LoadVertexBuffer(v, _vboBytes, true);
            }
            else if (vertexBytes > 0) Rlgl.UpdateVertexBuffer(_vbo, v, vertexBytes, 0);
        }
        fixed (ushort* i = _indices)
        {
            if (indexBytes > _eboBytes)
            {
                Rlgl.UnloadVertexBuffer(_ebo);
                _eboBytes = _indices.Length * sizeof(ushort);
                _ebo = Rlgl.LoadVertexBufferElement(i, _eboBytes, true);
            }
            else if (indexBytes > 0) Rlgl.UpdateVertexBufferElements(_ebo, i, indexBytes, 0);
        }
    }

    private void Use(Program program, Matrix4x4 mvp)
    {
        switch (program)
        {
            case Program.Mask: Use(_maskShader.Id, _maskShader.Locs, mvp); break;
            case Program.Flat: Use(_flatShader.Id, _flatShader.Locs, mvp); break;
            case Program.Picture: Use(_pictureShader.Id, _pictureShader.Locs, mvp); break;
            default: Use(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault(), mvp); break;
        }
    }

    private static void Use(uint program, int* locs, Matrix4x4 mvp)
    {
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        if (_hasFlat) Raylib_cs.Raylib.UnloadShader(_flatShader);
        if (_hasPicture) Raylib_cs.Raylib.UnloadShader(_pictureShader);
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
    }
}
