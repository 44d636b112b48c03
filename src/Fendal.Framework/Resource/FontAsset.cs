using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// The decoder of ".TTF" assets: the asset "X.TTF" becomes a <see cref="Font"/> whose first face is that file and
/// whose fallback face is "X_cjk.TTF" beside it when there is one (the game's "font" is DejaVu Sans for Latin
/// letters and digits, then Droid Sans Fallback for Chinese).
/// </summary>
public static class FontAsset
{
    public const string FallbackSuffix = "_cjk";

    public static void Register(ResourceComponent resource, IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(source);
        resource.RegisterDecoder(".TTF", (name, bytes) => Decode(name, bytes, source));
    }

    public static Font Decode(string assetName, byte[] bytes, IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(source);
        var extension = Path.GetExtension(assetName);
        var fallback = string.Concat(assetName.AsSpan(0, assetName.Length - extension.Length), FallbackSuffix, extension);
        var faces = new List<byte[]> { bytes };
        if (!assetName.EndsWith(FallbackSuffix + extension, StringComparison.OrdinalIgnoreCase) && source.Exists(fallback))
        {
            faces.Add(source.ReadAllBytes(fallback));
        }

        return new Font(Path.GetFileNameWithoutExtension(assetName), faces);
    }
}
