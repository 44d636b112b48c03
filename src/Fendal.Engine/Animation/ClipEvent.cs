namespace Fendal.Engine;

/// <summary>A named event of a clip, fired when play time passes <see cref="T"/>.</summary>
public readonly record struct ClipEvent(float T, string Name);
