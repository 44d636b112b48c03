using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// The pictures one run has decoded, by path: a picture named by two loads (an atlas a template names and the same
/// atlas a screen asks for, each with its own cache) is decoded, kept and uploaded once. Held weakly, so sharing
/// keeps nothing alive that its users let go.
/// </summary>
internal sealed class TextureShare
{
    private readonly Dictionary<string, WeakReference<Texture>> _byPath = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>
    /// The picture at <paramref name="path"/>: the one decoded before while it is still in use, else decoded now from
    /// what <paramref name="read"/> gives. A new picture of more than <paramref name="keepPixelsUpTo"/> decoded bytes
    /// lets its pixels go until they are asked for.
    /// </summary>
    public Texture Get(string path, Func<byte[]> read, int keepPixelsUpTo)
    {
        if (Find(path) is { } known)
        {
            return known;
        }

        var decoded = TextureAssets.DecodePng(path, read());
        lock (_lock)
        {
            // Two loads of one path may decode side by side on the loader's threads: the first one kept wins.
            if (_byPath.TryGetValue(path, out var kept) && kept.TryGetTarget(out var first))
            {
                return first;
            }

            _byPath[path] = new WeakReference<Texture>(decoded);
        }

        if ((long)decoded.Width * decoded.Height * 4 > keepPixelsUpTo)
        {
            decoded.ReleasePixels();
        }

        return decoded;
    }

    private Texture? Find(string path)
    {
        lock (_lock)
        {
            return _byPath.TryGetValue(path, out var kept) && kept.TryGetTarget(out var texture) ? texture : null;
        }
    }
}
