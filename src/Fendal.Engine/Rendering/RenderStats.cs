namespace Fendal.Engine;

/// <summary>What the last render pass sent to its sink.</summary>
public readonly record struct RenderStats(int SortEntries, int Meshes, int TextRuns, int Vertices);
