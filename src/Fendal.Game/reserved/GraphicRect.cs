using Fendal.Engine;

namespace Fendal;

/// <summary>An invisible UI element that still takes pointer hits: a graphic that draws nothing.</summary>
public sealed class GraphicRect : Graphic
{
    public GraphicRect()
    {
        Color = Color.Clear;
    }
}
