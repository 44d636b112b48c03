namespace Fendal.Engine;

/// <summary>How a graphic is shaded. The game needs only the default and the grey one (a desaturated copy of the texture).</summary>
public sealed class Material
{
    public static readonly Material Gray = new("UI/GrayUIMaterial", grayscale: true);

    public Material(string name, bool grayscale = false)
    {
        Name = name;
        Grayscale = grayscale;
    }

    public string Name { get; }

    public bool Grayscale { get; }
}
