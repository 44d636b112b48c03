using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Places the active children of its object. It runs only when the children changed (added, removed, shown,
/// hidden) or <see cref="SetDirty"/> was called, so an unchanged list costs a version compare per frame. Each
/// placed child is anchored at the group's upper-left corner and keeps its pivot.
/// </summary>
public abstract class LayoutGroup : Component, IUIStepped
{
    private Padding _padding;
    private TextAnchor _childAlignment;
    private bool _dirty = true;
    private int _seenVersion;

    public Padding Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            _dirty = true;
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            _childAlignment = value;
            _dirty = true;
        }
    }

    /// <summary>The size the children need, padding included, as of the last layout.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>How many times the layout ran; lets callers see that an unchanged list was left alone.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Asks for a layout on the next step, for changes the group cannot see (a child's size).</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Lays the children out when something changed; returns whether it ran.</summary>
    public bool LayoutIfDirty()
    {
        var rect = SceneObject.RectTransform;
        var version = SceneObject.ChildrenVersion;
        if (rect is null || (!_dirty && version == _seenVersion))
        {
            return false;
        }

        _dirty = false;
        _seenVersion = version;
        LayoutCount++;
        PreferredSize = Measure(rect);
        SceneObject.GetComponent<ContentSizeFitter>()?.Fit(rect, PreferredSize);
        Place(rect.Size);
        return true;
    }

    void IUIStepped.Step(float realElapseSeconds) => LayoutIfDirty();

    /// <summary>The size the active children need.</summary>
    protected abstract Vector2 Measure(RectTransform rect);

    /// <summary>Places the active children in a rectangle of <paramref name="size"/>.</summary>
    protected abstract void Place(Vector2 size);

    /// <summary>0, 0.5 or 1: where the alignment puts spare room along X (left, centre, right).</summary>
    protected float AlignX => (int)_childAlignment % 3 * 0.5f;

    /// <summary>0, 0.5 or 1: where the alignment puts spare room along Y (top, middle, bottom).</summary>
    protected float AlignY => (int)_childAlignment / 3 * 0.5f;

    protected int ChildCount => SceneObject.Children.Count;

    /// <summary>The child's rectangle if it takes part in the layout (active, with a rectangle), else null.</summary>
    protected RectTransform? LaidOutChild(int index)
    {
        var child = SceneObject.Children[index];
        return child.ActiveSelf ? child.RectTransform : null;
    }

    /// <summary>Puts the child's upper-left corner at (<paramref name="x"/>, <paramref name="yDown"/>) from the group's upper-left corner.</summary>
    protected static void PlaceChild(RectTransform child, float x, float yDown, Vector2 size)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + (child.Pivot.X * size.X), -(yDown + ((1f - child.Pivot.Y) * size.Y)));
    }

    /// <summary>The child's size as the layout sees it (its own, since its anchors meet once placed).</summary>
    protected static Vector2 ChildSize(RectTransform child) =>
        child.AnchorMin == child.AnchorMax ? child.SizeDelta : child.Size;
}
