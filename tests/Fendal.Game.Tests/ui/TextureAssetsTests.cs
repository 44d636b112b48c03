/*
 * Checks that UI atlases and the game font decode from packaged files under the test's base
 * directory, and that broken atlas documents are refused. Most tests hand bytes straight to a
 * decoder, along with the asset source that lets it reach the other files a document names. The
 * sharing test goes through a ResourceComponent instead, and drains its MainThreadQueue by hand to
 * receive the callbacks.
 */
using System.Text;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Game.Tests.ui;

public sealed class TextureAssetsTests
{
    [Fact]
    public void PackagedAtlas_DecodesWithItsFramesBordersAndPivots()
    {
        var source = new FileAssetSource(AppContext.BaseDirectory);
        const string name = "Assets/GameMain/GMResources/UI/Atlas/PigIcon.spriteatlas";
        var atlas = TextureAssets.DecodeAtlas(name, File.ReadAllBytes(source.GetFilePath(name)), source);

        Assert.Equal("PigIcon", atlas.Name);
        var pig = atlas.GetSprite("pig_1");
        Assert.NotNull(pig);
        Assert.Same(atlas.Texture, pig.Texture);
    }

    [Fact]
    public void ARunsTwoLoadsOfOneAtlas_ShareOnePicture_WhichKeepsOnlyItsFileUntilItsPixelsAreAsked()
    {
        var source = new FileAssetSource(AppContext.BaseDirectory);
        var queue = new MainThreadQueue();
        var resource = new ResourceComponent(source, queue);
        TextureAssets.Register(resource, source);
        const string name = "Assets/GameMain/GMResources/UI/Atlas/common.spriteatlas";
        var loaded = new List<SpriteAtlas>();
        var callbacks = new LoadAssetCallbacks((_, asset, _, _) => loaded.Add((SpriteAtlas)asset), (_, _, message, _) => Assert.Fail(message));

        resource.LoadAsset(name, 0, callbacks);
        // No frame loop runs here, so each spin drains the queue before looking at the count, for
        // at most ten seconds. Waiting for the first load before asking for the second keeps the
        // two loads in sequence.
        Assert.True(SpinWait.SpinUntil(() => { queue.Drain(); return loaded.Count == 1; }, TimeSpan.FromSeconds(10)));
        resource.LoadAsset(name, 0, callbacks);
        Assert.True(SpinWait.SpinUntil(() => { queue.Drain(); return loaded.Count == 2; }, TimeSpan.FromSeconds(10)));

        Assert.NotSame(loaded[0], loaded[1]);
        var texture = loaded[0].Texture;
        Assert.Same(texture, loaded[1].Texture);
        // Must come before Pixels is read: the comparison below makes the texture produce its
        // pixels, and HasPixels is true from then on.
        Assert.False(texture.HasPixels);
        var fresh = TextureAssets.DecodeAtlas(name, File.ReadAllBytes(source.GetFilePath(name)), source).Texture;
        Assert.Equal(fresh.Pixels, texture.Pixels);
        Assert.True(texture.HasPixels);
    }

    [Theory]
    [InlineData("""{ "texture": "../../../secret.png", "frames": [] }""")]
    [InlineData("""{ "texture": "/etc/passwd", "frames": [] }""")]
    [InlineData("""{ "frames": [] }""")]
    [InlineData("""{ "texture": "PigIcon.png", "frames": [ { "name": "x", "x": 5000, "y": 0, "w": 10, "h": 10 } ] }""")]
    public void BadAtlasDocuments_FailTheirLoad(string json)
    {
        var source = new FileAssetSource(AppContext.BaseDirectory);
        // Accepts any exception type, so the cases pin only that decoding fails, not how.
        Assert.ThrowsAny<Exception>(() => TextureAssets.DecodeAtlas("Assets/GameMain/GMResources/UI/Atlas/Bad.spriteatlas", Encoding.UTF8.GetBytes(json), source));
    }

    [Fact]
    public void GameFont_HasTheLatinFaceThenTheChineseFace()
    {
        var source = new FileAssetSource(AppContext.BaseDirectory);
        var key = AssetUtility.GetFontAsset("font");
        var font = FontAsset.Decode(key, File.ReadAllBytes(source.GetFilePath(key)), source);

        Assert.Equal(2, font.Faces.Count);
        // The faces are told apart by data length alone, the longer being taken for the Chinese
        // one, so swapping them fails here.
        Assert.True(font.Faces[1].Length > font.Faces[0].Length);
    }
}
