using System.Numerics;

namespace Fendal.Engine;

/// <summary>The graphic a pointer hit, where in its local space, and the canvas order it was found at.</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Vector2 LocalPoint, int SortingOrder)
{
    public static RaycastResult None => default;

    public bool IsValid => Graphic is not null;

    /// <summary>The object of the graphic that was hit, or null.</summary>
    public SceneObject? SceneObject => Graphic?.SceneObject;
}
