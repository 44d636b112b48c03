/*
 * Checks how positions, rotations, scales and rects pass through a SceneObject hierarchy, and how
 * Camera maps between world, viewport and screen. The tests build small trees with AddChild, set
 * local or anchored values and read back the world results. UI canvases without a parent lie
 * centred on the world origin with y pointing up, so a 1080 x 1920 canvas has its corners at ±540
 * and ±960. Results that go through several float operations are compared with Near.
 */
using System.Numerics;

namespace Fendal.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotation and scaling leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldPosition_FollowsTheParentsScaleRotationAndPosition()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        parent.AddChild(child);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The order is scale, rotate, then move: (1, 0) becomes (2, 0), turns by 90 degrees to (0,
        // 2) and lands at (10, 2).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Near(new Vector3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(1, 0, 0))));
    }

    [Fact]
    public void SettingTheWorldPosition_UnderAParent_LandsThere()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = new SceneObject("c");
        parent.AddChild(child);

        child.Transform.Position = new Vector3(5, 5, 0);

        Near(new Vector3(5, 5, 0), child.Transform.Position);
        // The setter works back through the parent: (5 - 3) / 0.5 = 4 and (5 - 4) / 0.5 = 2.
        Near(new Vector3(4, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPlacement_UnlessAskedNotTo()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(1, 1, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(-2, 3, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        b.Transform.LocalRotation = 30;
        var item = new SceneObject("item");
        a.AddChild(item);
        item.Transform.LocalPosition = new Vector3(1, 0, 0);

        item.Transform.SetParent(b.Transform);
        // The item stood at (1, 1) + (1, 0) and stays there, although b is moved, turned and
        // doubled. Its local values must take up the difference, for example a local scale of one
        // half.
        Near(new Vector3(2, 1, 0), item.Transform.Position);
        Assert.Equal(0, item.Transform.Rotation, 3);
        Near(Vector3.One, item.Transform.LossyScale);

        item.Transform.SetParent(a.Transform, worldPositionStays: false);
        Assert.Same(a, item.Parent);
        // A move has to update both child lists; an item left in b as well would be in the tree
        // twice.
        Assert.Single(a.Children);
        Assert.Empty(b.Children);
    }

    [Fact]
    public void Reparenting_UnderItsOwnChild_IsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.AddChild(b);

        // Accepting this would close a loop of parents, and a walk up to the root would never end.
        Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
    }

    [Fact]
    public void StretchedRect_CoversItsParent()
    {
        var canvas = new SceneObject("canvas", isUI: true);
        canvas.RectTransform!.SizeDelta = new Vector2(1080, 1920);
        var panel = new SceneObject("panel", isUI: true);
        canvas.AddChild(panel);

        panel.RectTransform!.StretchToParent();

        Near(new Vector2(1080, 1920), panel.RectTransform.Size);
        Near(Vector3.Zero, panel.Transform.Position);
        // Rect is measured from the element's own pivot, here its centre, so it starts at minus
        // half the size.
        Assert.Equal(new Rect(-540, -960, 1080, 1920), panel.RectTransform.Rect);
    }

    [Theory]
    // Anchored at the top-left corner with a top-left pivot: the element's corner sits 20 right of and 30 below the canvas corner.
    [InlineData(0f, 1f, 0f, 1f, 20f, -30f, -520f, 930f)]
    // Anchored at the centre: the anchored position is the offset from the centre.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 100f, 50f)]
    // Anchored at the bottom-right corner with a centred pivot.
    [InlineData(1f, 0f, 0.5f, 0.5f, -60f, 60f, 480f, -900f)]
    public void AnchoredElement_SitsWhereItsAnchorsAndPivotSay(float ax, float ay, float px, float py, float x, float y, float worldX, float worldY)
    {
        // The expected position is the anchor's point on the canvas plus the offset: -540 + 20 =
        // -520 and 960 - 30 = 930 in the first case, 540 - 60 = 480 and -960 + 60 = -900 in the
        // last.
        var canvas = new SceneObject("canvas", isUI: true);
        canvas.RectTransform!.SizeDelta = new Vector2(1080, 1920);
        var button = new SceneObject("button", isUI: true);
        canvas.AddChild(button);
        var rt = button.RectTransform!;
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the full
        // size. Transform.Position is where the pivot lies, so the 120 x 120 size does not shift
        // it.
        rt.AnchorMin = rt.AnchorMax = new Vector2(ax, ay);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(120, 120);
        rt.AnchoredPosition = new Vector2(x, y);

        Near(new Vector3(worldX, worldY, 0), button.Transform.Position);
    }

    [Fact]
    public void Offsets_AndSizeWithAnchors_AgreeWithSizeDelta()
    {
        var canvas = new SceneObject("canvas", isUI: true);
        canvas.RectTransform!.SizeDelta = new Vector2(1000, 500);
        var bar = new SceneObject("bar", isUI: true);
        canvas.AddChild(bar);
        var rt = bar.RectTransform!;
        // The anchors span the canvas's bottom edge, so the width follows the parent and the
        // height does not.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);

        rt.OffsetMin = new Vector2(10, 0);
        rt.OffsetMax = new Vector2(-10, 40);
        // The offsets are distances from the anchors: 1000 - 10 - 10 = 980 wide and 40 - 0 = 40
        // high.
        Near(new Vector2(980, 40), rt.Size);

        // The anchors stay stretched, so a width of 500 has to be reached through a SizeDelta of
        // 500 - 1000 = -500.
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, 500);
        Near(new Vector2(500, 40), rt.Size);
        // The bar lies on the bottom edge, so its y range is -250..-210: -240 is inside and the
        // canvas centre is not.
        Assert.True(rt.ContainsWorldPoint(new Vector3(0, -240, 0)));
        Assert.False(rt.ContainsWorldPoint(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void Camera_ConvertsBetweenWorldViewportAndScreen()
    {
        var obj = new SceneObject("cam");
        obj.Transform.LocalPosition = new Vector3(2, 1, -10);
        var camera = obj.AddComponent(new Camera { OrthographicSize = 9.6f, PixelWidth = 540, PixelHeight = 960 });

        // The camera's own position maps to the window's centre, and z is the distance from the
        // camera, 0 - (-10) = 10.
        Near(new Vector3(270, 480, 10), camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        // Half the height is 9.6 and half the width is 9.6 × 540 / 960 = 5.4, so screen (0, 0) is
        // the lower-left corner of the view. The z of 10 leads back to the plane z = 0.
        Near(new Vector3(2 - 5.4f, 1 - 9.6f, 0), camera.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(1, 1, 10), camera.WorldToViewportPoint(new Vector3(7.4f, 10.6f, 0)));
        var world = new Vector3(3.3f, -4.4f, 0);
        // A point off the centre must survive the round trip, which needs WorldToScreenPoint to
        // keep the depth in z.
        Near(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)));
        Assert.Equal(new Rect(2 - 5.4f, 1 - 9.6f, 10.8f, 19.2f), camera.WorldRect);
    }
}
