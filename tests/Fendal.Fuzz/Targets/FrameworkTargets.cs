using Fendal.Engine;
using Fendal.Framework;

namespace Fendal.Fuzz;

/// <summary>The resource loader's picture and atlas decoders under any input.</summary>
internal static class FrameworkTargets
{
    /// <summary>A 16x16 RGBA PNG; atlases under fuzzing name it as their texture.</summary>
    public const string TextureBase64 =
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAABIklEQVR42hXMEaJtIQAAwAMXgiAIgiAIgiAIghb3dv7/BKPzfd/fvx+BSCJTqDQ6g8lic7h8309AIJLIFCqNzmCy2Bzu7wVBQCCSyBQqjc5gstgcbnhBFBCIJDKFSqMzmCw2hxtfkAQEIolModLoDCaLzeGmF2QBgUgiU6g0OoPJYnO4+QVFQCCSyBQqjc5gstgcbnlBFRCIJDKFSqMzmCw2h1tf0AQEIolModLoDCaLzeG2F3QBgUgiU6g0OoPJYnO4/QVDQCCSyBQqjc5gstgc7njBFBCIJDKFSqMzmCw2hztfsAQEIolModLoDCaLzeGuF2wBgUgiU6g0OoPJYnO4+wVHQCCSyBQqjc5gstgc7nnBFRCIJDKFSqMzmCw2h8t/o9W7EI7SfxYAAAAASUVORK5CYII=";

    /// <summary>The atlas asset the atlas target decodes; its texture, "Texture.png", sits beside it.</summary>
    public const string AtlasAsset = "Fuzz/Atlas.spriteatlas";

    /// <summary>
    /// A picture, or an <see cref="InvalidDataException"/> naming it; never more memory than the largest picture
    /// the decoder takes.
    /// </summary>
    public static void Png(byte[] input) => Picture(input, TextureAssets.DecodePng);

    /// <summary>A downloaded picture, PNG or JPEG: as <see cref="Png"/>, through the decoder that takes either.</summary>
    public static void Jpeg(byte[] input) => Picture(input, TextureAssets.DecodePicture);

    private static void Picture(byte[] input, Func<string, byte[], Texture> decode)
    {
        Contract.WithinAllocationBudget(input.Length, TextureAssets.MaxPixels * 4L, () =>
        {
            Texture texture;
            try
            {
                texture = decode("Fuzz/Picture.png", input);
            }
            catch (InvalidDataException ex)
            {
                Contract.That(ex.Message.Contains("Fuzz/Picture.png", StringComparison.Ordinal), "a refusal that does not name the picture");
                return;
            }

            Contract.That((long)texture.Width * texture.Height <= TextureAssets.MaxPixels, "a picture larger than the decoder takes");
        });
    }

    /// <summary>
    /// An atlas document beside the 16x16 texture: an atlas whose frames lie inside the texture, or an
    /// <see cref="InvalidDataException"/> saying what is wrong with the document (or a missing file, when it
    /// names another texture).
    /// </summary>
    public static void Atlas(byte[] input, IAssetSource source)
    {
        Contract.WithinAllocationBudget(input.Length, TextureAssets.MaxPixels * 4L, () =>
        {
            SpriteAtlas atlas;
            try
            {
                atlas = TextureAssets.DecodeAtlas(AtlasAsset, input, source);
            }
            catch (Exception ex) when (ex is InvalidDataException or FileNotFoundException)
            {
                return;
            }

            foreach (var name in atlas.SpriteNames)
            {
                var rect = atlas.GetSprite(name)!.Rect;
                Contract.That(
                    rect.X >= 0 && rect.Y >= 0 && rect.Width > 0 && rect.Height > 0 && (long)rect.X + rect.Width <= 16 && (long)rect.Y + rect.Height <= 16,
                    $"frame '{name}' lies outside the texture");
            }
        });
    }

    /// <summary>A folder holding the atlas target's texture, for <see cref="Atlas"/>.</summary>
    public static FileAssetSource CreateAtlasSource(string folder)
    {
        var texture = Path.Combine(folder, "Fuzz", "Texture.png");
        Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
        File.WriteAllBytes(texture, Convert.FromBase64String(TextureBase64));
        return new FileAssetSource(folder);
    }
}
