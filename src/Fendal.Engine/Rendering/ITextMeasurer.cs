namespace Fendal.Engine;

/// <summary>How wide text runs are, for laying it out. Sizes are in the units the text is laid out in.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>.</summary>
    float MeasureWidth(Font? font, float fontSize, string text, int start, int length);

    /// <summary>The height of one line at spacing 1.</summary>
    float LineHeight(Font? font, float fontSize);
}
