/*
 * Checks the two steps that make a map backdrop: Shrink scales a picture to the backdrop's size,
 * and Blur then softens and darkens it in place, using a second array as working space.
 */
using Fendal.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Fendal.Desktop.Tests.Rendering;

public sealed class MapBackdropTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(100, 100)]
    [InlineData(20, 30)]
    public void AnEvenPicture_StaysEven_Darkened(int width, int height)
    {
        var source = Enumerable.Repeat(new Color(200, 100, 40, 128), width * height).ToArray();
        var pixels = new Color[MapBackdrop.Width * MapBackdrop.Height];

        MapBackdrop.Shrink(source, width, height, pixels, MapBackdrop.Width, MapBackdrop.Height);
        MapBackdrop.Blur(pixels, new Color[pixels.Length], MapBackdrop.Width, MapBackdrop.Height, 2, 0.5f);

        // Factor 0.5 halves 200, 100 and 40, while the alpha of 128 comes out as 255.
        Assert.All(pixels, p => Assert.Equal(new Color(100, 50, 20, 255), p));
    }

    [Fact]
    public void ABrightSpot_SpreadsToItsNeighboursAndNoFurther()
    {
        const int Size = 9;
        var pixels = new Color[Size * Size];
        Array.Fill(pixels, Color.Black);
        pixels[(4 * Size) + 4] = new Color(250, 250, 250);

        MapBackdrop.Blur(pixels, new Color[pixels.Length], Size, Size, 1, 1f);

        // 250 shared among nine pixels is 27.8, stored as 27. Pixels two or more steps away stay
        // black.
        Assert.Equal(27, pixels[(4 * Size) + 4].R);
        Assert.Equal(27, pixels[(3 * Size) + 5].R);
        Assert.Equal(0, pixels[(4 * Size) + 6].R);
        Assert.Equal(0, pixels[(1 * Size) + 4].R);
    }
}
