using FontStashSharp;

namespace Fendal.Desktop.Rendering;

/// <summary>
/// Turns engine fonts into FontStashSharp font systems (faces added in fallback order, kept in the font's
/// device slot). Texts with no font use the packaged game font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly List<FontSystem> _systems = [];
    private readonly Engine.Font? _fallback;

    public FontLibrary(string assetRoot)
    {
        var folder = Path.Combine(assetRoot, "Assets", "GameMain", "GMResources", "Fonts");
        var faces = new List<byte[]>();
        foreach (var file in new[] { "font.TTF", "font_cjk.TTF" })
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path))
            {
                faces.Add(File.ReadAllBytes(path));
            }
        }

        _fallback = faces.Count > 0 ? new Engine.Font("font", faces) : null;
    }

    /// <summary>The font at a pixel size, or null when there is no font at all.</summary>
    public SpriteFontBase? Get(Engine.Font? font, float pixelSize)
    {
        font ??= _fallback;
        if (font is null)
        {
            return null;
        }

        // A font object can outlive the window that made its font system (tests run several windows per process).
        if (font.DeviceFont is not FontSystem system || !_systems.Contains(system))
        {
            system = new FontSystem();
            foreach (var face in font.Faces)
            {
                system.AddFont(face);
            }

            font.DeviceFont = system;
            _systems.Add(system);
        }

        return system.GetFont(Math.Clamp(MathF.Round(pixelSize), 1f, 512f));
    }

    public void Dispose()
    {
        foreach (var system in _systems)
        {
            system.Dispose();
        }

        _systems.Clear();
    }
}
