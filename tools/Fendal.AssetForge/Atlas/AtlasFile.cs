namespace Fendal.AssetForge.Atlas;

/// <summary>The .spriteatlas document: the texture beside it and its frames.</summary>
internal sealed record AtlasFile(string Texture, int Width, int Height, IReadOnlyList<AtlasFrame> Frames);
