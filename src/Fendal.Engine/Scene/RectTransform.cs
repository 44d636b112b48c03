using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors in its parent's rectangle. Anchors and pivot are
/// fractions (0..1) of the parent's and its own rectangle; <see cref="AnchoredPosition"/> is where the pivot sits
/// relative to the anchor point; <see cref="SizeDelta"/> is how much bigger the rectangle is than the anchors span.
/// Units are design units (the canvas is 1080 wide), y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private float _z;

    internal RectTransform(SceneObject sceneObject)
        : base(sceneObject)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's width and height.</summary>
    public Vector2 Size => (ParentSize * (AnchorMax - AnchorMin)) + SizeDelta;

    /// <summary>The position follows from the anchors; setting it moves the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReference + AnchoredPosition;
            return new Vector3(xy, _z);
        }

        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _z = value.Z;
        }
    }

    /// <summary>The parent's rectangle size; a parent without a rectangle counts as zero size.</summary>
    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot, in the parent's space, before the anchored position.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform parent)
            {
                return Vector2.Zero;
            }

            var parentRect = parent.Rect;
            var anchor = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
            return new Vector2(parentRect.X, parentRect.Y) + (new Vector2(parentRect.Width, parentRect.Height) * anchor);
        }
    }

    /// <summary>Stretches the rectangle over its parent: anchors at the corners, no offsets.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var span = ParentSize * (AnchorMax - AnchorMin);
        SizeDelta = axis == Axis.Horizontal
            ? new Vector2(size - span.X, SizeDelta.Y)
            : new Vector2(SizeDelta.X, size - span.Y);
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Whether a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 worldPoint)
    {
        var local = InverseTransformPoint(worldPoint);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + (SizeDelta * Pivot);
    }
}
