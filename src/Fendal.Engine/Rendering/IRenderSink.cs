using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Receives a frame as a flat list of draw commands, in draw order. The desktop draws them on the GPU; tests read
/// them. Spans are only valid during the call.
/// </summary>
public interface IRenderSink
{
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Triangles (three indices each) with one texture, or none for plain colour.</summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// One run of text in one colour: <paramref name="position"/> is the top-left corner of the run's line box in
    /// screen pixels (y up, so the box extends downwards), <paramref name="pixelSize"/> the font size in pixels.
    /// </summary>
    void DrawText(Font? font, float pixelSize, string text, Vector2 position, Color color);

    /// <summary>Draws only inside <paramref name="screenRect"/> (pixels, y up) until the clip changes.</summary>
    void SetClip(Rect screenRect);

    void ClearClip();

    void EndFrame();
}
