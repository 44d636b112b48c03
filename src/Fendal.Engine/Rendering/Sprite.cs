using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// A region of a texture to draw: its rectangle in the texture's pixels (from the top-left corner), its pivot
/// (fractions from the lower-left corner), its nine-slice border in pixels and its pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, PixelRect rect, Vector2? pivot = null, Border border = default, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector2 Pivot { get; }

    public Border Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in pixels.</summary>
    public Vector2 NativeSize => new(Rect.Width, Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => NativeSize / PixelsPerUnit;

    /// <summary>A sprite of a whole texture with a centred pivot.</summary>
    public static Sprite FromTexture(Texture texture) => new(texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height));
}
