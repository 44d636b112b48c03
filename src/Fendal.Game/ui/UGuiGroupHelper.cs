/*
 * Gives one UI group a canvas whose sorting order is derived from the group's depth. Create
 * attaches the helper, finds or adds the canvas and then runs Start, which applies the depth held
 * so far and lays out the rect. Later SetDepth calls move the same canvas to another band.
 */
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>Gives a UI group its own canvas and sorting band: group depth × <see cref="DepthFactor"/>.</summary>
public sealed class UGuiGroupHelper : Component, IUIGroupHelper
{
    /// <summary>
    /// Depth 2 sorts at 20000 and depth 3 at 30000, so orders 20000 to 29999 belong to depth 2.
    /// </summary>
    public const int DepthFactor = 10000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    /// <summary>Puts the helper on a group's object: the canvas is got or added, then the group starts.</summary>
    public static UGuiGroupHelper Create(SceneObject groupObject)
    {
        ArgumentNullException.ThrowIfNull(groupObject);
        var helper = groupObject.AddComponent(new UGuiGroupHelper());
        // The canvas must be assigned before Start, which dereferences it without a null check.
        helper.m_CachedCanvas = groupObject.GetComponent<Canvas>() ?? groupObject.AddComponent(new Canvas());
        helper.Start();
        return helper;
    }

    public int Depth => m_Depth;

    public Canvas CachedCanvas => m_CachedCanvas!;

    public void SetDepth(int depth)
    {
        m_Depth = depth;
        if (m_CachedCanvas is not null)
        {
            m_CachedCanvas.OverrideSorting = true;
            m_CachedCanvas.SortingOrder = depth * DepthFactor;
        }
    }

    private void Start()
    {
        m_CachedCanvas!.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = m_Depth * DepthFactor;
        if (SceneObject.RectTransform is { } rect)
        {
            // Anchors from zero to one with no offset or extra size make the rect fill its parent.
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }

        var p = SceneObject.Transform.LocalPosition;
        SceneObject.Transform.LocalPosition = p with { Z = 0f };
    }
}
