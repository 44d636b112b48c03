namespace Fendal.AssetForge.Art;

/// <summary>Colour changes that turn one emoji into a related animal (a white fox, a gold dragon).</summary>
internal static class Tints
{
    /// <summary>New hue and saturation, lightness kept; greys stay grey unless minSat lifts them.</summary>
    public static Pixels.Recolor Colorize(float hue, float sat, float minSat = 0f, float light = 0f) => (r, g, b, _, _) =>
    {
        var (_, s, l) = Pixels.ToHsl(r, g, b);
        var ns = Math.Clamp(Math.Max(s * sat, minSat * (1 - Math.Abs(2 * l - 1))), 0, 1);
        return Pixels.FromHsl(hue, ns, Math.Clamp(l + light * (1 - l), 0, 1));
    };

    public static Pixels.Recolor HueShift(float degrees, float sat = 1f, float light = 0f) => (r, g, b, _, _) =>
    {
        var (h, s, l) = Pixels.ToHsl(r, g, b);
        return Pixels.FromHsl(h + degrees, Math.Clamp(s * sat, 0, 1), Math.Clamp(l + light * (1 - l), 0, 1));
    };

    /// <summary>Towards white with a faint hue, keeping the darkest details (eyes, nose).</summary>
    public static Pixels.Recolor Whiten(float amount, float hue, float sat) => (r, g, b, _, _) =>
    {
        var (_, _, l) = Pixels.ToHsl(r, g, b);
        var nl = l < 0.18f ? l : l + (1 - l) * amount;
        return Pixels.FromHsl(hue, l < 0.18f ? 0.1f : sat, Math.Clamp(nl, 0, 0.97f));
    };

    public static Pixels.Recolor Multiply(float mr, float mg, float mb) => (r, g, b, _, _) => (r * mr, g * mg, b * mb);

    /// <summary>A rainbow running top to bottom over the picture's own shading.</summary>
    public static Pixels.Recolor Rainbow(float start) => (r, g, b, x, y) =>
    {
        var (_, s, l) = Pixels.ToHsl(r, g, b);
        if (l < 0.15f)
        {
            return (r, g, b);
        }

        return Pixels.FromHsl(start + y * 300f, Math.Max(s, 0.75f), Math.Clamp(0.35f + l * 0.45f, 0, 0.85f));
    };

    /// <summary>Flame colours: yellow at the top to red at the bottom.</summary>
    public static Pixels.Recolor Fire() => (r, g, b, x, y) =>
    {
        var (_, _, l) = Pixels.ToHsl(r, g, b);
        if (l < 0.12f)
        {
            return (r, g, b);
        }

        return Pixels.FromHsl(52f - y * 50f, 0.95f, Math.Clamp(0.3f + l * 0.5f, 0, 0.8f));
    };

    public static Pixels.Recolor Gold() => (r, g, b, _, _) =>
    {
        var (_, _, l) = Pixels.ToHsl(r, g, b);
        if (l < 0.1f)
        {
            return (r, g, b);
        }

        return Pixels.FromHsl(44f, 0.9f, Math.Clamp(0.22f + l * 0.62f, 0, 0.9f));
    };
}
