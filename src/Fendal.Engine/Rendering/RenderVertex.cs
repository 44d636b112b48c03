using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// One corner of a drawn triangle: its place in screen pixels (from the lower-left corner, y up), its texture
/// coordinate (0..1, v from the texture's top row) and its colour (straight alpha).
/// </summary>
public readonly record struct RenderVertex(Vector2 Position, Vector2 TexCoord, Color Color);
