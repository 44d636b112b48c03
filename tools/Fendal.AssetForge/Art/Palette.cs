/*
 * Holds the shared colours as readonly fields, each filled once through Draw.Hex from a hex
 * literal. Outline is the default edge colour in StyleOptions and the dark rim of the UI shapes,
 * so changing it alters both. Callers thin a colour with WithAlpha where they use it, which
 * returns a new value and leaves the field as it was.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>The colours every picture shares.</summary>
internal static class Palette
{
    public static readonly SKColor Outline = Draw.Hex(0x3D2B4F);
    public static readonly SKColor Shadow = Draw.Hex(0x2A1E38);
    public static readonly SKColor SilhouetteFill = Draw.Hex(0x3A3152);
    public static readonly SKColor Cream = Draw.Hex(0xFFF6E4);
    public static readonly SKColor CreamDark = Draw.Hex(0xF3DDB8);
    public static readonly SKColor Orange = Draw.Hex(0xFF9F2E);
    public static readonly SKColor OrangeDark = Draw.Hex(0xE0701A);
    public static readonly SKColor Green = Draw.Hex(0x6BD35B);
    public static readonly SKColor GreenDark = Draw.Hex(0x3FA33D);
    public static readonly SKColor Blue = Draw.Hex(0x4FB3F6);
    public static readonly SKColor BlueDark = Draw.Hex(0x2D7FD3);
    public static readonly SKColor Red = Draw.Hex(0xFF5A5A);
    public static readonly SKColor RedDark = Draw.Hex(0xD23B48);
    /// <summary>
    /// Coin and Lock pair this with YellowDark: the light one starts or ends the face gradient, the
    /// dark one gives the depth.
    /// </summary>
    public static readonly SKColor Yellow = Draw.Hex(0xFFD84A);
    public static readonly SKColor YellowDark = Draw.Hex(0xE8A317);
    public static readonly SKColor Purple = Draw.Hex(0xA66BFF);
    public static readonly SKColor PurpleDark = Draw.Hex(0x6F3CD6);
    public static readonly SKColor Gray = Draw.Hex(0xB9B4C4);
    public static readonly SKColor GrayDark = Draw.Hex(0x827C91);
    public static readonly SKColor Brown = Draw.Hex(0xB9773E);
    public static readonly SKColor BrownDark = Draw.Hex(0x7D4A22);
}
