using System.Numerics;

namespace Fendal.Engine.Tests.Rendering;

public class TextTests
{
    /// <summary>
    /// Expected values list the segments as text|colour, joined by semicolons, with "-" for no
    /// colour. Six digits get the alpha FF, a nested tag hands back to the outer colour when it
    /// closes, and a tag that is unclosed or malformed, such as one with five digits, stays visible
    /// as text.
    /// </summary>
    public static TheoryData<string, string> RichTexts => new()
    {
        { "plain", "plain|-" },
        { "<color='#ff4200'>12</color>金币", "12|#FF4200FF;金币|-" },
        { "a<color=#00FF00>b</color>c", "a|-;b|#00FF00FF;c|-" },
        { "<color=#11223344>x</color>", "x|#11223344" },
        { "<color=#ff0000>a<color=#0000ff>b</color>c</color>", "a|#FF0000FF;b|#0000FFFF;c|#FF0000FF" },
        { "<color=#ff0000>never closed", "<color=#ff0000>never closed|-" },
        { "closed</color> twice", "closed</color> twice|-" },
        { "<color=red>x</color>", "<color=red>x</color>|-" },
        { "<color=#12345>x</color>", "<color=#12345>x</color>|-" },
        { "<b>bold</b>", "<b>bold</b>|-" },
        { "<color=#ff0000", "<color=#ff0000|-" },
        { "<<color=#ff0000>>x</color>", "<|-;>x|#FF0000FF" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void RichText_ReadsColourTags_AndLeavesBrokenOnesAsText(string source, string expected)
    {
        var segments = new List<RichTextSegment>();
        RichTextParser.Parse(source, segments);
        // A segment holds a start and length into the source rather than its own string, so the
        // source is needed to read it.
        var shown = string.Join(";", segments.Select(s => source.Substring(s.Start, s.Length) + "|" + (s.Color?.ToHex() ?? "-")));
        Assert.Equal(expected, shown);
    }

    private static TextLayout Lay(string value, float width, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, float spacing = 1f)
    {
        var layout = new TextLayout();
        layout.Update(value, true, null, 20, spacing, wrap, alignment, new Rect(0, 0, width, 100), new FixedMeasurer());
        return layout;
    }

    /// <summary>
    /// At width 60, "hello " just fits and the space at the break is dropped. A word wider than the
    /// line is cut after as many characters as fit, and wide characters may part anywhere: "go 金"
    /// fills exactly 40.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60f, "hello/world")]
    [InlineData("hello world", 200f, "hello world")]
    [InlineData("abcdefgh", 30f, "abc/def/gh")]
    [InlineData("一二三四五", 20f, "一二/三四/五")]
    [InlineData("a\nb\n\nc", 200f, "a/b//c")]
    [InlineData("go 金币多多", 40f, "go 金/币多多")]
    public void Wrapping_BreaksAtSpacesWideCharactersAndNewlines(string value, float width, string expected)
    {
        var layout = Lay(value, width);
        // Going by LineCount and not by the runs keeps blank lines, as in "a/b//c".
        var lines = Enumerable.Range(0, layout.LineCount).Select(l => string.Concat(layout.Runs.Where(r => r.Line == l).Select(r => r.Text)));
        var actual = string.Join("/", lines);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void NoWrap_KeepsOneLine()
    {
        Assert.Equal(1, Lay("hello world again", 30f, wrap: false).LineCount);
    }

    /// <summary>
    /// The block is 30 wide and 40 high in a 100 x 100 rect, with y pointing up. Centred, it starts
    /// at x = (100 - 30) / 2 = 35 and its top is at 100 - (100 - 40) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 70f)]
    [InlineData(TextAnchor.LowerRight, 70f, 40f)]
    public void Alignment_PlacesLinesInTheRect(TextAnchor alignment, float firstX, float firstTop)
    {
        var layout = Lay("abc\ndef", 100f, alignment, spacing: 1f);
        Assert.Equal(new Vector2(firstX, firstTop), layout.Runs[0].Position);
        Assert.Equal(firstTop - 20f, layout.Runs[1].Position.Y);
    }

    [Fact]
    public void Layout_IsKeptUntilTheTextOrRectChanges()
    {
        var layout = new TextLayout();
        var measurer = new FixedMeasurer();
        var rect = new Rect(0, 0, 100, 50);
        layout.Update("x", true, null, 20, 1, true, TextAnchor.UpperLeft, rect, measurer);
        layout.Update("x", true, null, 20, 1, true, TextAnchor.UpperLeft, rect, measurer);
        // The second call has equal inputs and reuses the layout. The new width and then the new
        // text each cost one more, which makes 3.
        Assert.Equal(1, layout.LayoutCount);
        layout.Update("x", true, null, 20, 1, true, TextAnchor.UpperLeft, rect with { Width = 90 }, measurer);
        layout.Update("y", true, null, 20, 1, true, TextAnchor.UpperLeft, rect with { Width = 90 }, measurer);
        Assert.Equal(3, layout.LayoutCount);
    }

    [Fact]
    public void TextRuns_CarryTagColourGroupAlphaScaledSizeAndOutline()
    {
        var (scene, ui) = Scenes.Make();
        var canvas = Scenes.Canvas(ui, "c", 0);
        canvas.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var label = new SceneObject("label", isUI: true);
        canvas.AddChild(label);
        label.RectTransform!.SizeDelta = new Vector2(400, 100);
        label.AddComponent(new Text { Value = "<color=#ff4200>5</color>x", FontSize = 40, ShadowColor = Color.Black });
        var sink = new RecordingSink();

        new RenderPass(new FixedMeasurer()).Render(scene, 540, 960, sink);

        var texts = sink.Commands.Where(c => c.Kind == "text").ToList();
        // Each run is drawn twice, shadow first, so that the text lies on top of it.
        Assert.Equal(["5", "5", "x", "x"], texts.Select(t => t.Text));
        // The window is half the design size, so font size 40 becomes 20 pixels.
        Assert.Equal(20f, texts[0].PixelSize);
        Assert.Equal(new Color(0, 0, 0, 0.5f), texts[0].Color);
        // The tag's colour keeps its RGB, and the group's 0.5 becomes alpha 80 in hex, which is
        // 128 of 255. The shadow fades by the same factor.
        Assert.Equal("#FF420080", texts[1].Color.ToHex());
        Assert.Equal(new Color(1, 1, 1, 0.5f), texts[3].Color);
        Assert.Equal(texts[1].Position + new Vector2(1, -1), texts[0].Position);
    }
}
