using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// Sizes a board object's collider to what the player sees of it: the opaque part of its pictures at rest, so a
/// press anywhere on the body finds it (the templates' boxes cover only the feet). Mirrored about the object's
/// origin, since the object flips to face where it walks.
/// </summary>
internal static class PictureCollider
{
    /// <summary>
    /// The box (size, centre offset) around every picture under <paramref name="root"/> in its own space, at rest
    /// and in every pose of the clips that move it (a hop, a stretch, a tilt); null when there is none.
    /// </summary>
    public static (Vector2 Size, Vector2 Offset)? Measure(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Visit(root, root, ref found, ref min, ref max);
        if (!found)
        {
            return null;
        }

        var half = MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X));
        return (new Vector2(half * 2f, max.Y - min.Y), new Vector2(0f, (min.Y + max.Y) / 2f));
    }

    private static void Visit(SceneObject obj, SceneObject root, ref bool found, ref Vector2 min, ref Vector2 max)
    {
        if (obj.GetComponent<SpriteRenderer>() is { Sprite: { } sprite } && sprite.OpaqueBounds is { Width: > 0, Height: > 0 } bounds)
        {
            var poses = new List<Matrix4x4> { Matrix4x4.Identity };
            for (var t = obj.Transform; t is not null && !ReferenceEquals(t.SceneObject, root); t = t.Parent)
            {
                var local = Poses(t, sprite.PixelsPerUnit);
                var next = new List<Matrix4x4>(poses.Count * local.Count);
                foreach (var below in poses)
                {
                    foreach (var pose in local)
                    {
                        next.Add(below * pose);
                    }
                }

                poses = next;
            }

            foreach (var toRoot in poses)
            {
                foreach (var corner in (ReadOnlySpan<Vector2>)[bounds.Min, bounds.Max, new Vector2(bounds.X, bounds.YMax), new Vector2(bounds.XMax, bounds.Y)])
                {
                    var p = Vector2.Transform(corner, toRoot);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }

            found = true;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], root, ref found, ref min, ref max);
        }
    }

    /// <summary>The transform's local matrix at rest and, when a clip player moves it, in each key of its clips.</summary>
    private static List<Matrix4x4> Poses(Transform t, float pixelsPerUnit)
    {
        var poses = new List<Matrix4x4> { t.LocalMatrix };
        if (t.SceneObject.GetComponent<ClipPlayer>() is not { } player || t.SceneObject.RectTransform is not null)
        {
            return poses;
        }

        var rest = t.LocalPosition;
        var scale = t.LocalScale;

        // A clip file may hold the clips of several objects, named "Object/clip": only the object's own move it, and
        // of those the loops it stands and walks in. A one-off (a box bursting open as it goes) is no place to press,
        // and measured in it a box took the room of three.
        var slash = player.DefaultClip?.LastIndexOf('/') ?? -1;
        var own = slash > 0 ? player.DefaultClip![..(slash + 1)] : null;
        foreach (var (name, clip) in player.Clips)
        {
            if (!clip.Loop || (own is not null && !name.StartsWith(own, StringComparison.Ordinal)))
            {
                continue;
            }

            foreach (var key in clip.Keys)
            {
                poses.Add(
                    Matrix4x4.CreateScale(scale.X * key.Sx, scale.Y * key.Sy, scale.Z)
                    * Matrix4x4.CreateRotationZ((t.LocalRotation + key.R) * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(rest + new Vector3(key.X / pixelsPerUnit, key.Y / pixelsPerUnit, 0f)));
            }
        }

        return poses;
    }

    /// <summary>
    /// Where the feet (the origin) of an object whose picture box is <paramref name="size"/> around
    /// <paramref name="offset"/> may stand so that the whole box stays inside <paramref name="area"/>; an object
    /// larger than the area stands at its middle.
    /// </summary>
    public static Rect FeetRect(Rect area, Vector2 size, Vector2 offset)
    {
        var half = size / 2f;
        var xMin = area.X - (offset.X - half.X);
        var xMax = area.XMax - (offset.X + half.X);
        var yMin = area.Y - (offset.Y - half.Y);
        var yMax = area.YMax - (offset.Y + half.Y);
        if (xMin > xMax)
        {
            xMin = xMax = (xMin + xMax) / 2f;
        }

        if (yMin > yMax)
        {
            yMin = yMax = (yMin + yMax) / 2f;
        }

        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>The point moved the least to lie in <paramref name="rect"/>.</summary>
    public static Vector3 Clamp(Vector3 point, Rect rect) =>
        new(Math.Clamp(point.X, rect.X, rect.XMax), Math.Clamp(point.Y, rect.Y, rect.YMax), point.Z);
}
