/*
 * Checks that a texture given a decode callback drops its pixels on release and gets them back
 * through that callback, while one without a callback keeps the very array it was built with.
 */
namespace Fendal.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void ReleasedPixels_AreDecodedAgainWhenAsked_AndKeptWhereTheyCannotBe()
    {
        var pixels = Enumerable.Range(0, 2 * 2 * 4).Select(i => (byte)(i * 7)).ToArray();
        var decodes = 0;
        var again = new Texture("again", 2, 2, pixels, () =>
        {
            decodes++;
            return (byte[])pixels.Clone();
        });
        var kept = new Texture("kept", 2, 2, pixels);

        again.ReleasePixels();
        kept.ReleasePixels();

        Assert.False(again.HasPixels);
        Assert.True(kept.HasPixels);
        Assert.Same(pixels, kept.Pixels);
        Assert.Equal(pixels, again.Pixels);
        Assert.Equal(pixels, again.Pixels);
        // Two reads cost one decode, so the restored pixels are held again.
        Assert.Equal(1, decodes);
    }
}
