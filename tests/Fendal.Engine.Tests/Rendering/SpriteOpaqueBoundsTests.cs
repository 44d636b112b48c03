using System.Numerics;

namespace Fendal.Engine.Tests;

public sealed class SpriteOpaqueBoundsTests
{
    // A 4x4 texture (rows from the top) with an opaque block at columns 1-2 of row 1 and a faint pixel (a shadow)
    // at the lower-left corner that does not count.
    private static Texture Fixture()
    {
        var rgba = new byte[4 * 4 * 4];
        void Alpha(int x, int y, byte a) => rgba[(((y * 4) + x) * 4) + 3] = a;
        Alpha(1, 1, 255);
        Alpha(2, 1, 200);
        Alpha(0, 3, 60);
        return new Texture("t", 4, 4, rgba);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, -0.5f, 0f, 0.5f, 0.5f)] // pivot at the centre
    [InlineData(0.5f, 0f, -0.5f, 1f, 0.5f, 1.5f)] // pivot at the feet
    public void TheOpaqueBlock_IsMeasuredFromThePivotInWorldUnits(float px, float py, float xMin, float yMin, float xMax, float yMax)
    {
        var sprite = new Sprite("s", Fixture(), new PixelRect(0, 0, 4, 4), new Vector2(px, py), pixelsPerUnit: 2f);

        var bounds = sprite.OpaqueBounds;

        Assert.Equal(Rect.MinMax(xMin, yMin, xMax, yMax), bounds);
    }

    [Fact]
    public void ASpriteOfPartOfATexture_LooksOnlyAtItsPart_AndAnEmptyOneIsEmpty()
    {
        var texture = Fixture();

        var right = new Sprite("r", texture, new PixelRect(2, 0, 2, 2), new Vector2(0f, 0f), pixelsPerUnit: 1f);
        var empty = new Sprite("e", texture, new PixelRect(3, 2, 1, 2), pixelsPerUnit: 1f);

        Assert.Equal(Rect.MinMax(0f, 0f, 1f, 1f), right.OpaqueBounds);
        Assert.Equal(0f, empty.OpaqueBounds.Width);
    }
}
