using System.Numerics;

namespace Fendal.Engine.Tests.Rendering;

/// <summary>Keeps the draw commands of the last frame as text-friendly records.</summary>
internal sealed class RecordingSink : IRenderSink
{
    public List<Command> Commands { get; } = [];

    public void BeginFrame(int screenWidth, int screenHeight) => Commands.Clear();

    /// <summary>
    /// The spans cannot be stored in a record, so their contents are copied. This allocates on
    /// every call, which makes this sink unfit for measuring allocations.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) =>
        Commands.Add(new Command("mesh", texture?.Name, null, vertices.ToArray(), indices.ToArray(), default, default, null));

    public void DrawText(Font? font, float pixelSize, string text, Vector2 position, Color color) =>
        Commands.Add(new Command("text", null, text, [], [], position, color, null, pixelSize));

    public void SetClip(Rect screenRect) => Commands.Add(new Command("clip", null, null, [], [], default, default, screenRect));

    public void ClearClip() => Commands.Add(new Command("noclip", null, null, [], [], default, default, null));

    public void EndFrame()
    {
    }

    /// <summary>Texture names of meshes and strings of texts, in draw order.</summary>
    public IEnumerable<string> Order => Commands.Where(c => c.Kind is "mesh" or "text").Select(c => c.Texture ?? c.Text ?? "(plain)");

    /// <summary>
    /// Kind tells which fields carry data: a mesh fills Texture, Vertices and Indices, a text fills
    /// Text, Position, Color and PixelSize, and a clip fills Clip. The others keep empty defaults.
    /// </summary>
    internal sealed record Command(string Kind, string? Texture, string? Text, RenderVertex[] Vertices, int[] Indices, Vector2 Position, Color Color, Rect? Clip, float PixelSize = 0);
}

/// <summary>Every character is ten units wide, lines twenty high.</summary>
internal sealed class FixedMeasurer : ITextMeasurer
{
    /// <summary>
    /// Font and size are ignored, so expected widths can be worked out by hand: "abc" is 30 wide at
    /// any font size.
    /// </summary>
    public float MeasureWidth(Font? font, float fontSize, string text, int start, int length) => length * 10f;

    public float LineHeight(Font? font, float fontSize) => 20f;
}

internal static class Scenes
{
    /// <summary>A scene with a UI root of 1080 x 1920 design units over a 540 x 960 window, and a main camera.</summary>
    public static (Scene Scene, SceneObject UIRoot) Make()
    {
        var scene = new Scene("test");
        var camera = scene.AddRoot(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera { OrthographicSize = 9.6f });
        var ui = scene.AddRoot(new SceneObject("UI Form Instances", isUI: true));
        ui.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1080, 1920) });
        // Must come after the camera and scaler are added, as it sizes them for the window. The
        // result is two design units per pixel and 960 / 19.2 = 50 pixels per world unit.
        ScreenLayout.Update(scene, 540, 960, 0f, new GameRandom(1));
        return (scene, ui);
    }

    /// <summary>
    /// Four bytes per pixel, all zero: tests that use it look at names and geometry, not at pixel
    /// contents.
    /// </summary>
    public static Texture Tex(string name, int w = 4, int h = 4) => new(name, w, h, new byte[w * h * 4]);

    public static Sprite SpriteOf(string name, int w = 4, int h = 4) => Sprite.FromTexture(Tex(name, w, h));

    public static SceneObject Canvas(SceneObject parent, string name, int order, bool overrideSorting = false)
    {
        var obj = new SceneObject(name, isUI: true);
        parent.AddChild(obj);
        obj.AddComponent(new Canvas { SortingOrder = order, OverrideSorting = overrideSorting });
        obj.RectTransform!.StretchToParent();
        return obj;
    }

    /// <summary>
    /// The texture name also names the object and is what RecordingSink.Order reports, so distinct
    /// names keep the expected lists unambiguous.
    /// </summary>
    public static Image Image(SceneObject parent, string texture, Vector2? size = null)
    {
        var obj = new SceneObject(texture, isUI: true);
        parent.AddChild(obj);
        obj.RectTransform!.SizeDelta = size ?? new Vector2(100, 100);
        return obj.AddComponent(new Image { Sprite = SpriteOf(texture) });
    }
}
