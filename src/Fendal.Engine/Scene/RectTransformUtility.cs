using System.Numerics;

namespace Fendal.Engine;

/// <summary>Measurements between rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The box, in <paramref name="root"/>'s local space, around the corners of <paramref name="child"/> and of every
    /// active rect transform below it. Zero corners when <paramref name="child"/> has no rect transform.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        if (child is not RectTransform)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var toLocal = root.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        Encapsulate(child.SceneObject, toLocal, corners, ref min, ref max);
        return (min, max);
    }

    private static void Encapsulate(SceneObject node, in Matrix4x4 toLocal, Span<Vector3> corners, ref Vector3 min, ref Vector3 max)
    {
        if (node.RectTransform is { } rect)
        {
            rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                var local = Vector3.Transform(corner, toLocal);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }

        foreach (var next in node.Children)
        {
            if (next.ActiveSelf)
            {
                Encapsulate(next, toLocal, corners, ref min, ref max);
            }
        }
    }
}
