using System.Numerics;

namespace Fendal.Engine;

/// <summary>What a ray or box cast hit: the collider (null for no hit), where, and how far along the cast.</summary>
public readonly record struct RaycastHit2D(BoxCollider2D? Collider, Vector2 Point, float Distance)
{
    public SceneObject? SceneObject => Collider?.SceneObject;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public bool ToBoolean() => Collider is not null;
}
