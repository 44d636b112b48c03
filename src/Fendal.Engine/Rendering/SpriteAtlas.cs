namespace Fendal.Engine;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Texture = texture;
        foreach (var sprite in sprites)
        {
            m_Sprites[sprite.Name] = sprite;
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => m_Sprites.Count;

    public IEnumerable<string> SpriteNames => m_Sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => m_Sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
