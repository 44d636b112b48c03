/*
 * Checks the meshes that images build for sliced, filled, aspect-preserving, grey and round
 * drawing. Build makes a UI object of a given size, applies the test's settings and fills a
 * MeshBuilder; the tests then compare corners, texture coordinates or total area with values
 * worked out by hand. Positions are relative to the centre of the rect, so a width of 100 runs
 * from -50 to 50, with Y pointing up.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Rendering;

public class GeometryTests
{
    private static (Image Image, MeshBuilder Mesh) Build(Action<Image> setup, Vector2 size, Sprite? sprite = null)
    {
        var obj = new SceneObject("img", isUI: true);
        obj.RectTransform!.SizeDelta = size;
        var image = obj.AddComponent(new Image { Sprite = sprite ?? Scenes.SpriteOf("t", 100, 100) });
        // The settings have to be in place before PopulateMesh, which reads them while it writes
        // the vertices.
        setup(image);
        var mesh = new MeshBuilder();
        image.PopulateMesh(mesh);
        return (image, mesh);
    }

    /// <summary>
    /// Sums half the cross product of two edges for each index triple. The absolute value makes
    /// winding irrelevant, and triangles that overlap count twice, so a mesh that covers a spot
    /// more than once shows up as too large an area.
    /// </summary>
    private static float Area(MeshBuilder mesh)
    {
        var v = mesh.Vertices;
        var i = mesh.Indices;
        var area = 0f;
        for (var k = 0; k < i.Length; k += 3)
        {
            var a = v[i[k]].Position;
            var b = v[i[k + 1]].Position;
            var c = v[i[k + 2]].Position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        return area;
    }

    [Fact]
    public void Sliced_BordersScaleBy100OverPixelsPerUnit_AndShrinkWhenTheRectIsTooSmall()
    {
        var texture = Scenes.Tex("panel", 40, 40);
        var sprite = new Sprite("panel", texture, new PixelRect(0, 0, 40, 40), border: new Border(10, 10, 10, 10), pixelsPerUnit: 200);
        // A 10-pixel border at 200 pixels per unit becomes 10 * 100 / 200 = 5 units, which puts
        // the inner columns at -45 and 45. The texture coordinates ignore that scale: 10 / 40 =
        // 0.25.
        var (_, mesh) = Build(i => i.Type = ImageType.Sliced, new Vector2(100, 60), sprite);

        // A 4 by 4 grid of vertices and nine cells of two triangles, 9 * 6 = 54 indices.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(54, mesh.IndexCount);
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-50f, -45f, 45f, 50f], xs);
        var us = mesh.Vertices.ToArray().Select(v => v.TexCoord.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);

        // Two 5-unit borders do not fit in a width of 5, so both shrink to 2.5 and meet at 0. The
        // middle column has no width, and the total area is still that of the rect.
        var (_, small) = Build(i => i.Type = ImageType.Sliced, new Vector2(5, 60), sprite);
        var smallXs = small.Vertices.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-2.5f, 0f, 2.5f], smallXs);
        Assert.Equal(5f * 60f, Area(small), 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, -50f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50f, 0f, 50f, 50f)]
    public void Filled_Linear_CoversTheFilledPart(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var (_, mesh) = Build(i => (i.Type, i.FillMethod, i.FillOrigin, i.FillAmount) = (ImageType.Filled, method, origin, amount), new Vector2(100, 100));
        var positions = mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        // The smallest and largest corners give the mesh's bounding box. Origin 0 fills from the
        // left or the bottom and 1 from the right or the top: a quarter from the right covers x 25
        // to 50.
        Assert.Equal(new Vector2(x0, y0), positions.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(x1, y1), positions.Aggregate(Vector2.Max));
    }

    [Theory]
    [InlineData(0f, 0f, true, 0)]
    [InlineData(0.25f, 2500f, true, 0)]
    [InlineData(0.125f, 1250f, false, 1)]
    [InlineData(0.625f, 6250f, true, 2)]
    [InlineData(1f, 10000f, false, 3)]
    public void Filled_Radial360_AreaFollowsTheAmount(float amount, float area, bool clockwise, int origin)
    {
        var (_, mesh) = Build(i => (i.Type, i.FillMethod, i.FillAmount, i.FillClockwise, i.FillOrigin) = (ImageType.Filled, FillMethod.Radial360, amount, clockwise, origin), new Vector2(100, 100));
        // Every eighth of a turn covers 1250 of the 10000 units, so 0.625 gives 5 * 1250 = 6250
        // whichever side or direction the fill starts with.
        Assert.Equal(area, Area(mesh), 0);
    }

    [Fact]
    public void Radial_QuarterClockwiseFromBottom_FillsTheLowerLeftQuarter()
    {
        var (_, mesh) = Build(i => (i.Type, i.FillMethod, i.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 0.25f), new Vector2(100, 100));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.True(v.Position.X <= 0.001f && v.Position.Y <= 0.001f));
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInsideTheRect_AndNativeSizeUsesPixelsPerUnit()
    {
        var wide = new Sprite("wide", Scenes.Tex("wide", 200, 100), new PixelRect(0, 0, 200, 100), pixelsPerUnit: 200);
        // The 2:1 sprite takes the full width of 100 and half the height, centred, hence -25 to
        // 25.
        var (image, mesh) = Build(i => i.PreserveAspect = true, new Vector2(100, 100), wide);
        var positions = mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        Assert.Equal(new Vector2(-50, -25), positions.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(50, 25), positions.Aggregate(Vector2.Max));

        image.SetNativeSize();
        // 200 pixels * 100 / 200 pixels per unit = 100 wide, and 50 high by the same rule.
        Assert.Equal(new Vector2(100, 50), image.RectTransform.Size);
    }

    [Fact]
    public void GreyMaterial_DrawsTheGreyscaleCopy_AndSpriteUVsFollowThePixelRect()
    {
        var texture = new Texture("atlas", 4, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4]);
        var sprite = new Sprite("cell", texture, new PixelRect(1, 0, 2, 1));
        var (image, mesh) = Build(i => i.Material = Material.Gray, new Vector2(10, 10), sprite);

        // Assert.Same compares references, so the texture must hand out one grey copy and not
        // build a new one per call.
        Assert.Same(texture.Grayscale, image.DrawTexture);
        // The first pixel is pure red, and its grey value is about 0.3 of 255.
        Assert.Equal(76, image.DrawTexture!.Pixels[0]);
        var uvs = mesh.Vertices.ToArray().Select(v => v.TexCoord).ToArray();
        // The cell starts at column 1 of 4 and is 2 wide, so U runs from 0.25 to 0.75; one row of
        // 2 gives V from 0 to 0.5.
        Assert.Equal(new Vector2(0.25f, 0f), uvs.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(0.75f, 0.5f), uvs.Aggregate(Vector2.Max));
    }

    // A square picture (an avatar) drawn round: inside the ellipse only, fading out at its edge, mapped as it was.
    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(120f, 60f)]
    public void Round_DrawsTheEllipseInsideTheRect_WithASoftEdge_AndTheSpritesMapping(float width, float height)
    {
        var sprite = new Sprite("face", Scenes.Tex("atlas", 200, 100), new PixelRect(100, 0, 100, 100));
        var (_, mesh) = Build(i => i.Round = true, new Vector2(width, height), sprite);

        var half = new Vector2(width, height) / 2f;
        // The sprite is the right half of its atlas, so U runs from 0.5 to 1. V is swapped because
        // texture rows count from the top while Y points up: the rect's bottom edge samples V 1.
        Vector2 uvMin = new(0.5f, 1f), uvMax = new(1f, 0f);
        var edge = 0;
        foreach (var v in mesh.Vertices)
        {
            // Dividing by the half size turns the ellipse into a unit circle, so a length of 1
            // means the outline for either shape. Outline points must be transparent and all
            // others opaque, which leaves the fade to interpolation between them.
            var reach = (v.Position / half).Length();
            Assert.True(reach <= 1.0001f, $"{v.Position} lies outside the ellipse");
            edge += reach > 0.999f ? 1 : 0;
            Assert.Equal(reach > 0.999f ? 0f : 1f, v.Color.A);
            var uv = uvMin + ((uvMax - uvMin) * ((v.Position + half) / (2f * half)));
            Assert.True(Vector2.Distance(uv, v.TexCoord) < 1e-4f, $"{v.Position} samples {v.TexCoord}, not {uv}");
        }

        Assert.True(edge >= 32, $"only {edge} points on the outline");
        // A polygon inscribed in the ellipse is always a little smaller than it. With 32 even
        // sides it covers about 0.994 of the area, inside the one percent allowed.
        Assert.InRange(Area(mesh), MathF.PI * half.X * half.Y * 0.99f, MathF.PI * half.X * half.Y);
    }
}
