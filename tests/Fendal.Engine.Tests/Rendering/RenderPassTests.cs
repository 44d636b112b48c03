/*
 * Runs RenderPass over small scenes and checks which draw commands come out, in what order and
 * with what coordinates. Scenes.Make supplies a scene already laid out for a 540 x 960 window, the
 * Scenes helpers hang canvases and images on it, and Render sends it through a new pass into a new
 * RecordingSink. Textures are named per object, so draw order can be compared as a list of
 * strings. Layout and particle time move on in ScreenLayout.Update, so tests that resize the
 * window or age particles call it before rendering.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Rendering;

public class RenderPassTests
{
    private static RecordingSink Render(Scene scene)
    {
        var sink = new RecordingSink();
        new RenderPass(new FixedMeasurer()).Render(scene, 540, 960, sink);
        return sink;
    }

    [Fact]
    public void Canvases_DrawBySortingOrder_NestedOverrideSortsAlone_OthersInHierarchyOrder()
    {
        var (scene, ui) = Scenes.Make();
        var high = Scenes.Canvas(ui, "high", 10);
        Scenes.Image(high, "high-a");
        var nestedOverride = Scenes.Canvas(high, "popup", 1, overrideSorting: true);
        Scenes.Image(nestedOverride, "popup-a");
        var nestedPlain = Scenes.Canvas(high, "inner", 99);
        Scenes.Image(nestedPlain, "inner-a");
        Scenes.Image(high, "high-b");
        var low = Scenes.Canvas(ui, "low", 5);
        var parent = Scenes.Image(low, "low-parent");
        Scenes.Image(parent.SceneObject, "low-child");

        // popup overrides sorting, so its order 1 puts it ahead of low at 5, although its parent
        // canvas has 10. inner does not override, so its 99 is ignored and it draws at its place
        // between high-a and high-b. A child draws right after its parent.
        Assert.Equal(["popup-a", "low-parent", "low-child", "high-a", "inner-a", "high-b"], Render(scene).Order);
    }

    [Fact]
    public void WorldSprites_SortByOrderThenHierarchy_BeforeUI_AndSpriteUnderFormSortsAmongCanvases()
    {
        var (scene, ui) = Scenes.Make();
        var form = Scenes.Canvas(ui, "form", 100);
        Scenes.Image(form, "form-image");
        var effect = new SceneObject("effect");
        form.AddChild(effect);
        // A sprite below a canvas joins the sorting of the canvases with its own order: 150 falls
        // after below at 120 and before above at 200, not directly after its form at 100.
        effect.AddComponent(new SpriteRenderer { Sprite = Scenes.SpriteOf("form-sprite"), SortingOrder = 150 });
        var above = Scenes.Canvas(ui, "above", 200);
        Scenes.Image(above, "above-image");
        var below = Scenes.Canvas(ui, "below", 120);
        Scenes.Image(below, "below-image");

        // w-b and w-c share order 2, so the tie is settled by the order in which they were added
        // as roots.
        foreach (var (name, order) in new[] { ("w-b", 2), ("w-a", 1), ("w-c", 2) })
        {
            var obj = scene.AddRoot(new SceneObject(name));
            obj.AddComponent(new SpriteRenderer { Sprite = Scenes.SpriteOf(name), SortingOrder = order });
        }

        Assert.Equal(
            ["w-a", "w-b", "w-c", "form-image", "below-image", "form-sprite", "above-image"],
            Render(scene).Order);
    }

    [Fact]
    public void InactiveObjects_DisabledComponents_AndTransparentGroups_AreSkipped_GroupAlphaMultipliesDown()
    {
        var (scene, ui) = Scenes.Make();
        var canvas = Scenes.Canvas(ui, "c", 0);
        Scenes.Image(canvas, "inactive").SceneObject.SetActive(false);
        Scenes.Image(canvas, "disabled").Enabled = false;
        var hidden = Scenes.Image(canvas, "hidden-group");
        // A group with zero alpha drops its whole subtree, which is why under-hidden is missing
        // too, though it has no group of its own.
        hidden.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Scenes.Image(hidden.SceneObject, "under-hidden");
        var outer = Scenes.Image(canvas, "outer");
        outer.SceneObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var inner = Scenes.Image(outer.SceneObject, "inner");
        inner.SceneObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        inner.Color = new Color(1, 0, 0, 0.8f);

        var sink = Render(scene);

        Assert.Equal(["outer", "inner"], sink.Order);
        Assert.All(sink.Commands[0].Vertices, v => Assert.Equal(0.5f, v.Color.A, 4));
        // inner multiplies both groups with its own colour alpha: 0.5 × 0.5 × 0.8 = 0.2. outer
        // gets just its own group's 0.5.
        Assert.All(sink.Commands[1].Vertices, v => Assert.Equal(0.2f, v.Color.A, 4));
    }

    [Fact]
    public void DesignSpace_1080Wide_IsScaledToTheWindow_AndWorldGoesThroughTheMainCamera()
    {
        var (scene, ui) = Scenes.Make();
        Assert.Equal(new Vector2(1080, 1920), ui.RectTransform!.SizeDelta);
        var canvas = Scenes.Canvas(ui, "c", 0);
        Scenes.Image(canvas, "centre", new Vector2(200, 100));
        var world = scene.AddRoot(new SceneObject("w"));
        world.Transform.LocalPosition = new Vector3(1, 0, 0);
        world.AddComponent(new SpriteRenderer { Sprite = Scenes.SpriteOf("world", 100, 100) });

        var sink = Render(scene);

        var ui0 = sink.Commands.Single(c => c.Texture == "centre").Vertices;
        // Half scale turns 200 x 100 design units into 100 x 50 pixels around the window's centre
        // at (270, 480).
        Assert.Equal(new Vector2(220, 455), ui0.Select(v => v.Position).Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(320, 505), ui0.Select(v => v.Position).Aggregate(Vector2.Max));

        // 10.8 world units across 540 pixels: 50 pixels a unit, a 1-unit sprite one unit right of the centre.
        var w0 = sink.Commands.Single(c => c.Texture == "world").Vertices;
        Assert.Equal(new Vector2(295, 455), w0.Select(v => v.Position).Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(345, 505), w0.Select(v => v.Position).Aggregate(Vector2.Max));
    }

    [Fact]
    public void WiderWindow_KeepsTheWidthAt1080_AndCamerasSpan10Point8Units()
    {
        var (scene, ui) = Scenes.Make();
        ScreenLayout.Update(scene, 1000, 1000, 0f, new GameRandom(1));
        // The width stays fixed and the height follows the window's shape: 1080 × 1000 / 1000 =
        // 1080.
        Assert.Equal(new Vector2(1080, 1080), ui.RectTransform!.SizeDelta);
        // Half the visible height: a width of 10.8 units at an aspect of 1 is also 10.8 high, so
        // 5.4.
        Assert.Equal(5.4f, RenderPass.MainCamera(scene)!.OrthographicSize, 4);
    }

    [Fact]
    public void RectMask_EmitsItsScreenRectangle_ForTheGraphicsUnderIt_AndClearsAfter()
    {
        var (scene, ui) = Scenes.Make();
        var canvas = Scenes.Canvas(ui, "c", 0);
        var view = Scenes.Image(canvas, "view", new Vector2(400, 200));
        view.SceneObject.AddComponent(new RectMask2D());
        Scenes.Image(view.SceneObject, "content", new Vector2(1000, 1000));
        Scenes.Image(canvas, "after");

        var kinds = Render(scene).Commands.Select(c => c.Kind == "mesh" ? c.Texture! : c.Kind).ToList();
        var clip = Render(scene).Commands.First(c => c.Kind == "clip").Clip!.Value;

        // view is drawn before the clip starts, so a mask does not cut the graphic on its own
        // object. The clip must end before after, which is a sibling and not a child of the mask.
        Assert.Equal(["view", "clip", "content", "noclip", "after"], kinds);
        // The 400 x 200 view is 200 x 100 pixels around (270, 480), so x runs 170..370 and y
        // 430..530. The size of content plays no part.
        Assert.Equal(Rect.MinMax(170, 430, 370, 530), clip);
    }

    [Fact]
    public void UnchangedScene_SecondPassAllocatesNothing()
    {
        var (scene, ui) = Scenes.Make();
        var canvas = Scenes.Canvas(ui, "c", 0);
        for (var i = 0; i < 20; i++)
        {
            // Mixing sliced and filled images, tagged and outlined labels and sprites of three
            // sorting orders takes the pass through many of its paths, each of which could
            // allocate.
            Scenes.Image(canvas, "img" + i).Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Filled;
            var label = new SceneObject("label" + i, isUI: true);
            canvas.AddChild(label);
            label.AddComponent(new Text { Value = "<color=#ff0000>gold</color> 12 345", OutlineColor = Color.Black });
            var sprite = scene.AddRoot(new SceneObject("s" + i));
            sprite.AddComponent(new SpriteRenderer { Sprite = Scenes.SpriteOf("s"), SortingOrder = i % 3 });
        }

        var pass = new RenderPass(new FixedMeasurer());
        var sink = new CountingSink();
        // Two passes run first, so that one-time costs such as growing buffers stay out of the
        // measured third pass.
        pass.Render(scene, 540, 960, sink);
        pass.Render(scene, 540, 960, sink);

        // This counter covers just the current thread, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Render(scene, 540, 960, sink);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: a pass that skipped the labels would also allocate
        // nothing.
        Assert.True(pass.LastStats.TextRuns > 0);
    }

    [Fact]
    public void Particles_EmitInGameTime_DrawAtTheirSortingOrder_AndDieOut()
    {
        var (scene, _) = Scenes.Make();
        var obj = scene.AddRoot(new SceneObject("puff"));
        // With a rate of 0, particles come from the burst alone, so the count is exactly 5.
        var emitter = obj.AddComponent(new ParticleEmitter { Burst = 5, EmissionRate = 0, Lifetime = 0.5f, Loop = false, Duration = 0.1f, SortingOrder = 7 });
        var below = scene.AddRoot(new SceneObject("below"));
        below.AddComponent(new SpriteRenderer { Sprite = Scenes.SpriteOf("below"), SortingOrder = 6 });
        emitter.Play();
        var random = new GameRandom(3);

        ScreenLayout.Update(scene, 540, 960, 0.05f, random);
        var sink = Render(scene);
        Assert.Equal(5, emitter.ParticleCount);
        // The emitter has no texture, so its mesh shows as "(plain)". Order 7 puts it after below
        // at 6.
        Assert.Equal(["below", "(plain)"], sink.Order);
        // Each particle is a quad of two triangles, so five give 30 indices in one mesh.
        Assert.Equal(5 * 6, sink.Commands[1].Indices.Length);

        ScreenLayout.Update(scene, 540, 960, 0.1f, random);
        // At 0.15 s the emitter is past its duration of 0.1 and stops playing, but particles that
        // live 0.5 s are not over yet. IsAlive turns false once they are gone too, here at 1.15 s.
        Assert.False(emitter.IsPlaying);
        ScreenLayout.Update(scene, 540, 960, 1f, random);
        Assert.False(emitter.IsAlive);
        Assert.Equal(["below"], Render(scene).Order);
    }

    /// <summary>
    /// Counts calls and vertices without storing anything, so that allocations measured around a
    /// pass belong to the pass and not to the sink.
    /// </summary>
    private sealed class CountingSink : IRenderSink
    {
        public int Count { get; private set; }

        public void BeginFrame(int screenWidth, int screenHeight) => Count = 0;

        public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) => Count += vertices.Length;

        public void DrawText(Font? font, float pixelSize, string text, Vector2 position, Color color) => Count++;

        public void SetClip(Rect screenRect) => Count++;

        public void ClearClip() => Count++;

        public void EndFrame()
        {
        }
    }
}
