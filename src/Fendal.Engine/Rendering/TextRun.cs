using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// One laid-out run of text in one colour: <see cref="Position"/> is the top-left corner of its line box in the
/// text's rect space (y up); <see cref="Color"/> is the colour of its rich-text tag, or null for the text's own.
/// </summary>
public readonly record struct TextRun(string Text, Vector2 Position, float Width, int Line, Color? Color);
