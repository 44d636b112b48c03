/*
 * Turns an image's state (type, fill settings, colour, sprite) into textured triangles appended to
 * a mesh. `PopulateMesh` is the entry: it rejects an empty rectangle, gets the sprite's texture
 * coordinates from `SpriteUV`, then picks one builder by image type. All but the sliced path first
 * pass the rectangle through `AspectRect`. The round and radial builders place points on a square
 * from -1 to 1 and let `Lerp` turn each into a position and a matching texture coordinate. Indices
 * are taken from what the mesh returns or counts, so it may already hold vertices.
 */
using System.Numerics;

namespace Fendal.Engine;

public sealed partial class Image
{
    // A round image's outline: enough segments that a large one shows no corners; the soft ring's width as a share of
    // the radius, about a pixel at an avatar's size.
    private const int RoundSegments = 64;
    private const float RoundEdge = 0.04f;

    /// <summary>The texture drawn: the sprite's, or its grey copy under a greyscale material; null without a sprite.</summary>
    public Texture? DrawTexture
    {
        get
        {
            // A null material fails the pattern below just as a non-grey one does, so both give
            // the sprite's own texture.
            var texture = Sprite?.Texture;
            return texture is not null && Material is { Grayscale: true } ? texture.Grayscale : texture;
        }
    }

    /// <summary>Adds this image's triangles in its rect space, with its own colour.</summary>
    public void PopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var rect = RectTransform.Rect;
        // The builders divide by width, height or half-sizes, so they rely on both being positive
        // from here on.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var (uvMin, uvMax) = SpriteUV(Sprite);
        switch (Type)
        {
            // Tiled images share the nine-slice path, so their middle is stretched. A sprite whose
            // borders are all zero, or no sprite, falls to the plain quad in the default case.
            case ImageType.Sliced or ImageType.Tiled when Sprite is { Border.IsEmpty: false }:
                AddSliced(mesh, rect, uvMin, uvMax);
                break;
            case ImageType.Filled:
                AddFilled(mesh, AspectRect(rect), uvMin, uvMax);
                break;
            // Roundness counts only for the simple type; the other types ignore it.
            case ImageType.Simple when Round:
                AddRound(mesh, AspectRect(rect), uvMin, uvMax);
                break;
            default:
                var r = AspectRect(rect);
                mesh.AddQuad(r.Min, r.Max, uvMin, uvMax, DrawColor);
                break;
        }
    }

    /// <summary>Texture coordinates of the sprite's lower-left and upper-right corners.</summary>
    internal static (Vector2 Min, Vector2 Max) SpriteUV(Sprite? sprite)
    {
        if (sprite is null)
        {
            return (Vector2.Zero, Vector2.One);
        }

        // Sprite rectangles count y from the top of the texture, so the lower-left corner gets the
        // larger v. A 16x16 sprite at (32, 0) in a 64x64 texture gives min (0.5, 0.25) and max
        // (0.75, 0). Code using the pair must accept v falling as y rises.
        var t = sprite.Texture;
        var r = sprite.Rect;
        return (new Vector2((float)r.X / t.Width, (float)(r.Y + r.Height) / t.Height),
            new Vector2((float)(r.X + r.Width) / t.Width, (float)r.Y / t.Height));
    }

    /// <summary>
    /// Fits the sprite's proportions inside the rectangle, with the pivot sharing out the spare
    /// space. A 200x100 sprite in a 100x100 rectangle has ratio 2 against 1, so it keeps the width
    /// and becomes 50 high; a pivot y of 0.5 lifts it by 25.
    /// </summary>
    private Rect AspectRect(Rect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0)
        {
            return rect;
        }

        var spriteRatio = (float)Sprite.Rect.Width / Sprite.Rect.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + ((rect.Height - h) * pivot.Y), rect.Width, h);
        }

        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + ((rect.Width - w) * pivot.X), rect.Y, w, rect.Height);
    }

    /// <summary>
    /// The ellipse inside the rectangle: a fan out to just inside the edge, and a thin ring beyond it that fades to
    /// nothing at the edge, so the outline is smooth rather than stepped at any size.
    /// </summary>
    private void AddRound(MeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        var outer = new Vector2(rect.Width, rect.Height) / 2f;
        // The ring takes its width from the shorter half-side and is equally thick in x and y: a
        // 100x50 rectangle has outer (50, 25) and inner (49, 24).
        var inner = outer - new Vector2(MathF.Min(outer.X, outer.Y) * RoundEdge);
        var color = DrawColor;
        // Same colour with zero alpha, so only the opacity changes across the ring and no other
        // tint bleeds in.
        var clear = color.WithAlpha(0f);
        var middle = mesh.AddVertex(Lerp(rect, uvMin, uvMax, Vector2.Zero, out var uv), color, uv);
        var first = mesh.VertexCount;
        for (var i = 0; i < RoundSegments; i++)
        {
            // Each step adds an inner then an outer vertex, so segment i has its inner one at
            // first + 2i and its outer one right after. The index loop below depends on this
            // order.
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / RoundSegments);
            var direction = new Vector2(cos, sin);
            mesh.AddVertex(Lerp(rect, uvMin, uvMax, direction * (inner / outer), out uv), color, uv);
            mesh.AddVertex(Lerp(rect, uvMin, uvMax, direction, out uv), clear, uv);
        }

        for (var i = 0; i < RoundSegments; i++)
        {
            var a = first + (2 * i);
            // The remainder joins the last segment back to the first, closing the outline.
            var b = first + (2 * ((i + 1) % RoundSegments));
            mesh.AddTriangle(middle, a, b);
            mesh.AddTriangle(a, a + 1, b + 1);
            mesh.AddTriangle(b + 1, b, a);
        }
    }

    private void AddSliced(MeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        var sprite = Sprite!;
        var b = sprite.Border;
        // Borders are in sprite pixels; a sprite with 100 pixels per unit keeps them one to one in
        // rect space, and one with 200 halves them.
        var toUnits = 100f / sprite.PixelsPerUnit;
        float left = b.Left * toUnits, right = b.Right * toUnits, bottom = b.Bottom * toUnits, top = b.Top * toUnits;

        // Borders wider than the rectangle shrink together, so the corners never overlap.
        var sx = left + right > rect.Width ? rect.Width / (left + right) : 1f;
        var sy = bottom + top > rect.Height ? rect.Height / (bottom + top) : 1f;
        left *= sx;
        right *= sx;
        bottom *= sy;
        top *= sy;

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        // Texture cuts use the unscaled borders, so corners that were shrunk to fit are squeezed,
        // not cropped. The v cuts subtract at the bottom and add at the top because v falls
        // upwards.
        Span<float> us = [uvMin.X, uvMin.X + (b.Left / tw), uvMax.X - (b.Right / tw), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y - (b.Bottom / th), uvMax.Y + (b.Top / th), uvMax.Y];

        var first = mesh.VertexCount;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                mesh.AddVertex(new Vector2(xs[x], ys[y]), DrawColor, new Vector2(us[x], vs[y]));
            }
        }

        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Skips cells without area, such as the middle column when two borders of 60 are
                // shrunk to 50 each in a width of 100. All 16 vertices exist regardless, which
                // keeps the index arithmetic valid.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                var a = first + (y * 4) + x;
                mesh.AddTriangle(a, a + 4, a + 5);
                mesh.AddTriangle(a + 5, a + 1, a);
            }
        }
    }

    /// <summary>
    /// Straight fills cut position and texture by the same share, so the picture is revealed, not
    /// squashed. Origin 1 grows from the right or top edge, any other value from the left or
    /// bottom.
    /// </summary>
    private void AddFilled(MeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        var amount = FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * amount;
                    var du = (uvMax.X - uvMin.X) * amount;
                    if (FillOrigin == 1)
                    {
                        mesh.AddQuad(new Vector2(rect.XMax - w, rect.Y), rect.Max, new Vector2(uvMax.X - du, uvMin.Y), uvMax, DrawColor);
                    }
                    else
                    {
                        mesh.AddQuad(rect.Min, new Vector2(rect.X + w, rect.YMax), uvMin, new Vector2(uvMin.X + du, uvMax.Y), DrawColor);
                    }

                    break;
                }

            case FillMethod.Vertical:
                {
                    var h = rect.Height * amount;
                    // Negative for a sprite, since v falls upwards; the signed value makes both
                    // branches below come out right. With v from 1 to 0 and an amount of 0.25, the
                    // top origin starts at v 0.25 and the bottom one ends at 0.75.
                    var dv = (uvMax.Y - uvMin.Y) * amount;
                    if (FillOrigin == 1)
                    {
                        mesh.AddQuad(new Vector2(rect.X, rect.YMax - h), rect.Max, new Vector2(uvMin.X, uvMax.Y - dv), uvMax, DrawColor);
                    }
                    else
                    {
                        mesh.AddQuad(rect.Min, new Vector2(rect.XMax, rect.Y + h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), DrawColor);
                    }

                    break;
                }

            default:
                AddRadial(mesh, rect, uvMin, uvMax, amount);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre. Angles are taken on the unit square, so the rectangle's corners sit at the
    /// diagonals whatever its proportions.
    /// </summary>
    private void AddRadial(MeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, float amount)
    {
        // Origins: 0 bottom, 1 right, 2 top, 3 left.
        var start = (Math.Clamp(FillOrigin, 0, 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f }) * (MathF.PI / 180f);
        var sweep = amount * MathF.Tau * (FillClockwise ? -1f : 1f);
        var centre = mesh.AddVertex(Lerp(rect, uvMin, uvMax, Vector2.Zero, out var uv), DrawColor, uv);
        var previous = mesh.AddVertex(Lerp(rect, uvMin, uvMax, OnSquare(start), out uv), DrawColor, uv);

        // Corners lie at 45° + k·90°; walk every corner strictly inside the sweep.
        var step = MathF.PI / 2f;
        var sign = MathF.Sign(sweep);
        // The first corner strictly past the start in the sweep's direction. From the bottom
        // (270°), (270 - 45) / 90 is 2.5: counter-clockwise gives k = 3, the corner at 315°, and
        // clockwise gives k = 2, the one at 225°. A clockwise half fill ends at 90°, so it passes
        // 225° and 135° and stops before 45°.
        var k = sign > 0 ? MathF.Floor((start - (step / 2f)) / step) + 1 : MathF.Ceiling((start - (step / 2f)) / step) - 1;
        var end = start + sweep;
        for (var i = 0; i < 5; i++, k += sign)
        {
            var corner = (step / 2f) + (k * step);
            if ((sign > 0 && corner >= end) || (sign < 0 && corner <= end))
            {
                break;
            }

            var next = mesh.AddVertex(Lerp(rect, uvMin, uvMax, OnSquare(corner), out uv), DrawColor, uv);
            mesh.AddTriangle(centre, previous, next);
            previous = next;
        }

        // Closes the fan at the exact end angle, which usually lies between corners; a full sweep
        // ends where it started.
        var last = mesh.AddVertex(Lerp(rect, uvMin, uvMax, OnSquare(end), out uv), DrawColor, uv);
        mesh.AddTriangle(centre, previous, last);
    }

    /// <summary>The point at an angle on the boundary of the square from (-1, -1) to (1, 1).</summary>
    private static Vector2 OnSquare(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        // The larger of the two is at least about 0.707, so the division is safe from zero. It
        // pushes the point out to the square's edge: 60° becomes about (0.577, 1).
        var m = MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return new Vector2(cos / m, sin / m);
    }

    /// <summary>
    /// Maps a point of the -1 to 1 square to the rectangle, using one fraction for position and
    /// texture so they stay aligned. (1, -1) gives the fraction (1, 0): the lower-right corner,
    /// with uvMax.X and uvMin.Y.
    /// </summary>
    private static Vector2 Lerp(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 unit, out Vector2 uv)
    {
        var f = (unit + Vector2.One) * 0.5f;
        uv = uvMin + ((uvMax - uvMin) * f);
        return rect.Min + (new Vector2(rect.Width, rect.Height) * f);
    }
}
