/*
 * Looks sprites up by exact, case-sensitive name in a dictionary that only the constructor fills.
 */
namespace Fendal.Engine;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Texture = texture;
        foreach (var sprite in sprites)
        {
            // The indexer overwrites, so when two sprites share a name the later one wins and
            // SpriteCount counts that name once.
            _sprites[sprite.Name] = sprite;
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
