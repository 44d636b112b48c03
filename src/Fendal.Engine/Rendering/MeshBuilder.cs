using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A reusable list of vertices and triangle indices. Graphics fill it in their own rect space; the render pass
/// then moves it to the screen. It keeps its arrays between frames, so an unchanged frame allocates nothing.
/// </summary>
public sealed class MeshBuilder
{
    private RenderVertex[] _vertices = new RenderVertex[64];
    private int[] _indices = new int[96];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<RenderVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Color color, Vector2 texCoord = default)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[VertexCount] = new RenderVertex(position, texCoord, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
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
            var v = _vertices[i];
            _vertices[i] = v with { Position = Vector2.Transform(v.Position, matrix) };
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
            var v = _vertices[i];
            _vertices[i] = v with { Color = v.Color.WithAlpha(v.Color.A * alpha) };
        }
    }
}
