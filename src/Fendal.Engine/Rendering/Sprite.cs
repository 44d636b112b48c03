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

    /// <summary>
    /// The part of <see cref="Rect"/> whose pixels are mostly opaque (alpha at least half), in world units relative
    /// to the pivot (y up); a soft shadow or glow at the picture's edge is left out. Empty pictures give an empty
    /// rectangle at the pivot. Read once and kept.
    /// </summary>
    public Engine.Rect OpaqueBounds => _opaque ??= FindOpaqueBounds();

    private Engine.Rect? _opaque;

    /// <summary>A sprite of a whole texture with a centred pivot.</summary>
    public static Sprite FromTexture(Texture texture) => new(texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height));

    private Engine.Rect FindOpaqueBounds()
    {
        const byte Opaque = 128;
        var pixels = Texture.Pixels;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var x0 = Math.Max(0, Rect.X);
        var y0 = Math.Max(0, Rect.Y);
        var x1 = Math.Min(Texture.Width, Rect.X + Rect.Width);
        var y1 = Math.Min(Texture.Height, Rect.Y + Rect.Height);
        if (pixels.Length >= Texture.Width * Texture.Height * 4)
        {
            for (var y = y0; y < y1; y++)
            {
                var row = y * Texture.Width * 4;
                for (var x = x0; x < x1; x++)
                {
                    if (pixels[row + (x * 4) + 3] >= Opaque)
                    {
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y);
                        maxY = Math.Max(maxY, y);
                    }
                }
            }
        }

        var pivot = new Vector2(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);
        if (maxX < 0)
        {
            return default;
        }

        // Texture rows run from the top; the sprite's y runs up from its lower edge.
        var left = (minX - Rect.X - pivot.X) / PixelsPerUnit;
        var right = (maxX + 1 - Rect.X - pivot.X) / PixelsPerUnit;
        var bottom = (Rect.Y + Rect.Height - (maxY + 1) - pivot.Y) / PixelsPerUnit;
        var top = (Rect.Y + Rect.Height - minY - pivot.Y) / PixelsPerUnit;
        return Engine.Rect.MinMax(left, bottom, right, top);
    }
}
