using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Base of everything drawn on a canvas. A graphic covers its object's rect transform, has a colour and a
/// material, and can be the target of pointer hits.
/// </summary>
public abstract partial class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The material; null is the default UI material.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        SceneObject?.RectTransform ?? throw new InvalidOperationException("A graphic needs an object with a rect transform.");

    /// <summary>The canvas this graphic draws on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var node = SceneObject; node is not null; node = node.Parent)
            {
                var canvas = node.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// A further test after the rectangle test, in the graphic's local space: a graphic may refuse hits on part of
    /// its rectangle (the tutorial mask lets touches through its hole only).
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;
}
