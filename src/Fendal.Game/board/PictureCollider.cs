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
    /// <summary>The box (size, centre offset) around every picture under <paramref name="root"/> in its own space; null when there is none.</summary>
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
            var toRoot = Matrix4x4.Identity;
            for (var t = obj.Transform; t is not null && !ReferenceEquals(t.SceneObject, root); t = t.Parent)
            {
                toRoot *= t.LocalMatrix;
            }

            foreach (var corner in (ReadOnlySpan<Vector2>)[bounds.Min, bounds.Max, new Vector2(bounds.X, bounds.YMax), new Vector2(bounds.XMax, bounds.Y)])
            {
                var p = Vector2.Transform(corner, toRoot);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            found = true;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], root, ref found, ref min, ref max);
        }
    }
}
