namespace Fendal.Engine;

/// <summary>
/// A picture in memory: RGBA pixels (straight alpha, rows from the top), decoded off the main thread.
/// The host makes its device texture from it when it first draws it and keeps it in <see cref="DeviceTexture"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' has {rgba.Length} bytes for {width}x{height} pixels.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, the first row at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The host's texture made from the pixels; the engine never looks inside.</summary>
    public object? DeviceTexture { get; set; }

    /// <summary>The same picture without colour, for the grey material; made once when first asked for.</summary>
    public Texture Grayscale => _gray ??= MakeGray();

    private Texture? _gray;

    private Texture MakeGray()
    {
        var gray = new byte[Pixels.Length];
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            var y = (byte)Math.Clamp((int)((Pixels[i] * 0.299f) + (Pixels[i + 1] * 0.587f) + (Pixels[i + 2] * 0.114f)), 0, 255);
            gray[i] = y;
            gray[i + 1] = y;
            gray[i + 2] = y;
            gray[i + 3] = Pixels[i + 3];
        }

        return new Texture(Name + "#gray", Width, Height, gray);
    }
}
