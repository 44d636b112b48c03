/*
 * Checks the corners that CalculateRelativeRectTransformBounds returns for a target's rect tree,
 * measured in the space of a root transform, first for nested and scaled rects and then for an
 * object without a rect.
 */
using System.Numerics;

namespace Fendal.Engine.Tests;

public sealed class RectTransformUtilityTests
{
    [Fact]
    public void Bounds_AreInTheRootsSpace_AndTakeActiveChildrenIn()
    {
        var root = new SceneObject("root", isUI: true);
        root.RectTransform!.SizeDelta = new Vector2(1080, 1920);
        var holder = new SceneObject("holder", isUI: true);
        root.AddChild(holder);
        holder.RectTransform!.AnchoredPosition = new Vector2(100, -200);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        var target = new SceneObject("target", isUI: true);
        holder.AddChild(target);
        target.RectTransform!.SizeDelta = new Vector2(50, 30);
        var wide = new SceneObject("wide", isUI: true);
        target.AddChild(wide);
        wide.RectTransform!.SizeDelta = new Vector2(80, 10);
        var hidden = new SceneObject("hidden", isUI: true);
        target.AddChild(hidden);
        hidden.RectTransform!.SizeDelta = new Vector2(500, 500);
        hidden.SetActive(false);

        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(root.Transform, target.Transform);

        // The holder's scale of 2 doubles all sizes below it. x is 100 ± 40 × 2, with the width
        // coming from wide; y is -200 ± 15 × 2, with the height coming from target. Counting
        // hidden would have stretched x to -400..600.
        Assert.Equal(new Vector3(20, -230, 0), min);
        Assert.Equal(new Vector3(180, -170, 0), max);
    }

    [Fact]
    public void Bounds_OfAPlainTransform_AreZero()
    {
        var root = new SceneObject("root", isUI: true);
        var plain = new SceneObject("plain");
        root.AddChild(plain);

        // plain is made without isUI, so there is no rect to measure, and the answer is a zero
        // pair instead of an exception.
        Assert.Equal((Vector3.Zero, Vector3.Zero), RectTransformUtility.CalculateRelativeRectTransformBounds(root.Transform, plain.Transform));
    }
}
