namespace Fendal.Engine;

/// <summary>
/// A picture in memory: RGBA pixels (straight alpha, rows from the top), decoded off the main thread.
/// The host makes its device texture from it when it first draws it and keeps it in <see cref="DeviceTexture"/>.
/// A texture that can decode its pixels again (from the file it was read from) may let them go
/// (<see cref="ReleasePixels"/>) once the device holds its copy; they are decoded again when next asked for.
/// </summary>
public sealed class Texture
{
    private readonly Func<byte[]>? _decodeAgain;
    private readonly Lock _gate = new();
    private byte[]? _pixels;

    public Texture(string name, int width, int height, byte[] rgba, Func<byte[]>? decodeAgain = null)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' has {rgba.Length} bytes for {width}x{height} pixels.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        _decodeAgain = decodeAgain;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, the first row at the top; decoded again here when they were let go.</summary>
    public byte[] Pixels
    {
        get
        {
            lock (_gate)
            {
                if (_pixels is null)
                {
                    var again = _decodeAgain!();
                    _pixels = again.Length == Width * Height * 4 ? again : new byte[Width * Height * 4];
                }

                return _pixels;
            }
        }
    }

    /// <summary>Whether the pixels are in memory now (not let go, or decoded again since).</summary>
    public bool HasPixels
    {
        get
        {
            lock (_gate)
            {
                return _pixels is not null;
            }
        }
    }

    /// <summary>Whether <see cref="ReleasePixels"/> can let the pixels go: the texture knows how to decode them again.</summary>
    public bool CanReleasePixels => _decodeAgain is not null;

    /// <summary>Lets the pixels go when they can be decoded again, for a host whose device keeps its own copy.</summary>
    public void ReleasePixels()
    {
        if (_decodeAgain is null)
        {
            return;
        }

        lock (_gate)
        {
            _pixels = null;
        }
    }

    /// <summary>The host's texture made from the pixels; the engine never looks inside.</summary>
    public object? DeviceTexture { get; set; }

    /// <summary>The same picture without colour, for the grey material; made once when first asked for.</summary>
    public Texture Grayscale => _gray ??= MakeGray();

    private Texture? _gray;

    private Texture MakeGray()
    {
        var pixels = Pixels;
        var gray = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var y = (byte)Math.Clamp((int)((pixels[i] * 0.299f) + (pixels[i + 1] * 0.587f) + (pixels[i + 2] * 0.114f)), 0, 255);
            gray[i] = y;
            gray[i + 1] = y;
            gray[i + 2] = y;
            gray[i + 3] = pixels[i + 3];
        }

        return new Texture(Name + "#gray", Width, Height, gray);
    }
}
