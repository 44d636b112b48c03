/*
 * Checks where the vertical, horizontal and grid layout groups place children, and when they lay
 * them out again. Most tests build a parent with no scene or canvas and call LayoutIfDirty
 * directly, which returns whether it did any work. The last test lets a UiRig run the layout as
 * part of its frame, with a ContentSizeFitter and a ScrollRect on top. Positions are compared
 * through TopLeft, which turns Y-up local positions into offsets from the parent's upper-left
 * corner.
 */
using System.Numerics;
using Fendal.Engine.Tests.Input;

namespace Fendal.Engine.Tests.Layout;

public sealed class LayoutGroupTests
{
    private static SceneObject Parent(float w, float h)
    {
        var parent = new SceneObject("p", isUI: true);
        parent.RectTransform!.SizeDelta = new Vector2(w, h);
        return parent;
    }

    /// <summary>
    /// Size is set before the child joins its parent, so the group sees the final size in its first
    /// layout.
    /// </summary>
    private static RectTransform Child(SceneObject parent, float w, float h)
    {
        var child = new SceneObject("c", isUI: true);
        child.RectTransform!.SizeDelta = new Vector2(w, h);
        parent.AddChild(child);
        return child.RectTransform;
    }

    /// <summary>The child's upper-left corner measured from the parent's upper-left corner, Y downwards.</summary>
    private static Vector2 TopLeft(RectTransform child, RectTransform parent)
    {
        // LocalPosition is where the child's pivot lies, so its share of the size is taken off to
        // reach the corner. In a 220x200 parent with centred pivots, a 40x20 child at (-80, 86)
        // gives left = -80 - 20 + 110 = 10 and top = 100 - (86 + 10) = 4.
        var local = child.LocalPosition;
        var parentRect = parent.Rect;
        var size = child.Size;
        var left = local.X - (child.Pivot.X * size.X) - parentRect.X;
        var top = parentRect.Y + parentRect.Height - (local.Y + ((1f - child.Pivot.Y) * size.Y));
        return new Vector2(left, top);
    }

    /// <summary>
    /// Padding leaves 190x190 of the 220x200 parent, and the stack is 20 + 5 + 30 = 55 tall.
    /// MiddleCenter thus starts at 4 + (190 - 55) / 2 = 71.5, and the second child comes 25 lower.
    /// Across, each child is aligned by its own width, so the centre at 105 gives 85 and 75.
    /// </summary>
    [Theory]
    // alignment, first child's corner, second child's corner (children 40x20 and 60x30, spacing 5, padding 10/20/4/6)
    [InlineData(TextAnchor.UpperLeft, 10f, 4f, 10f, 29f)]
    [InlineData(TextAnchor.UpperRight, 160f, 4f, 140f, 29f)]
    [InlineData(TextAnchor.MiddleCenter, 85f, 71.5f, 75f, 96.5f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 139f, 10f, 164f)]
    public void Vertical_StacksActiveChildren_WithPaddingSpacingAndAlignment(TextAnchor alignment, float x1, float y1, float x2, float y2)
    {
        var parent = Parent(220f, 200f);
        var group = parent.AddComponent(new VerticalLayoutGroup { Padding = new Padding(10, 20, 4, 6), Spacing = 5f, ChildAlignment = alignment });
        var a = Child(parent, 40f, 20f);
        // Placed between the two visible children and larger than the parent, so counting it would
        // upset both the preferred size and the second child's position.
        var hidden = Child(parent, 500f, 500f);
        hidden.SceneObject.SetActive(false);
        var b = Child(parent, 60f, 30f);

        Assert.True(group.LayoutIfDirty());

        // Width is the widest child plus padding, 60 + 10 + 20. Height is the stack plus padding,
        // 55 + 4 + 6.
        Assert.Equal(new Vector2(90f, 65f), group.PreferredSize);
        Assert.Equal(new Vector2(x1, y1), TopLeft(a, parent.RectTransform!));
        Assert.Equal(new Vector2(x2, y2), TopLeft(b, parent.RectTransform!));
    }

    [Fact]
    public void Horizontal_RunsLeftToRight_CentredAcross()
    {
        var parent = Parent(300f, 100f);
        var group = parent.AddComponent(new HorizontalLayoutGroup { Spacing = 10f, ChildAlignment = TextAnchor.MiddleLeft });
        var a = Child(parent, 40f, 20f);
        var b = Child(parent, 60f, 50f);
        // Moves the pivot to the lower-left corner. The group has to allow for it, as the expected
        // corner is the same as with a centred pivot.
        b.Pivot = new Vector2(0f, 0f);

        group.LayoutIfDirty();

        // Each child is centred on its own height: (100 - 20) / 2 = 40 and (100 - 50) / 2 = 25.
        // The second starts at 40 + 10 = 50.
        Assert.Equal(new Vector2(0f, 40f), TopLeft(a, parent.RectTransform!));
        Assert.Equal(new Vector2(50f, 25f), TopLeft(b, parent.RectTransform!));
        Assert.Equal(new Vector2(110f, 50f), group.PreferredSize);
    }

    /// <summary>
    /// Seven children in two fixed rows need four columns, so the width is 4 * 30 + 3 * 10 = 150
    /// and the seventh, index 6, falls in column 2 of row 1. The flexible grid fits (210 + 10) /
    /// 40, rounded down to five columns, which puts the same child in column 1 of row 1.
    /// </summary>
    [Theory]
    // constraint, count, children, expected preferred size, seventh child's cell (column, row)
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 110f, 80f, 0, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 150f, 50f, 2, 1)]
    [InlineData(GridConstraint.Flexible, 0, 7, 190f, 50f, 1, 1)]
    public void Grid_FillsRowsOfCells_ByItsConstraint(GridConstraint constraint, int count, int children, float w, float h, int column, int row)
    {
        // Cells 30x20 with spacing 10x10 in a 210-wide parent: five columns fit when flexible.
        var parent = Parent(210f, 300f);
        var group = parent.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(30f, 20f),
            Spacing = new Vector2(10f, 10f),
            Constraint = constraint,
            ConstraintCount = Math.Max(1, count),
        });
        RectTransform last = null!;
        for (var i = 0; i < children; i++)
        {
            // The 1x1 size is a marker: the grid must replace it with the cell size.
            last = Child(parent, 1f, 1f);
        }

        group.LayoutIfDirty();

        Assert.Equal(new Vector2(w, h), group.PreferredSize);
        // From one cell to the next is the cell plus its spacing, 40 across and 30 down.
        Assert.Equal(new Vector2(column * 40f, row * 30f), TopLeft(last, parent.RectTransform!));
        Assert.Equal(new Vector2(30f, 20f), last.Size);
    }

    [Fact]
    public void Layout_RunsOnlyWhenChildrenChange_AndAnUnchangedFrameAllocatesNothing()
    {
        var parent = Parent(100f, 100f);
        var group = parent.AddComponent(new VerticalLayoutGroup());
        parent.AddComponent(new ContentSizeFitter());
        var rows = new List<RectTransform>();
        for (var i = 0; i < 20; i++)
        {
            rows.Add(Child(parent, 100f, 10f));
        }

        // Has to run before memory is measured, because the first layout does real work and may
        // allocate.
        Assert.True(group.LayoutIfDirty());
        Assert.False(group.LayoutIfDirty());

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            group.LayoutIfDirty();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The clean calls since the first layout do not raise the count.
        Assert.Equal(1, group.LayoutCount);

        // Hiding a row marks the group dirty with no call to SetDirty. 19 rows of 10 remain, and
        // the fitter passes that height on to the parent.
        rows[3].SceneObject.SetActive(false);
        Assert.True(group.LayoutIfDirty());
        Assert.Equal(190f, parent.RectTransform!.Size.Y);

        parent.RemoveChild(rows[0].SceneObject);
        Assert.True(group.LayoutIfDirty());
        Assert.Equal(180f, parent.RectTransform.Size.Y);

        // A size change the group cannot see waits for SetDirty.
        rows[1].SizeDelta = new Vector2(100f, 30f);
        // The row's new height goes unnoticed, as its size is not among the changes the group
        // watches. After SetDirty the 18 rows come to 17 * 10 + 30 = 200.
        Assert.False(group.LayoutIfDirty());
        group.SetDirty();
        Assert.True(group.LayoutIfDirty());
        Assert.Equal(200f, parent.RectTransform.Size.Y);
    }

    [Fact]
    public void FittedContent_GrowsInsideTheScrollView_AndTheRangeFollows()
    {
        var rig = new UiRig();
        var canvas = rig.AddCanvas("Form", 0);
        var view = UiRig.AddImage("View", canvas.SceneObject, 0, 0, 400, 400).SceneObject;
        view.AddComponent(new RectMask2D());
        var content = UiRig.Add("Content", view).RectTransform!;
        // Anchored and pivoted at the top, so the content grows downwards from the view's upper
        // edge when its height changes.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(400f, 0f);
        content.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 10f });
        content.SceneObject.AddComponent(new ContentSizeFitter());
        var scroll = view.AddComponent(new ScrollRect { Content = content, MovementType = ScrollMovementType.Clamped });

        for (var i = 0; i < 3; i++)
        {
            Child(content.SceneObject, 400f, 90f);
        }

        // The frame runs the layout and then the fitter: three rows and two gaps make 3 * 90 + 2 *
        // 10 = 290.
        rig.Frame();
        Assert.Equal(290f, content.Size.Y);

        for (var i = 0; i < 7; i++)
        {
            Child(content.SceneObject, 400f, 90f);
        }

        rig.Frame();
        // Ten rows and nine gaps make 990, which is more than the 400-tall view and gives the list
        // something to scroll.
        Assert.Equal(990f, content.Size.Y);

        // A frame of the unchanged list, scroll view included, lays nothing out and allocates nothing.
        rig.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            rig.Frame();
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // One layout for each time rows were added, though 33 frames have run.
        Assert.Equal(2, content.SceneObject.GetComponent<VerticalLayoutGroup>()!.LayoutCount);

        // The bottom of the grown list is now reachable: 590 of range below the view.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(590f, content.AnchoredPosition.Y, 2);
    }
}
