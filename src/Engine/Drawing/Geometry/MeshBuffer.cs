using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brelmont.Engine.Drawing.Geometry;

/// <summary>
/// A growable vertex and index list that shape helpers append to. Reuse one per graphic and call
/// <see cref="Clear"/> before rebuilding: the arrays only grow, so steady frames allocate nothing.
/// </summary>
public sealed class MeshBuffer
{
    public Vertex[] Vertices { get; private set; }
    public int VertexCount { get; private set; }
    public int[] Indices { get; private set; }
    public int IndexCount { get; private set; }

    public MeshBuffer(int vertexCapacity = 64, int indexCapacity = 192)
    {
        Vertices = new Vertex[Math.Max(4, vertexCapacity)];
        Indices = new int[Math.Max(6, indexCapacity)];
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int AddVertex(Vector2 position, Color32 color, Vector2 uv = default)
    {
        if (VertexCount == Vertices.Length) Reserve(Vertices.Length, 0);
        Vertices[VertexCount] = new Vertex(position, color, uv);
        return VertexCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > Indices.Length) Reserve(0, Indices.Length);
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Makes room for this many more vertices and indices up front.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > Vertices.Length)
        {
            var v = Vertices;
            Array.Resize(ref v, Math.Max(VertexCount + vertices, Vertices.Length * 2));
            Vertices = v;
        }
        if (IndexCount + indices > Indices.Length)
        {
            var i = Indices;
            Array.Resize(ref i, Math.Max(IndexCount + indices, Indices.Length * 2));
            Indices = i;
        }
    }

    /// <summary>A draw command over the current contents (shares the arrays; draw it before the next rebuild).</summary>
    public MeshCommand ToCommand(Texture? texture = null) => new(texture, Vertices, VertexCount, Indices, IndexCount);
}
