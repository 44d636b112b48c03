using System.Numerics;
using Fendal.Engine;

namespace Fendal.Benchmarks;

/// <summary>A draw target that only counts what it is given, so a benchmark measures building the draw list, not drawing.</summary>
internal sealed class CountingSink : IRenderSink
{
    public int Count { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight) => Count = 0;

    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) => Count += indices.Length;

    public void DrawText(Font? font, float pixelSize, string text, Vector2 position, Color color) => Count += text.Length;

    public void SetClip(Rect screenRect) => Count++;

    public void ClearClip() => Count++;

    public void EndFrame()
    {
    }
}
