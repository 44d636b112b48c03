using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Position, rotation (degrees about the z axis) and scale of a scene object, relative to its parent.
/// World values are worked out through the parent chain when asked; the scene is 2D, so rotation is about z only.
/// World units: 100 pixels. Axes: x to the right, y up.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            SceneObject.OnMoved();
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            SceneObject.OnMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            SceneObject.OnMoved();
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation about z in world space, degrees.</summary>
    public float Rotation
    {
        get => LocalRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents with uneven scales produce.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateRotationZ(LocalRotation * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>
    /// Moves the object under another parent (none: to the top). With <paramref name="worldPositionStays"/>
    /// the object keeps where it is, how it is turned and how big it looks.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        if (parent is null)
        {
            SceneObject.Parent?.RemoveChild(SceneObject);
        }
        else
        {
            parent.SceneObject.AddChild(SceneObject);
        }

        if (!worldPositionStays)
        {
            return;
        }

        Rotation = worldRotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        _localScale = new Vector3(
            parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
            parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
            parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        Position = worldPosition;
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;
}
