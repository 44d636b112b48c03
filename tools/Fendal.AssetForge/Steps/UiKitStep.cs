/*
 * Draws the game's UI sprites in code and stores them as loose PNGs and as one atlas. Run works
 * through the sprites in order: Canvas paints shapes through a callback, Glyph turns an emoji into
 * a framed icon, and Add saves the result and queues it for the atlas. The private painters below
 * Run hold the longer drawings and use fixed coordinates that match the canvas size chosen in Run.
 * The loading background alone bypasses Add, so it exists only as a PNG. The queued bitmaps must
 * stay alive until the atlas is packed, and are disposed after that.
 */
using Fendal.AssetForge.Art;
using Fendal.AssetForge.Atlas;
using Fendal.AssetForge.Core;
using SkiaSharp;

namespace Fendal.AssetForge.Steps;

/// <summary>
/// The UI kit: every sprite as a loose PNG under UI/Sprites/{group}/{name}.png, and all of them (with
/// their nine-slice borders) in the atlas "common" whose frame names are the same short names.
/// </summary>
internal static class UiKitStep
{
    /// <summary>
    /// Indexed by wheel sector, so entry 0 colours the sector at twelve o'clock and the rest follow
    /// clockwise. Wheel reads indexes 0 to 5, so a shorter array would throw there.
    /// </summary>
    private static readonly SKColor[] s_WheelColors =
    [
        Draw.Hex(0xFF8A4C), Draw.Hex(0xFFD84A), Draw.Hex(0xFF6FA8), Draw.Hex(0x4FB3F6), Draw.Hex(0x6BD35B), Draw.Hex(0xA66BFF),
    ];

    public static void Run(ForgeOutput output, Emoji emoji)
    {
        var sprites = new List<AtlasSprite>();
        // Takes ownership of the bitmap: callers hand it over and must not dispose it. The name
        // serves both as the path below UI/Sprites and as the atlas frame name, so it has to be
        // unique. An atlas sprite stays undisposed because the list still needs its pixels, while
        // a loose one is released at once.
        void Add(string name, SKBitmap bmp, AtlasBorder? border = null, AtlasPivot? pivot = null, bool atlas = true)
        {
            output.Png($"UI/Sprites/{name}.png", bmp, "UI kit", name);
            if (atlas)
            {
                sprites.Add(new AtlasSprite(name, bmp, border, pivot));
            }
            else
            {
                bmp.Dispose();
            }
        }

        // Makes a new bitmap of the given size, runs the callback on it and returns it to the
        // caller, who then owns it. Only the drawing canvas is disposed here. Anything painted
        // outside w by h is cut off, so a size change needs matching coordinates in the callback.
        SKBitmap Canvas(int w, int h, Action<SKCanvas> paint)
        {
            var bmp = Pixels.New(w, h);
            using var c = new SKCanvas(bmp);
            paint(c);
            return bmp;
        }

        SKBitmap Glyph(string glyph, int size, Pixels.Recolor? tint = null)
        {
            using var art = emoji.Render(glyph);
            // The tint is applied to the bare emoji before framing, so the outline and shadow
            // added afterwards keep their own colours.
            if (tint is not null)
            {
                Pixels.Apply(art, tint);
            }

            // The outline grows with the icon so that small and large glyphs look alike: 112
            // pixels give 4, and 240 give about 8.6.
            return Stylizer.Frame(art, size, size, 3, new StyleOptions { Outline = size / 28f, DropShadow = true });
        }

        // Currency and avatar (fixed names).
        Add("home/home_jinbi_1", Canvas(96, 96, c => UiShapes.Coin(c, new SKRect(4, 4, 92, 92))));
        Add("home/home_zuanshi_1", Canvas(96, 96, c => UiShapes.Gem(c, new SKRect(6, 8, 90, 92))));
        Add("home/home_touxiang_1", Canvas(128, 128, Avatar));

        // Panels and buttons (nine-sliced).
        Add("common/common_panel", Canvas(128, 128, c => UiShapes.Box(c, new SKRect(2, 2, 126, 126), 34, Palette.Cream, Palette.CreamDark, Draw.Hex(0xE2C595), 8)),
            AtlasBorder.All(44));
        // The 72-pixel border covers the inner cream plate's corners as well as the outer ones:
        // that plate starts at 22 with radius 34, so its curve ends at 56. The middle 48 pixels
        // stretch.
        Add("common/common_dialog", Canvas(192, 192, Dialog), AtlasBorder.All(72));
        // Only the width is sliced. The 100-pixel ends hold the ribbon tails, which reach 80
        // pixels in, and the plate's rounded corners, so just the plain middle 120 pixels stretch.
        Add("common/common_title", Canvas(320, 112, Ribbon), new AtlasBorder(100, 0, 100, 0));
        Add("common/common_cell", Canvas(128, 112, c => UiShapes.Box(c, new SKRect(2, 2, 126, 110), 26, SKColors.White, Draw.Hex(0xFBF1E0), Draw.Hex(0xE8D3B0), 6, 3)),
            new AtlasBorder(36, 36, 36, 36));
        // The button colours share one canvas size and one border, so they can be swapped without
        // a layout change. The border leaves 180 - 104 = 76 pixels to stretch across and 112 - 100
        // = 12 down.
        Add("common/common_btn_green", Canvas(180, 112, c => Button(c, Palette.Green, Palette.GreenDark)), new AtlasBorder(52, 50, 52, 50));
        Add("common/common_btn_orange", Canvas(180, 112, c => Button(c, Palette.Orange, Palette.OrangeDark)), new AtlasBorder(52, 50, 52, 50));
        Add("common/common_btn_blue", Canvas(180, 112, c => Button(c, Palette.Blue, Palette.BlueDark)), new AtlasBorder(52, 50, 52, 50));
        Add("common/common_btn_gray", Canvas(180, 112, c => Button(c, Palette.Gray, Palette.GrayDark)), new AtlasBorder(52, 50, 52, 50));
        Add("common/common_btn_close", Canvas(96, 96, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawCircle(48, 50, 44, o);
            using var lip = Draw.Fill(Palette.RedDark);
            c.DrawCircle(48, 48, 40, lip);
            // The face is smaller and sits 4 pixels higher than the lip, so it ends at y = 81
            // while the lip ends at 88. The 7 pixels between them read as the button's thickness.
            using var face = Draw.Vertical(new SKRect(8, 8, 88, 84), Draw.Hex(0xFF8A8A), Palette.Red);
            c.DrawCircle(48, 44, 37, face);
            UiShapes.Cross(c, 48, 44, 30, 10);
        }));
        Add("common/common_progress_bg", Canvas(120, 40, c =>
        {
            // The radius is half the height, which gives fully round ends, and the inner shape
            // keeps a 4-pixel rim all round. The 18-pixel vertical borders leave 40 - 36 = 4
            // pixels, so the bar must keep some middle if its height changes.
            using var o = Draw.Fill(Palette.Outline);
            c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, 120, 40), 20), o);
            using var i = Draw.Fill(Draw.Hex(0x5B4A6E));
            c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, 116, 36), 16), i);
        }), new AtlasBorder(20, 18, 20, 18));
        Add("common/common_progress_fill", Canvas(112, 32, c =>
        {
            var r = new SKRect(0, 0, 112, 32);
            using var f = Draw.Vertical(r, Draw.Hex(0xB4F27A), Palette.GreenDark);
            c.DrawRoundRect(new SKRoundRect(r, 16), f);
            using var g = Draw.Fill(SKColors.White.WithAlpha(90));
            // The gloss keeps its shape when the bar is stretched: its rounded left end lies
            // between x = 10 and 14, inside the 16-pixel border, and its height from 4 to 12 lies
            // inside the 14-pixel one.
            c.DrawRoundRect(new SKRoundRect(new SKRect(10, 4, 102, 12), 4), g);
        }), new AtlasBorder(16, 14, 16, 14));
        Add("common/common_progress_fill_gold", Canvas(112, 32, c =>
        {
            var r = new SKRect(0, 0, 112, 32);
            using var f = Draw.Vertical(r, Draw.Hex(0xFFF08A), Palette.YellowDark);
            c.DrawRoundRect(new SKRoundRect(r, 16), f);
            using var g = Draw.Fill(SKColors.White.WithAlpha(110));
            c.DrawRoundRect(new SKRoundRect(new SKRect(10, 4, 102, 12), 4), g);
        }), new AtlasBorder(16, 14, 16, 14));
        // Clear sets every pixel to the same translucent colour, so a tiny 16-pixel sprite can be
        // stretched over a whole screen without visible seams in its shape.
        Add("common/common_mask", Canvas(16, 16, c => c.Clear(Palette.Shadow.WithAlpha(170))), AtlasBorder.All(4));

        // Badges and small icons.
        Add("common/common_badge_new", Canvas(64, 64, c =>
        {
            using var star = Draw.Star(32, 33, 30, 22);
            using var o = Draw.Stroke(Palette.Outline, 5);
            o.StrokeJoin = SKStrokeJoin.Round;
            // The stroke is painted before the fill. The fill then hides its inner half, and about
            // 2.5 of its 5 pixels remain as an outline outside the star.
            c.DrawPath(star, o);
            using var f = Draw.Fill(Palette.Red);
            c.DrawPath(star, f);
            using var s = Draw.Sparkle(32, 33, 13);
            using var w = Draw.Fill(SKColors.White);
            c.DrawPath(s, w);
        }));
        Add("common/common_red_dot", Canvas(40, 40, c =>
        {
            using var o = Draw.Fill(SKColors.White);
            c.DrawCircle(20, 20, 18, o);
            using var f = Draw.Fill(Palette.Red);
            c.DrawCircle(20, 20, 14, f);
        }));
        Add("common/common_icon_video", Canvas(96, 72, c =>
        {
            UiShapes.Box(c, new SKRect(2, 2, 94, 70), 18, Draw.Hex(0xFF8FB1), Palette.RedDark, Draw.Hex(0xA8283A), 5);
            UiShapes.Play(c, 48, 34, 22, SKColors.White);
        }));
        Add("common/common_icon_lock", Canvas(96, 96, c => UiShapes.Lock(c, new SKRect(8, 4, 88, 92))));
        Add("common/common_icon_check", Canvas(80, 80, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawCircle(40, 41, 37, o);
            using var f = Draw.Vertical(new SKRect(6, 6, 74, 74), Draw.Hex(0xA4EE7F), Palette.GreenDark);
            c.DrawCircle(40, 40, 33, f);
            using var tick = Draw.Stroke(SKColors.White, 10);
            using var path = new SKPath();
            path.MoveTo(24, 41);
            path.LineTo(35, 52);
            path.LineTo(57, 29);
            c.DrawPath(path, tick);
        }));

        // Tabs (fixed names): chosen and not chosen.
        Add("other/dialog_biaoqian_1", Canvas(200, 88, c => Tab(c, Palette.Orange, Palette.OrangeDark)), new AtlasBorder(40, 40, 40, 12));
        Add("other/dialog_biaoqian_2", Canvas(200, 88, c => Tab(c, Draw.Hex(0xF6E3C4), Draw.Hex(0xE0C293))), new AtlasBorder(40, 40, 40, 12));

        // Home screen buttons: a round base and icons on it.
        Add("home/home_btn_bg", Canvas(140, 140, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawCircle(70, 72, 66, o);
            using var lip = Draw.Fill(Draw.Hex(0xE0B77A));
            c.DrawCircle(70, 70, 62, lip);
            using var face = Draw.Vertical(new SKRect(8, 8, 132, 124), SKColors.White, Palette.CreamDark);
            c.DrawCircle(70, 66, 58, face);
        }));
        Add("home/home_top_bar", Canvas(120, 64, c => UiShapes.Box(c, new SKRect(0, 0, 120, 64), 32, Draw.Hex(0x6A5290), Draw.Hex(0x4E3A70), Draw.Hex(0x34264C), 5, 4)),
            new AtlasBorder(34, 30, 34, 30));
        (string Name, string Glyph)[] icons =
        [
            ("shop", "🛒"), ("map", "🗺"), ("upgrade", "🔨"), ("task", "📋"), ("signin", "🗓"), ("wheel", "🎡"),
            ("setting", "⚙"), ("wallet", "👛"), ("automerge", "🧲"), ("offline", "💤"), ("steal", "🥷"), ("flybox", "🎈"),
        ];
        // The tuple name becomes the end of the sprite name, for example home/home_icon_shop, so
        // renaming an entry also renames its PNG and its atlas frame.
        foreach (var (name, glyph) in icons)
        {
            Add($"home/home_icon_{name}", Glyph(glyph, 112));
        }

        Add("home/home_icon_gold_pile", Glyph("💰", 112));

        // Lucky wheel: six sectors, sector 1 centred at twelve o'clock, the others clockwise.
        Add("wheel/wheel_disk", Canvas(640, 640, Wheel));
        // Counted from the top left, this pivot is (60, 48) on the 120 by 160 canvas, close to the
        // centre of the pointer's round head at (60, 50).
        Add("wheel/wheel_pointer", Canvas(120, 160, Pointer), pivot: new AtlasPivot(0.5f, 0.3f));
        Add("wheel/wheel_hub", Canvas(180, 180, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawCircle(90, 92, 86, o);
            using var f = Draw.Vertical(new SKRect(8, 8, 172, 172), Draw.Hex(0xFFF08A), Palette.YellowDark);
            c.DrawCircle(90, 90, 80, f);
            using var i = Draw.Vertical(new SKRect(24, 24, 156, 156), Palette.Red, Palette.RedDark);
            c.DrawCircle(90, 90, 64, i);
            using var g = Draw.Fill(SKColors.White.WithAlpha(80));
            c.DrawOval(Draw.Centered(90, 58, 80, 30), g);
        }));

        // Flying box: the gift under a bunch of balloons.
        Add("flybox/flybox_box", Canvas(220, 260, c =>
        {
            using var b = emoji.Render("🎈");
            using var g = emoji.Render("🎁");
            // The balloons, strings and gift are first joined on a separate bitmap, so that the
            // framing below outlines the group as one silhouette and not each piece on its own.
            using var composite = Pixels.New(220, 260);
            using (var cc = new SKCanvas(composite))
            {
                // The strings come first, so the balloons and the gift cover their ends. All three
                // meet at (110, 170), which lies within the gift's rectangle.
                using var str = Draw.Stroke(Palette.Outline, 3);
                cc.DrawLine(70, 100, 110, 170, str);
                cc.DrawLine(150, 100, 110, 170, str);
                cc.DrawLine(110, 90, 110, 170, str);
                Draw.Image(cc, b, new SKRect(20, 0, 120, 106));
                Draw.Image(cc, b, new SKRect(100, 0, 200, 106));
                Draw.Image(cc, b, new SKRect(62, -10, 158, 92));
                Draw.Image(cc, g, new SKRect(45, 140, 175, 260));
            }

            using var framed = Stylizer.Frame(composite, 220, 260, 2, new StyleOptions { Outline = 5, DropShadow = true });
            c.DrawBitmap(framed, 0, 0);
        }));

        // Steal game: three houses to pick from.
        float[] hues = [0, 200, 110];
        for (var i = 0; i < hues.Length; i++)
        {
            var h = hues[i];
            Add($"steal/steal_house_{i + 1}", Glyph("🏠", 240, i == 0 ? null : Tints.HueShift(h)));
        }

        Add("steal/steal_bag", Glyph("💰", 160));

        // Tutorial finger and hand (the hand plays the clip "wait_1").
        Add("guide/guide_finger", Glyph("👆", 160), pivot: new AtlasPivot(0.42f, 0.08f));
        Add("guide/guide_hand", Glyph("✋", 180), pivot: new AtlasPivot(0.5f, 0.2f));
        Add("guide/guide_ring", Canvas(200, 200, c =>
        {
            using var glow = Draw.Blurred(Palette.Yellow.WithAlpha(180), 8);
            // The blurred paint is switched to a stroke, otherwise the circle would be a filled
            // glowing disc. The 14-pixel glow is centred on the same radius as the 8-pixel white
            // ring, so it shows on both sides of it.
            glow.Style = SKPaintStyle.Stroke;
            glow.StrokeWidth = 14;
            c.DrawCircle(100, 100, 80, glow);
            using var ring = Draw.Stroke(SKColors.White, 8);
            c.DrawCircle(100, 100, 80, ring);
        }));

        // Loading screen.
        using (var bg = LoadingBackground(emoji))
        {
            output.Png("UI/Sprites/loading/loading_bg.png", bg, "UI kit", "loading/loading_bg");
        }

        Add("loading/loading_logo", Canvas(640, 440, c => Logo(c, emoji)));
        Add("loading/loading_bar_bg", Canvas(120, 48, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, 120, 48), 24), o);
            using var i = Draw.Fill(SKColors.White.WithAlpha(235));
            c.DrawRoundRect(new SKRoundRect(new SKRect(5, 5, 115, 43), 19), i);
        }), new AtlasBorder(24, 22, 24, 22));
        Add("loading/loading_bar_fill", Canvas(112, 36, c =>
        {
            var r = new SKRect(0, 0, 112, 36);
            using var f = Draw.Vertical(r, Draw.Hex(0xFFC25C), Palette.OrangeDark);
            c.DrawRoundRect(new SKRoundRect(r, 18), f);
            using var g = Draw.Fill(SKColors.White.WithAlpha(110));
            c.DrawRoundRect(new SKRoundRect(new SKRect(12, 5, 100, 13), 4), g);
        }), new AtlasBorder(18, 16, 18, 16));

        // Video-advertisement overlay.
        Add("ad/ad_overlay", Canvas(16, 16, c => c.Clear(Draw.Hex(0x120C1C, 215))), AtlasBorder.All(4));
        Add("ad/ad_play", Canvas(200, 200, c =>
        {
            using var o = Draw.Fill(Palette.Outline);
            c.DrawCircle(100, 104, 92, o);
            using var f = Draw.Vertical(new SKRect(12, 12, 188, 188), Draw.Hex(0xFF8FB1), Palette.RedDark);
            c.DrawCircle(100, 100, 86, f);
            UiShapes.Play(c, 106, 100, 56, SKColors.White);
        }));

        // Runs after the last Add call, since a sprite added later would miss the atlas. The
        // bitmaps can be disposed only once this call has returned, because the list entries refer
        // to them.
        AtlasPacker.Write(output, "common", sprites, 1024, "Atlases");
        foreach (var s in sprites)
        {
            s.Bitmap.Dispose();
        }
    }

    private static void Button(SKCanvas c, SKColor face, SKColor dark) =>
        UiShapes.Box(c, new SKRect(2, 2, 178, 110), 40, Draw.Mix(face, SKColors.White, 0.25f), face, dark, 12, 4);

    private static void Dialog(SKCanvas c)
    {
        UiShapes.Box(c, new SKRect(2, 2, 190, 190), 52, Draw.Hex(0xFFC25C), Palette.Orange, Palette.OrangeDark, 10, 4);
        using var inner = Draw.Fill(Palette.Cream);
        c.DrawRoundRect(new SKRoundRect(new SKRect(22, 22, 170, 164), 34), inner);
        using var rim = Draw.Stroke(Draw.Hex(0xE8C58E), 3);
        c.DrawRoundRect(new SKRoundRect(new SKRect(22, 22, 170, 164), 34), rim);
    }

    private static void Ribbon(SKCanvas c)
    {
        using var o = Draw.Fill(Palette.Outline);
        using var back = Draw.Fill(Palette.RedDark);
        // One loop draws both tails: x is the outer edge and dir points inwards. The left tail
        // runs from 0 to 80 with its notch at 26, and the right one mirrors that from 320 to 240
        // with its notch at 294.
        foreach (var (x, dir) in new[] { (0f, 1), (320f, -1) })
        {
            using var tail = new SKPath();
            tail.MoveTo(x, 34);
            tail.LineTo(x + dir * 80, 34);
            tail.LineTo(x + dir * 80, 104);
            tail.LineTo(x, 104);
            tail.LineTo(x + dir * 26, 69);
            tail.Close();
            c.DrawPath(tail, o);
            c.Save();
            c.Translate(dir * 5, 0);
            // Draws the same path again, smaller, to leave the dark copy showing as an outline.
            // Scaling around (x, 69) moves the top edge from 34 to 38.9, and the shift of 5 opens
            // a similar gap at the outer end. Save and Restore keep this transform off the other
            // tail and the plate.
            c.Scale(0.94f, 0.86f, x, 69);
            c.DrawPath(tail, back);
            c.Restore();
        }

        // Painted last so that the plate, which spans 46 to 274, hides the inner ends of both
        // tails.
        UiShapes.Box(c, new SKRect(46, 4, 274, 94), 22, Draw.Hex(0xFF8A8A), Palette.Red, Palette.RedDark, 10, 4);
    }

    private static void Tab(SKCanvas c, SKColor face, SKColor dark)
    {
        using var o = Draw.Fill(Palette.Outline);
        // The rectangle runs to y = 100 on a canvas 88 high, so the bottom edge of the outline is
        // cut off and the tab stays open at its foot. The face ends at 84, leaving 4 pixels of the
        // darker lip below it.
        var r = new SKRect(2, 2, 198, 100);
        c.DrawRoundRect(new SKRoundRect(r, 30), o);
        using var lip = Draw.Fill(dark);
        c.DrawRoundRect(new SKRoundRect(SKRect.Inflate(r, -4, -4), 26), lip);
        using var f = Draw.Vertical(r, Draw.Mix(face, SKColors.White, 0.3f), face);
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, 194, 84), 24), f);
    }

    private static void Avatar(SKCanvas c)
    {
        using var o = Draw.Fill(Palette.Outline);
        c.DrawCircle(64, 64, 62, o);
        using var ring = Draw.Fill(SKColors.White);
        c.DrawCircle(64, 64, 57, ring);
        using var bg = Draw.Vertical(new SKRect(12, 12, 116, 116), Draw.Hex(0xBFE6FF), Palette.Blue);
        c.DrawCircle(64, 64, 52, bg);
        c.Save();
        using var clip = new SKPath();
        clip.AddCircle(64, 64, 52);
        // The body oval reaches from y = 77 to 147, beyond the blue disc, which ends at 116. The
        // clip trims it to the disc so that it does not cover the white ring.
        c.ClipPath(clip, antialias: true);
        using var person = Draw.Fill(SKColors.White.WithAlpha(235));
        c.DrawCircle(64, 52, 22, person);
        c.DrawOval(Draw.Centered(64, 112, 84, 70), person);
        c.Restore();
    }

    private static void Wheel(SKCanvas c)
    {
        const float C = 320, R = 300;
        using var o = Draw.Fill(Palette.Outline);
        // The outline is shifted 4 pixels down and ends at 324 + 316 = 640, exactly the canvas
        // edge, so a larger radius would be cut off.
        c.DrawCircle(C, C + 4, R + 16, o);
        using var rim = Draw.Vertical(new SKRect(0, 0, 640, 640), Draw.Hex(0xFFE27A), Palette.YellowDark);
        c.DrawCircle(C, C, R + 12, rim);
        var box = Draw.Centered(C, C, 2 * (R - 18), 2 * (R - 18));
        for (var i = 0; i < 6; i++)
        {
            using var sector = new SKPath();
            sector.MoveTo(C, C);
            // Skia measures angles clockwise from three o'clock. Sector 0 covers -120 to -60
            // degrees and is centred on -90, which is twelve o'clock; sector 1 is centred on -30.
            // Passing false joins the arc to the centre point, which gives a closed wedge.
            sector.ArcTo(box, -120 + i * 60, 60, false);
            sector.Close();
            var color = s_WheelColors[i];
            using var f = Draw.Radial(new SKPoint(C, C), R, Draw.Mix(color, SKColors.White, 0.45f), color);
            c.DrawPath(sector, f);
        }

        using var sep = Draw.Stroke(SKColors.White, 8);
        // The separators use the same start angles as the sectors and get their own loop after
        // them, because a neighbouring sector painted later would cover half of each line.
        for (var i = 0; i < 6; i++)
        {
            var a = (-120 + i * 60) * MathF.PI / 180;
            c.DrawLine(C, C, C + (R - 18) * MathF.Cos(a), C + (R - 18) * MathF.Sin(a), sep);
        }

        using var inner = Draw.Stroke(Palette.Outline, 5);
        c.DrawCircle(C, C, R - 18, inner);
        using var bulb = Draw.Fill(SKColors.White);
        using var bulbGlow = Draw.Blurred(Draw.Hex(0xFFF6B0), 5);
        // Spaces 18 bulbs 20 degrees apart at radius 301. With a radius of 7 they span 294 to 308,
        // which fits on the gold rim between the sectors' edge at 282 and the rim's edge at 312.
        for (var i = 0; i < 18; i++)
        {
            var a = i * MathF.PI * 2 / 18;
            var x = C + (R + 1) * MathF.Cos(a);
            var y = C + (R + 1) * MathF.Sin(a);
            c.DrawCircle(x, y, 11, bulbGlow);
            c.DrawCircle(x, y, 7, bulb);
        }
    }

    private static void Pointer(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(60, 156);
        path.LineTo(14, 50);
        // Sweeps 210 degrees from 165 to 375, going over the top of a circle centred on (60, 50).
        // Close then runs back to the tip at (60, 156), which completes the drop shape.
        path.ArcTo(new SKRect(14, 4, 106, 96), 165, 210, false);
        path.Close();
        using var o = Draw.Stroke(Palette.Outline, 8);
        c.DrawPath(path, o);
        using var f = Draw.Vertical(new SKRect(0, 0, 120, 160), Draw.Hex(0xFF8A8A), Palette.RedDark);
        c.DrawPath(path, f);
        using var dot = Draw.Fill(SKColors.White);
        c.DrawCircle(60, 50, 16, dot);
    }

    /// <summary>
    /// Paints from back to front: sky, rays, hills, then plants. The caller owns the returned
    /// bitmap and must dispose it.
    /// </summary>
    private static SKBitmap LoadingBackground(Emoji emoji)
    {
        var bmp = Pixels.New(1080, 1920);
        using var c = new SKCanvas(bmp);
        var all = new SKRect(0, 0, 1080, 1920);
        using (var g = Draw.Vertical(all, Draw.Hex(0x8FD8FF), Draw.Hex(0xFFF1C7)))
        {
            c.DrawRect(all, g);
        }

        using (var rays = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(40) })
        {
            // The circle is divided into 16 slices of 22.5 degrees and the step of 2 fills every
            // other one, giving 8 rays. A length of 2000 carries them past the farthest corner,
            // which is about 1280 pixels from (540, 760).
            for (var i = 0; i < 16; i += 2)
            {
                using var p = new SKPath();
                p.MoveTo(540, 760);
                var a1 = i * MathF.PI / 8;
                var a2 = (i + 1) * MathF.PI / 8;
                p.LineTo(540 + 2000 * MathF.Cos(a1), 760 + 2000 * MathF.Sin(a1));
                p.LineTo(540 + 2000 * MathF.Cos(a2), 760 + 2000 * MathF.Sin(a2));
                p.Close();
                c.DrawPath(p, rays);
            }
        }

        using (var hill = Draw.Fill(Draw.Hex(0x9FE070)))
        using (var hill2 = Draw.Fill(Draw.Hex(0x7CC95A)))
        {
            c.DrawOval(Draw.Centered(200, 1700, 1000, 500), hill);
            c.DrawOval(Draw.Centered(900, 1750, 1100, 520), hill);
            c.DrawRect(new SKRect(0, 1750, 1080, 1920), hill2);
            c.DrawOval(Draw.Centered(540, 1800, 1600, 300), hill2);
        }

        // x and y give the centre of each framed picture and s its side, so the first tree's top
        // left corner is at (120 - 100, 1560 - 100) = (20, 1460).
        foreach (var (glyph, x, y, s) in new[] { ("🌳", 120f, 1560f, 200), ("🌼", 300f, 1700f, 110), ("🌷", 820f, 1690f, 120), ("🌳", 980f, 1600f, 220) })
        {
            using var art = emoji.Render(glyph);
            using var st = Stylizer.Frame(art, s, s, 2, new StyleOptions { Outline = 4, GroundShadow = true, AnchorBottom = true, Bottom = 8 });
            c.DrawBitmap(st, x - s / 2f, y - s / 2f);
        }

        return bmp;
    }

    private static void Logo(SKCanvas c, Emoji emoji)
    {
        using var o = Draw.Fill(Palette.Outline);
        var plate = new SKRect(40, 170, 600, 420);
        using var sh = Draw.Blurred(Palette.Shadow.WithAlpha(90), 8);
        // The shadow is the plate's rectangle moved 10 pixels down, and it must be painted before
        // the plate that covers most of it.
        c.DrawRoundRect(new SKRoundRect(new SKRect(40, 180, 600, 430), 70), sh);
        UiShapes.Box(c, plate, 70, Draw.Hex(0xFFC25C), Palette.Orange, Palette.OrangeDark, 16, 6);
        using var inner = Draw.Stroke(SKColors.White.WithAlpha(180), 6);
        inner.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
        c.DrawRoundRect(new SKRoundRect(SKRect.Inflate(plate, -24, -22), 50), inner);
        (string Glyph, float X, float Y, float S)[] faces = [("🐥", 150, 150, 190), ("🐰", 490, 150, 190), ("🐷", 320, 120, 250)];
        foreach (var (glyph, x, y, s) in faces)
        {
            using var art = emoji.Render(glyph);
            using var st = Stylizer.Frame(art, (int)s, (int)s, 2, new StyleOptions { Outline = 7, DropShadow = true });
            c.DrawBitmap(st, x - s / 2, y - s / 2);
        }

        using var star = Draw.Fill(SKColors.White);
        foreach (var (x, y, r) in new[] { (70f, 80f, 22f), (580f, 70f, 18f), (600f, 170f, 12f) })
        {
            using var s = Draw.Sparkle(x, y, r);
            c.DrawPath(s, star);
        }
    }
}
