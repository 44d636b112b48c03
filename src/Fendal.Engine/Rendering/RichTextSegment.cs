namespace Fendal.Engine;

/// <summary>A stretch of visible characters of a rich text, with the colour its tags give it (null: the text's own).</summary>
public readonly record struct RichTextSegment(int Start, int Length, Color? Color);
