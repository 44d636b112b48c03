using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A reusable list of vertices and triangle indices. Graphics fill it in their own rect space; the render pass
/// then moves it to the screen. It keeps its arrays between frames, so an unchanged frame allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    private RenderVertex[] m_Vertices = new RenderVertex[64];
    private int[] m_Indices = new int[96];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<RenderVertex> Vertices => m_Vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color color, Vector2 texCoord = default)
    {
        if (VertexCount == m_Vertices.Length)
        {
            Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        }

        m_Vertices[VertexCount] = new RenderVertex(position, texCoord, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > m_Indices.Length)
        {
            Array.Resize(ref m_Indices, m_Indices.Length * 2);
        }

        m_Indices[IndexCount++] = a;
        m_Indices[IndexCount++] = b;
        m_Indices[IndexCount++] = c;
    }

    /// <summary>An axis-aligned quad; <paramref name="uvMin"/> is the texture coordinate of the lower-left corner.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var a = AddVertex(min, color, uvMin);
        var b = AddVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        var c = AddVertex(max, color, uvMax);
        var d = AddVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    /// <summary>Moves the vertices from <paramref name="first"/> on through a 2D transform.</summary>
    internal void Transform(int first, in Matrix3x2 matrix)
    {
        for (var i = first; i < VertexCount; i++)
        {
            var v = m_Vertices[i];
            m_Vertices[i] = v with { Position = Vector2.Transform(v.Position, matrix) };
        }
    }

    internal void MultiplyAlpha(int first, float alpha)
    {
        if (alpha >= 1f)
        {
            return;
        }

        for (var i = first; i < VertexCount; i++)
        {
            var v = m_Vertices[i];
            m_Vertices[i] = v with { Color = v.Color.WithAlpha(v.Color.A * alpha) };
        }
    }
}
