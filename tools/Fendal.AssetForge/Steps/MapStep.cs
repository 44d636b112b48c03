/*
 * Paints a full-size background for each map theme, writes the board and facility rectangles
 * beside it, and packs a small picture of each map into one atlas. Run drives the loop: Paint
 * builds the background in layers from back to front, TileMap describes the rectangles, and Icon
 * crops the finished painting. One random generator, seeded with the map number, passes through
 * Horizon, the ground patches, Pattern and the decoration flips in that order. Adding, removing or
 * reordering a draw from it therefore shifts the look of everything painted later on that map.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Atlas;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>The ten maps: playfields, tile maps and the map-list pictures (MapIcon).</summary>
internal static class MapStep
{
    /// <summary>
    /// Icon size inside the atlas. The ratio also sets how much of the map Icon crops: 1080 * 200 /
    /// 300 gives a strip 720 pixels high.
    /// </summary>
    public const int IconWidth = 300;
    public const int IconHeight = 200;

    // Decoration spots around the field: x, y of the foot, size. The same spots on every map keep the field clear.
    private static readonly (float X, float Y, float S)[] s_Spots =
    [
        (120, 560, 170), (280, 470, 120), (880, 545, 180), (1000, 420, 110), (760, 450, 100), (60, 400, 100),
        (40, 900, 110), (1040, 1080, 120), (40, 1320, 100), (1045, 760, 95),
        (130, 1760, 190), (360, 1860, 130), (560, 1720, 120), (800, 1830, 170), (1000, 1700, 130), (250, 1640, 90),
    ];

    public static void Run(ForgeOutput output, Emoji emoji)
    {
        var icons = new List<AtlasSprite>();
        for (var i = 0; i < MapThemes.All.Length; i++)
        {
            // File names, tile map keys and seeds count from 1, while the theme array counts from
            // 0.
            var k = i + 1;
            var theme = MapThemes.All[i];
            using var map = Paint(theme, emoji, (ulong)k);
            output.Png($"Entities/Sprite/Map/Map{k}.png", map, "Maps", $"Map{k} {theme.Name}");
            output.Json($"Map/Map{k}.map", TileMap(k));
            // Icon draws into a bitmap of its own, so the large map can be disposed at the end of
            // each pass while the icons live on until the atlas is written.
            icons.Add(new AtlasSprite($"map_{k}", Icon(map)));
        }

        AtlasPacker.Write(output, "MapIcon", icons, IconWidth * 5 + 12, "Atlases");
        foreach (var s in icons)
        {
            s.Bitmap.Dispose();
        }
    }

    /// <summary>
    /// The rectangles are the same for each map; only the map number in the keys differs. They come
    /// from the MapLayout values that Paint also draws from, so the picture and the data agree.
    /// </summary>
    private static object TileMap(int k)
    {
        static object Rect(SKRectI r) => new { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
        return new Dictionary<string, object>
        {
            ["width"] = MapLayout.Width,
            ["height"] = MapLayout.Height,
            ["origin"] = "top-left, y down, pixels",
            ["rects"] = new Dictionary<string, object>
            {
                [$"Map{k}/Boardline/RectangleObject"] = Rect(MapLayout.Board),
                [$"Map{k}/Obstacle/RectangleObject"] = Rect(MapLayout.Facility),
            },
        };
    }

    /// <summary>
    /// Returns a new bitmap that the caller must dispose. The seed feeds the random generator and
    /// also shifts which decoration lands on which spot.
    /// </summary>
    public static SKBitmap Paint(MapTheme t, Emoji emoji, ulong seed)
    {
        var rng = new Rng(seed);
        const int W = MapLayout.Width, H = MapLayout.Height;
        var bmp = Pixels.New(W, H);
        using var c = new SKCanvas(bmp);
        var all = new SKRect(0, 0, W, H);
        using (var g = Draw.Vertical(all, t.GroundTop, t.GroundBottom))
        {
            c.DrawRect(all, g);
        }

        Horizon(c, t, rng);

        // Soft patches so the ground is not one flat colour.
        for (var i = 0; i < 14; i++)
        {
            // Patches alternate between white and the theme's detail colour. Their centres start
            // at y = 420, below the horizon band, though a tall blurred patch can still reach up
            // into it.
            var light = i % 2 == 0;
            using var p = Draw.Blurred((light ? SKColors.White : t.Detail).WithAlpha(light ? (byte)40 : (byte)28), 40);
            c.DrawOval(Draw.Centered(rng.Range(0, W), rng.Range(420, H), rng.Range(220, 480), rng.Range(120, 260)), p);
        }

        var field = new SKRect(MapLayout.Board.Left, MapLayout.Board.Top, MapLayout.Board.Right, MapLayout.Board.Bottom);
        var fieldBox = new SKRoundRect(field, 70);
        using (var shade = Draw.Blurred(t.Detail.WithAlpha(70), 14))
        {
            c.Save();
            c.Translate(0, 10);
            c.DrawRoundRect(fieldBox, shade);
            c.Restore();
        }

        // Alpha 235 of 255 lets a little of the ground and its patches show through the field.
        using (var f = Draw.Vertical(field, t.Field.WithAlpha(235), Draw.Mix(t.Field, t.GroundBottom, 0.35f).WithAlpha(235)))
        {
            c.DrawRoundRect(fieldBox, f);
        }

        // Pattern picks points right up to the field's edges, so marks such as tufts would spill
        // over the rounded border without this clip.
        c.Save();
        c.ClipRoundRect(fieldBox, antialias: true);
        Pattern(c, t, rng, field);
        c.Restore();
        using (var edge = Draw.Stroke(SKColors.White.WithAlpha(150), 8))
        {
            edge.PathEffect = SKPathEffect.CreateDash([26, 22], 0);
            var inner = new SKRoundRect(SKRect.Inflate(field, -16, -16), 56);
            c.DrawRoundRect(inner, edge);
        }

        FacilityPad(c, t);

        // Painting by ascending foot y makes nearer decorations overlap those farther up the map.
        // The table index is kept from before the sort, so the glyph choice follows the table
        // order and the flips follow the painting order.
        var order = s_Spots.Select((s, i) => (s, i)).OrderBy(p => p.s.Y).ToList();
        foreach (var (s, i) in order)
        {
            // Steps through the theme's glyphs, starting one further on for each map. With four
            // glyphs, spot 2 on map 3 takes (2 + 3) % 4 = 1. The list must not be empty, or the
            // remainder divides by zero.
            var glyph = t.Decor[(i + (int)seed) % t.Decor.Length];
            using var art = emoji.Render(glyph);
            // Keyed on the theme's name and this exact glyph, so renaming the theme or swapping
            // the tree silently drops the snow. The tint changes the art in place before framing
            // adds the outline.
            if (t.Name == "Snowfield" && glyph == "🌲")
            {
                Pixels.Apply(art, Tints.Whiten(0.35f, 170, 0.35f));
            }

            var size = (int)s.S;
            using var styled = Stylizer.Frame(art, size + 20, size + 20, 2, new StyleOptions
            {
                Outline = Math.Max(3, size / 40f),
                GroundShadow = true,
                AnchorBottom = true,
                Bottom = 8,
            });
            var flip = rng.NextDouble() < 0.5;
            c.Save();
            if (flip)
            {
                // Mirrors around the spot's own x. The art is centred there, so it turns without
                // moving sideways.
                c.Scale(-1, 1, s.X, 0);
            }

            c.DrawBitmap(styled, s.X - styled.Width / 2f, s.Y - styled.Height + 10);
            c.Restore();
        }

        return bmp;
    }

    /// <summary>
    /// Paints the top of the map over the ground gradient. "rays" and "clouds" paint their own
    /// scene and return early. Other values get a sky with two clouds, then either the sea or two
    /// rows of hills, with a fence on top for "fence"; an unknown value ends up with plain hills.
    /// </summary>
    private static void Horizon(SKCanvas c, MapTheme t, Rng rng)
    {
        const int W = MapLayout.Width;
        var sky = new SKRect(0, 0, W, 330);
        switch (t.Horizon)
        {
            case "rays":
                // Fades to a transparent ground colour by y = 700, so the tint melts into the
                // ground already painted beneath it.
                using (var top = Draw.Vertical(new SKRect(0, 0, W, 700), t.SkyTop, t.GroundTop.WithAlpha(0)))
                {
                    c.DrawRect(new SKRect(0, 0, W, 700), top);
                }

                for (var i = 0; i < 5; i++)
                {
                    // Five rays start near x = 120, 340, 560, 780 and 1000, each up to 40 pixels
                    // off. A ray widens from 80 to 200 pixels as it leans right, and its gradient
                    // reaches zero alpha at its lower end, so no cut edge shows.
                    var x = 120 + i * 220 + rng.Range(-40, 40);
                    using var path = new SKPath();
                    path.MoveTo(x - 40, 0);
                    path.LineTo(x + 40, 0);
                    path.LineTo(x + 260, 1500);
                    path.LineTo(x + 60, 1500);
                    path.Close();
                    using var ray = new SKPaint
                    {
                        IsAntialias = true,
                        Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1500),
                            [SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp),
                    };
                    c.DrawPath(path, ray);
                }

                return;
            case "clouds":
                // Covers the full height, unlike the other horizons, because this map has sky all
                // the way down.
                using (var top = Draw.Vertical(new SKRect(0, 0, W, 1920), t.SkyTop, t.SkyBottom))
                {
                    c.DrawRect(new SKRect(0, 0, W, 1920), top);
                }

                using (var cloud = Draw.Fill(SKColors.White.WithAlpha(235)))
                {
                    for (var i = 0; i < 9; i++)
                    {
                        Cloud(c, rng.Range(0, W), 380 + i * 180 + rng.Range(-40, 40), rng.Range(120, 200), cloud);
                    }

                    // A bank of cloud along the bottom: circles 280 pixels wide every 150 pixels
                    // overlap into a bumpy top, and the rectangle below fills everything under
                    // them.
                    for (var x = -40; x < W + 100; x += 150)
                    {
                        c.DrawCircle(x, 1620 + rng.Range(-30, 30), 140, cloud);
                    }

                    c.DrawRect(new SKRect(0, 1640, W, 1920), cloud);
                }

                return;
        }

        using (var s = Draw.Vertical(sky, t.SkyTop, t.SkyBottom))
        {
            c.DrawRect(sky, s);
        }

        using (var cloud = Draw.Fill(SKColors.White.WithAlpha(220)))
        {
            Cloud(c, 200, 110, 70, cloud);
            Cloud(c, 820, 80, 90, cloud);
        }

        if (t.Horizon == "sea")
        {
            using var wave = Draw.Fill(SKColors.White.WithAlpha(170));
            using var path = new SKPath();
            path.MoveTo(0, 330);
            for (var x = 0; x <= W; x += 60)
            {
                // Each curve sags between two points at y = 330. With its control point at 350 it
                // reaches only 340 halfway, so the foam is 20 to 30 pixels thick above its flat
                // base at 360.
                path.QuadTo(x + 30, 350, x + 60, 330);
            }

            path.LineTo(W, 360);
            path.LineTo(0, 360);
            path.Close();
            using var sea = Draw.Fill(t.SkyBottom);
            c.DrawRect(new SKRect(0, 230, W, 340), sea);
            c.DrawPath(path, wave);
            return;
        }

        var hill = Draw.Mix(t.GroundTop, t.SkyBottom, 0.35f);
        using (var h = Draw.Fill(hill))
        {
            // The hills are centred on y = 330, where the sky rectangle stops, and hide that
            // straight edge. Neighbours stay joined: 260 apart plus at most 60 of jitter is 320,
            // less than their width of 420.
            for (var x = -100; x < W + 200; x += 260)
            {
                c.DrawOval(Draw.Centered(x + rng.Range(-30, 30), 330, 420, rng.Range(150, 230)), h);
            }
        }

        using (var g = Draw.Fill(t.GroundTop))
        {
            // The front row is painted second, in the ground's top colour, so its lower halves
            // merge with the ground. Its largest gap between centres is 200 + 60 = 260, under the
            // width of 300.
            for (var x = -60; x < W + 200; x += 200)
            {
                c.DrawOval(Draw.Centered(x + rng.Range(-30, 30), 370, 300, rng.Range(80, 120)), g);
            }
        }

        if (t.Horizon == "fence")
        {
            using var post = Draw.Fill(Draw.Hex(0xFFFFFF));
            using var rim = Draw.Stroke(Palette.Outline.WithAlpha(160), 4);
            for (var x = 20; x < W; x += 90)
            {
                var r = new SKRoundRect(new SKRect(x, 280, x + 26, 370), 8);
                c.DrawRoundRect(r, post);
                c.DrawRoundRect(r, rim);
            }

            // The rails come after the posts so that they run in front of them.
            foreach (var y in new[] { 300f, 335f })
            {
                var r = new SKRoundRect(new SKRect(0, y, W, y + 16), 6);
                c.DrawRoundRect(r, post);
                c.DrawRoundRect(r, rim);
            }
        }
    }

    /// <summary>
    /// Three circles over a rounded bar, all scaled by r. The shape reaches from 1.02r left of x to
    /// 1.08r right of it, so r = 90 gives a cloud about 189 pixels wide.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float r, SKPaint paint)
    {
        c.DrawCircle(x, y, r * 0.6f, paint);
        c.DrawCircle(x - r * 0.6f, y + r * 0.15f, r * 0.42f, paint);
        c.DrawCircle(x + r * 0.62f, y + r * 0.12f, r * 0.46f, paint);
        c.DrawRoundRect(new SKRoundRect(new SKRect(x - r, y, x + r, y + r * 0.5f), r * 0.25f), paint);
    }

    /// <summary>
    /// Scatters 70 marks over the field's whole rectangle and relies on the caller's clip for the
    /// rounded corners. Some patterns draw further random values per mark, so a theme's pattern
    /// also affects the decoration flips that follow. An unknown pattern name gives sparkles.
    /// </summary>
    private static void Pattern(SKCanvas c, MapTheme t, Rng rng, SKRect field)
    {
        using var line = Draw.Stroke(t.Detail.WithAlpha(90), 5);
        using var dot = Draw.Fill(t.Detail.WithAlpha(70));
        SKColor[] sprinkle = [Draw.Hex(0xFF6FA8), Draw.Hex(0x7CC8FF), Draw.Hex(0xFFE066), Draw.Hex(0x9BE37A), Draw.Hex(0xC69BFF)];
        for (var i = 0; i < 70; i++)
        {
            var x = rng.Range(field.Left, field.Right);
            var y = rng.Range(field.Top, field.Bottom);
            switch (t.Pattern)
            {
                case "tufts":
                    c.DrawLine(x, y, x - 8, y - 18, line);
                    c.DrawLine(x + 6, y, x + 6, y - 22, line);
                    c.DrawLine(x + 12, y, x + 20, y - 16, line);
                    break;
                case "leaves":
                    c.Save();
                    c.RotateDegrees(rng.Range(0, 360), x, y);
                    c.DrawOval(Draw.Centered(x, y, 26, 12), dot);
                    c.Restore();
                    break;
                case "dots":
                    c.DrawCircle(x, y, rng.Range(3, 7), dot);
                    break;
                case "flakes":
                    using (var flake = Draw.Stroke(t.Detail.WithAlpha(110), 3))
                    {
                        for (var a = 0; a < 3; a++)
                        {
                            // Lines at 0, 60 and 120 degrees through the centre make the six arms
                            // of a flake.
                            var ang = a * MathF.PI / 3;
                            c.DrawLine(x - 12 * MathF.Cos(ang), y - 12 * MathF.Sin(ang), x + 12 * MathF.Cos(ang), y + 12 * MathF.Sin(ang), flake);
                        }
                    }

                    break;
                case "ripples":
                    using (var arc = Draw.Stroke(t.Detail.WithAlpha(80), 5))
                    {
                        // Angles run clockwise from the right with y downwards, so 200 to 340
                        // degrees is the upper curve of the oval.
                        c.DrawArc(Draw.Centered(x, y, 90, 30), 200, 140, false, arc);
                    }

                    break;
                case "sprinkles":
                    using (var s = Draw.Stroke(sprinkle[i % sprinkle.Length], 8))
                    {
                        // Half a turn covers every slant, since a line looks the same when
                        // reversed.
                        var a = rng.Range(0, MathF.PI);
                        c.DrawLine(x, y, x + 16 * MathF.Cos(a), y + 16 * MathF.Sin(a), s);
                    }

                    break;
                case "bubbles":
                    using (var b = Draw.Stroke(t.Detail.WithAlpha(110), 3))
                    {
                        c.DrawCircle(x, y, rng.Range(5, 14), b);
                    }

                    break;
                default:
                    using (var star = Draw.Sparkle(x, y, rng.Range(8, 14)))
                    {
                        c.DrawPath(star, dot);
                    }

                    break;
            }
        }
    }

    private static void FacilityPad(SKCanvas c, MapTheme t)
    {
        var f = MapLayout.Facility;
        var cx = f.MidX;
        // Puts the pad's centre at y = 600 - 36 = 564. The top oval is 100 high and reaches 614,
        // so the building's foot at y = 600 rests on its surface. The pad follows the Facility
        // rectangle if that moves.
        var cy = f.Bottom - 36;
        using (var sh = Draw.Blurred(Palette.Shadow.WithAlpha(60), 10))
        {
            c.DrawOval(Draw.Centered(cx, cy + 14, 380, 120), sh);
        }

        var stone = Draw.Mix(t.Field, SKColors.White, 0.4f);
        using (var side = Draw.Fill(Draw.Mix(t.Detail, Palette.Outline, 0.25f)))
        {
            // The side oval sits lower and is painted first. The top ends at 614 and the side at
            // 629, which leaves a 15-pixel edge in front that gives the slab its thickness.
            c.DrawOval(Draw.Centered(cx, cy + 10, 360, 110), side);
        }

        using (var top = Draw.Vertical(Draw.Centered(cx, cy, 360, 100), stone, Draw.Mix(stone, t.Detail, 0.3f)))
        {
            c.DrawOval(Draw.Centered(cx, cy, 360, 100), top);
        }

        using var rim = Draw.Stroke(SKColors.White.WithAlpha(160), 5);
        c.DrawOval(Draw.Centered(cx, cy, 320, 80), rim);
    }

    /// <summary>
    /// Returns a new bitmap, which Run disposes after packing.
    /// </summary>
    private static SKBitmap Icon(SKBitmap map)
    {
        var icon = Pixels.New(IconWidth, IconHeight);
        using var c = new SKCanvas(icon);
        var rect = new SKRect(6, 6, IconWidth - 6, IconHeight - 6);
        var round = new SKRoundRect(rect, 26);
        using (var sh = Draw.Blurred(Palette.Shadow.WithAlpha(90), 3))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(6, 9, IconWidth - 6, IconHeight - 3), 26), sh);
        }

        c.Save();
        c.ClipRoundRect(round, antialias: true);

        // The picture shows the field with its facility spot and a little of what grows around it.
        var src = new SKRect(0, 280, 1080, 280 + 1080 * (float)IconHeight / IconWidth);
        // The crop runs from y = 280 to 1000, taking in the whole facility rectangle and the top
        // 380 pixels of the board.
        using var image = SKImage.FromBitmap(map);
        c.DrawImage(image, src, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        c.Restore();
        using var border = Draw.Stroke(SKColors.White, 6);
        c.DrawRoundRect(round, border);
        using var outline = Draw.Stroke(Palette.Outline, 3);
        // Follows the outer edge of the white border, 3 pixels out with the radius grown to match.
        // Painted last, it covers the white's outermost part and still fits inside the icon.
        c.DrawRoundRect(new SKRoundRect(SKRect.Inflate(rect, 3, 3), 29), outline);
        return icon;
    }
}
