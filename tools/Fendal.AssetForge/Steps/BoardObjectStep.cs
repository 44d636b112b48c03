/*
 * Makes the board pictures that are not animals. Run renders the building emoji level by level,
 * saves a board sprite for each and gathers icons for one atlas, then hands the single props to
 * Single and finishes with Particles. Buildings and props come from the emoji font and go through
 * Stylizer, whereas the particles are drawn straight onto blank bitmaps with Draw and UiShapes.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Atlas;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>The facility's ten levels, the drop box, the treasure prop and the effect particles.</summary>
internal static class BoardObjectStep
{
    // Hut to palace; the last level is the castle in gold.
    private static readonly string[] s_Buildings = ["🛖", "🏠", "🏡", "🏘", "🎪", "🏛", "🏯", "🏰", "🏰", "🏰"];

    /// <summary>
    /// Array position sets the level, so adding or moving a building renumbers the Build_ files and
    /// build_ sprites after it.
    /// </summary>
    public static void Run(ForgeOutput output, Emoji emoji)
    {
        var icons = new List<AtlasSprite>();
        for (var n = 1; n <= s_Buildings.Length; n++)
        {
            using var art = emoji.Render(s_Buildings[n - 1]);
            var top = n == s_Buildings.Length;
            if (top)
            {
                Pixels.Apply(art, Tints.Gold());
            }
            else if (n == s_Buildings.Length - 1)
            {
                // Levels 8, 9 and 10 use the same castle emoji. Level 8 keeps its colours, level 9
                // gets this hue shift and level 10 the gold, so only colour, glow and sparkles
                // tell them apart.
                Pixels.Apply(art, Tints.HueShift(300, 1.2f, 0.1f));
            }

            // The aura starts at level 8 and strengthens by 40 a level: alpha 120, 160, 200. The
            // byte cast would wrap from level 12 on, where the sum reaches 280.
            var glow = n >= 8 ? Draw.Hex(0xFFE27A, (byte)(120 + (n - 8) * 40)) : (SKColor?)null;
            using var board = Stylizer.Frame(art, 320, 320, 6, new StyleOptions
            {
                Outline = 7,
                GroundShadow = true,
                AnchorBottom = true,
                Bottom = 14,
                Glow = glow,
                Sparkles = top ? 5 : n >= 8 ? 2 : 0,
            });
            output.Png($"Entities/Sprite/Obstacle/Build_{n}.png", board, "Board objects", $"Build_{n}");
            icons.Add(new AtlasSprite($"build_{n}", Stylizer.Frame(art, 200, 200, 4, new StyleOptions
            {
                Outline = 5,
                DropShadow = true,
                Glow = glow,
                Sparkles = top ? 5 : n >= 8 ? 2 : 0,
            })));
        }

        AtlasPacker.Write(output, "BuildIcon", icons, 200 * 5 + 12, "Atlases");
        // The icons have to stay alive until the atlas is written, so they are freed here and not
        // in the loop.
        foreach (var s in icons)
        {
            s.Bitmap.Dispose();
        }

        Single(output, emoji, "🎁", "Obstacle/DropBox", 200, glow: null);
        Single(output, emoji, "💰", "Prop/Treasure_Gold", 180, Draw.Hex(0xFFE066, 160));
        Single(output, emoji, "🧧", "Prop/Treasure_HB", 180, Draw.Hex(0xFF7A7A, 150));
        Particles(output);
    }

    /// <summary>
    /// The name serves as both the path below Entities/Sprite and the label on the sheet, so it
    /// includes the subfolder. A null glow means no aura.
    /// </summary>
    private static void Single(ForgeOutput output, Emoji emoji, string glyph, string name, int size, SKColor? glow)
    {
        using var art = emoji.Render(glyph);
        using var bmp = Stylizer.Frame(art, size, size, 4, new StyleOptions
        {
            Outline = 6,
            GroundShadow = true,
            AnchorBottom = true,
            Bottom = 12,
            Glow = glow,
        });
        output.Png($"Entities/Sprite/{name}.png", bmp, "Board objects", name);
    }

    /// <summary>Particle sprites: white so the emitters can tint them.</summary>
    private static void Particles(ForgeOutput output)
    {
        using (var puff = Pixels.New(128, 128))
        {
            using var c = new SKCanvas(puff);
            using var p = Draw.Radial(new SKPoint(64, 64), 60, SKColors.White, SKColors.White.WithAlpha(0));
            c.DrawCircle(64, 64, 60, p);
            using var core = Draw.Fill(SKColors.White.WithAlpha(230));
            // Three overlapping, nearly opaque discs of different sizes give the cloud a lumpy
            // outline. They stay inside the 60-pixel fading circle, so the edge of the puff
            // remains soft.
            c.DrawCircle(52, 58, 26, core);
            c.DrawCircle(76, 60, 22, core);
            c.DrawCircle(64, 74, 24, core);
            output.Png("Entities/Sprite/Effect/MergeEffect.png", puff, "Effects", "MergeEffect (puff)");
        }

        using (var star = Pixels.New(96, 96))
        {
            using var c = new SKCanvas(star);
            using var glow = Draw.Radial(new SKPoint(48, 48), 46, Palette.Yellow.WithAlpha(170), Palette.Yellow.WithAlpha(0));
            c.DrawCircle(48, 48, 46, glow);
            // The sparkle's tips reach 42 pixels from the centre, just inside the 46-pixel halo,
            // and the halo stops 2 pixels short of the bitmap's edge, so neither is cut off. The
            // halo is yellow; only the star on top is white.
            using var path = Draw.Sparkle(48, 48, 42);
            using var fill = Draw.Fill(SKColors.White);
            c.DrawPath(path, fill);
            output.Png("Entities/Sprite/Effect/IncomeEffect.png", star, "Effects", "IncomeEffect (sparkle)");
        }

        using (var burst = Pixels.New(256, 256))
        {
            using var c = new SKCanvas(burst);
            for (var i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                // Twelve rays stand 30° apart. Each spans 0.12 radians to either side, about 14°
                // in all, which leaves gaps of roughly 16° between them.
                var a = i * MathF.PI / 6;
                ray.MoveTo(128, 128);
                ray.LineTo(128 + 126 * MathF.Cos(a - 0.12f), 128 + 126 * MathF.Sin(a - 0.12f));
                ray.LineTo(128 + 126 * MathF.Cos(a + 0.12f), 128 + 126 * MathF.Sin(a + 0.12f));
                ray.Close();
                using var rp = Draw.Radial(new SKPoint(128, 128), 126, Palette.Yellow.WithAlpha(230), Palette.Yellow.WithAlpha(0));
                c.DrawPath(ray, rp);
            }

            // Painted after the rays to hide the point where they meet under a white centre that
            // fades out by radius 70.
            using var core = Draw.Radial(new SKPoint(128, 128), 70, SKColors.White, SKColors.White.WithAlpha(0));
            c.DrawCircle(128, 128, 70, core);
            output.Png("Entities/Sprite/Effect/BoxBurst.png", burst, "Effects", "BoxBurst");
            // The same bitmap is saved under a second name, so a change to the drawing above
            // alters both effects.
            output.Png("Entities/Sprite/Effect/TreasureGlow.png", burst, "Effects", "TreasureGlow");
        }

        using (var coin = Pixels.New(64, 64))
        {
            using var c = new SKCanvas(coin);
            // The inset of 2 pixels on each side leaves a 60×60 coin with a clear margin around
            // it.
            UiShapes.Coin(c, new SKRect(2, 2, 62, 62));
            output.Png("Entities/Sprite/Effect/Coin.png", coin, "Effects", "Coin particle");
        }
    }
}
