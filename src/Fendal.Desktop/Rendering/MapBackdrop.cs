using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fendal.Desktop.Rendering;

/// <summary>
/// What a wide window shows beside the game's column: the current map's picture, shrunk, blurred and darkened
/// into a small texture once per map change, and drawn stretched over the bars.
/// </summary>
internal sealed class MapBackdrop : IDisposable
{
    public const int Width = 27;
    public const int Height = 48;

    // Dark enough that the bright column stays what the eye follows.
    public const float Brightness = 0.5f;

    private const int BlurRadius = 2;

    private readonly GraphicsDevice _device;
    private readonly string _assetRoot;
    private readonly Color[] _pixels = new Color[Width * Height];
    private readonly Color[] _scratch = new Color[Width * Height];
    private Texture2D? _texture;
    private int _mapNumber;

    public MapBackdrop(GraphicsDevice device, string assetRoot)
    {
        _device = device;
        _assetRoot = assetRoot;
    }

    /// <summary>The blurred picture of the last map shown, or null before the first one.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Makes the picture of map <paramref name="mapNumber"/> (1..10) when it is not the one already made.</summary>
    public void Show(int mapNumber)
    {
        if (mapNumber == _mapNumber || mapNumber <= 0)
        {
            return;
        }

        _mapNumber = mapNumber;
        var path = Path.Combine(_assetRoot, "Assets", "GameMain", "GMResources", "Entities", "Sprite", "Map", $"Map{mapNumber}.png");
        try
        {
            using var file = File.OpenRead(path);
            using var picture = Texture2D.FromStream(_device, file);
            var source = new Color[picture.Width * picture.Height];
            picture.GetData(source);
            Shrink(source, picture.Width, picture.Height, _pixels, Width, Height);
            Blur(_pixels, _scratch, Width, Height, BlurRadius, Brightness);
            _texture ??= new Texture2D(_device, Width, Height, false, SurfaceFormat.Color);
            _texture.SetData(_pixels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The bars then keep their plain colour.
            Framework.Log.Warning("The backdrop of map {0} could not be made: {1}", mapNumber, ex.Message);
        }
    }

    /// <summary>Averages each cell of the source into one pixel of the target (a box filter, alpha ignored).</summary>
    public static void Shrink(ReadOnlySpan<Color> source, int sourceWidth, int sourceHeight, Span<Color> target, int width, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var y0 = y * sourceHeight / height;
            var y1 = Math.Max(y0 + 1, (y + 1) * sourceHeight / height);
            for (var x = 0; x < width; x++)
            {
                var x0 = x * sourceWidth / width;
                var x1 = Math.Max(x0 + 1, (x + 1) * sourceWidth / width);
                long r = 0, g = 0, b = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * sourceWidth;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var c = source[row + sx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }

                var n = (long)(y1 - y0) * (x1 - x0);
                target[(y * width) + x] = new Color((int)(r / n), (int)(g / n), (int)(b / n), 255);
            }
        }
    }

    /// <summary>A box blur across and then down (edges clamped), darkened to <paramref name="brightness"/>.</summary>
    public static void Blur(Span<Color> pixels, Span<Color> scratch, int width, int height, int radius, float brightness)
    {
        BoxPass(pixels, scratch, width, height, radius, horizontal: true, 1f);
        BoxPass(scratch, pixels, width, height, radius, horizontal: false, brightness);
    }

    private static void BoxPass(ReadOnlySpan<Color> from, Span<Color> to, int width, int height, int radius, bool horizontal, float scale)
    {
        var taps = (2 * radius) + 1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var k = -radius; k <= radius; k++)
                {
                    var sx = horizontal ? Math.Clamp(x + k, 0, width - 1) : x;
                    var sy = horizontal ? y : Math.Clamp(y + k, 0, height - 1);
                    var c = from[(sy * width) + sx];
                    r += c.R;
                    g += c.G;
                    b += c.B;
                }

                to[(y * width) + x] = new Color((int)(r * scale / taps), (int)(g * scale / taps), (int)(b * scale / taps), 255);
            }
        }
    }

    public void Dispose() => _texture?.Dispose();
}
