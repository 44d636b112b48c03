/*
 * Checks that a graphic's TintColor is multiplied into the colours that RenderPass sends to the
 * sink, for an image and a text on the same object, while Color keeps the value it was given.
 */
namespace Fendal.Engine.Tests.Rendering;

public sealed class TintTests
{
    [Fact]
    public void ButtonTint_IsMultipliedIntoTheDrawnColour_WithoutChangingTheGraphicsOwnColour()
    {
        var (scene, ui) = Scenes.Make();
        var canvas = Scenes.Canvas(ui, "canvas", 0);
        var obj = new SceneObject("img", isUI: true);
        canvas.AddChild(obj);
        var image = obj.AddComponent(new Image { Sprite = Scenes.SpriteOf("btn"), Color = new Color(1f, 0.5f, 1f) });
        image.TintColor = new Color(0.5f, 0.5f, 0.5f);
        var text = obj.AddComponent(new Text { Value = "ab", Color = new Color(1f, 1f, 1f) });
        text.TintColor = new Color(0.5f, 0.5f, 0.5f);
        var sink = new RecordingSink();

        new RenderPass(new FixedMeasurer()).Render(scene, 540, 960, sink);

        var mesh = Assert.Single(sink.Commands, c => c.Kind == "mesh");
        // Channel by channel: 1 × 0.5, 0.5 × 0.5 and 1 × 0.5 give (0.5, 0.25, 0.5). Storing this
        // product back into Color would darken the image again with each frame.
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color(0.5f, 0.25f, 0.5f), v.Color));
        Assert.All(sink.Commands.Where(c => c.Kind == "text"), c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c.Color));
        Assert.Equal(new Color(1f, 0.5f, 1f), image.Color);
    }
}
