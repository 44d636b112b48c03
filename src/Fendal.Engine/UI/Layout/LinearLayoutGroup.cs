/*
 * Shared layout for a row or a column, with the axis fixed at construction. Measure adds the child
 * sizes along the axis and keeps the largest across it; Place then walks the same children with a
 * running position. Both skip children that take no part and read sizes through ChildSize, so the
 * measured total matches what is placed.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>Children one after another along an axis, at their own sizes, aligned across it.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;

    protected LinearLayoutGroup(Axis axis)
    {
        Axis = axis;
    }

    public Axis Axis { get; }

    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            SetDirty();
        }
    }

    protected override Vector2 Measure(RectTransform rect)
    {
        var along = 0f;
        var across = 0f;
        var count = 0;
        for (var i = 0; i < ChildCount; i++)
        {
            if (LaidOutChild(i) is not { } child)
            {
                continue;
            }

            var size = ChildSize(child);
            along += Along(size);
            across = Math.Max(across, Across(size));
            count++;
        }

        // Gaps lie only between children: 3 children with spacing 10 add 20. Without the check, an
        // empty group would subtract one spacing.
        if (count > 1)
        {
            along += _spacing * (count - 1);
        }

        var p = Padding;
        return Axis == Axis.Vertical
            ? new Vector2(p.Left + p.Right + across, p.Top + p.Bottom + along)
            : new Vector2(p.Left + p.Right + along, p.Top + p.Bottom + across);
    }

    protected override void Place(Vector2 size)
    {
        var p = Padding;
        var needed = PreferredSize;
        var innerW = size.X - p.Left - p.Right;
        var innerH = size.Y - p.Top - p.Bottom;
        // Aligns the children as one block along the axis; x serves only rows and y only columns.
        // With 400 available, 320 needed and centre alignment, the block starts 40 past the
        // padding.
        var x = p.Left + ((size.X - needed.X) * AlignX);
        var y = p.Top + ((size.Y - needed.Y) * AlignY);
        for (var i = 0; i < ChildCount; i++)
        {
            if (LaidOutChild(i) is not { } child)
            {
                continue;
            }

            var childSize = ChildSize(child);
            if (Axis == Axis.Vertical)
            {
                // Across the axis each child is aligned by itself, so narrow and wide children can
                // share a centre line.
                PlaceChild(child, p.Left + ((innerW - childSize.X) * AlignX), y, childSize);
                y += childSize.Y + _spacing;
            }
            else
            {
                PlaceChild(child, x, p.Top + ((innerH - childSize.Y) * AlignY), childSize);
                x += childSize.X + _spacing;
            }
        }
    }

    private float Along(Vector2 size) => Axis == Axis.Vertical ? size.Y : size.X;

    private float Across(Vector2 size) => Axis == Axis.Vertical ? size.X : size.Y;
}
