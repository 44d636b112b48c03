/*
 * Checks which graphic the UI raycaster picks at a point when several overlap. Most tests build
 * canvases and images in a UiRig and ask HitAt, which turns a design point into a window pixel,
 * casts through the scene and returns the topmost object or null. The cases cover canvas order,
 * drawing order, canvas groups, masks and hit filters, then the mapping from screen to canvas.
 * None of the HitAt tests needs a frame; only the pointer-over test runs the input system.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Input;

public class UIRaycasterTests
{
    private readonly UiRig m_Rig = new();

    /// <summary>
    /// Stands in for a full-screen guide with a hole in it. A point exactly 50 units from the
    /// centre on both axes still counts as inside the hole.
    /// </summary>
    private sealed class HoleGraphic : Graphic
    {
        // Refuses hits in a 100-unit square around its centre.
        public override bool IsRaycastLocationValid(Vector2 localPoint) => MathF.Abs(localPoint.X) > 50 || MathF.Abs(localPoint.Y) > 50;
    }

    [Fact]
    public void HigherCanvasOrderWins_WhateverTheHierarchyOrder()
    {
        // The higher canvas is added first, so the hierarchy alone would put the other one on top.
        var high = m_Rig.AddCanvas("High", 10);
        var low = m_Rig.AddCanvas("Low", 5);
        UiRig.AddImage("OnHigh", high.SceneObject, 0, 0, 200, 200);
        UiRig.AddImage("OnLow", low.SceneObject, 0, 0, 200, 200);

        Assert.Equal("OnHigh", m_Rig.HitAt(0, 0)?.Name);
        Assert.Equal("OnHigh", m_Rig.HitAt(-90, 90)?.Name);
        // 150 is outside both 200-wide images. The canvases cover the point, but a canvas without
        // a graphic there is no hit.
        Assert.Null(m_Rig.HitAt(150, 0));
    }

    [Fact]
    public void InsideOneCanvas_TheLaterDrawnGraphicWins()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        var panel = UiRig.AddImage("Panel", canvas.SceneObject, 0, 0, 600, 600);
        UiRig.AddImage("Child", panel.SceneObject, 0, 0, 100, 100);
        UiRig.AddImage("Sibling", canvas.SceneObject, 40, 0, 100, 100);

        // Child spans -50 to 50 and Sibling -10 to 90. At -30 there is just Child over Panel,
        // while at 20 both match and Sibling, drawn later, wins.
        Assert.Equal("Child", m_Rig.HitAt(-30, 0)?.Name);
        Assert.Equal("Sibling", m_Rig.HitAt(20, 0)?.Name);
        Assert.Equal("Panel", m_Rig.HitAt(-200, 200)?.Name);
    }

    /// <summary>
    /// Cover is on a canvas of order 5. With the override the nested canvas competes with its own
    /// order, so 3 loses and 20 wins. Without it, the 3 is ignored and the nested canvas sorts with
    /// its parent's 10.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "Cover")]
    [InlineData(true, 20, "Nested")]
    [InlineData(false, 3, "Nested")]
    public void NestedCanvas_SortsOnItsOwnOrderOnlyWithOverride(bool overrideSorting, int nestedOrder, string expected)
    {
        var form = m_Rig.AddCanvas("Form", 10);
        var other = m_Rig.AddCanvas("Other", 5);
        UiRig.AddImage("Cover", other.SceneObject, 0, 0, 200, 200);
        var nested = m_Rig.AddCanvas("NestedCanvas", nestedOrder, form.SceneObject, overrideSorting);
        UiRig.AddImage("Nested", nested.SceneObject, 0, 0, 200, 200);

        Assert.Equal(expected, m_Rig.HitAt(0, 0)?.Name);
    }

    [Fact]
    public void CanvasGroupNotBlocking_LetsHitsThrough_UnlessAGroupBelowIgnoresIt()
    {
        var top = m_Rig.AddCanvas("Top", 10);
        var bottom = m_Rig.AddCanvas("Bottom", 0);
        UiRig.AddImage("Below", bottom.SceneObject, 0, 0, 400, 400);
        // The group sits on the canvas object and applies to the graphics below it, so Glass lets
        // the hit pass to the lower canvas.
        top.SceneObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var panel = UiRig.AddImage("Glass", top.SceneObject, 0, 0, 400, 400);
        Assert.Equal("Below", m_Rig.HitAt(0, 0)?.Name);

        var island = UiRig.AddImage("Island", panel.SceneObject, 0, 0, 100, 100);
        // The island's own group ignores the one above it and blocks by default, so the island can
        // be hit again. It reaches 50 units from the centre, and at 150 Glass still lets the hit
        // through.
        island.SceneObject.AddComponent(new CanvasGroup { IgnoreParentGroups = true });
        Assert.Equal("Island", m_Rig.HitAt(0, 0)?.Name);
        Assert.Equal("Below", m_Rig.HitAt(150, 0)?.Name);
    }

    [Fact]
    public void InactiveDisabledAndNonTargets_AreSkipped()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        // Under is drawn first and the other three cover it completely. It can be the result only
        // if each of them is skipped, and each is switched off in a different way.
        var under = UiRig.AddImage("Under", canvas.SceneObject, 0, 0, 400, 400);
        var hidden = UiRig.AddImage("Hidden", canvas.SceneObject, 0, 0, 400, 400);
        var disabled = UiRig.AddImage("Disabled", canvas.SceneObject, 0, 0, 400, 400);
        var label = UiRig.AddImage("Label", canvas.SceneObject, 0, 0, 400, 400);
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        label.RaycastTarget = false;

        Assert.Equal("Under", m_Rig.HitAt(0, 0)?.Name);
        // The parent is the canvas object, so turning it off also takes out Under, which is itself
        // still active.
        under.SceneObject.Parent!.SetActive(false);
        Assert.Null(m_Rig.HitAt(0, 0));
    }

    [Fact]
    public void LocationFilter_LetsHitsThroughItsHole()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        UiRig.AddImage("Button", canvas.SceneObject, 0, 0, 80, 80);
        var mask = UiRig.Add("GuideMask", canvas.SceneObject);
        // The mask fills the canvas and is drawn after the button, so it would take each hit if
        // its filter did not refuse some. The button reaches 40 units from the centre and fits
        // inside the hole.
        mask.RectTransform!.StretchToParent();
        mask.AddComponent(new HoleGraphic());

        Assert.Equal("Button", m_Rig.HitAt(10, 10)?.Name);
        Assert.Equal("GuideMask", m_Rig.HitAt(300, 300)?.Name);
    }

    [Fact]
    public void RectMask_ClipsHitsOutsideTheViewport()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        var background = UiRig.AddImage("Background", canvas.SceneObject, 0, 0, 1000, 1000);
        var viewport = UiRig.Add("Viewport", canvas.SceneObject);
        viewport.RectTransform!.SizeDelta = new Vector2(400, 400);
        viewport.AddComponent(new RectMask2D());
        // The row spans 150 to 350 vertically and the viewport ends at 200. A hit at 180 is on the
        // visible part, while 260 is on the row but clipped, so it falls to the background.
        UiRig.AddImage("Row", viewport, 0, 250, 300, 200);

        Assert.Equal("Row", m_Rig.HitAt(0, 180)?.Name);
        Assert.Equal("Background", m_Rig.HitAt(0, 260)?.Name);
        Assert.NotNull(background);
    }

    [Fact]
    public void ScreenMapping_FollowsTheScaledRootAndTheCanvasCamera()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        UiRig.AddImage("Corner", canvas.SceneObject, -490, -910, 100, 100);

        // Lower-left corner of the window is the lower-left of the 1080x1920 design space.
        Assert.Equal("Corner", m_Rig.Input.EventSystem.Raycaster.Raycast(m_Rig.Scene, new Vector2(5, 5)).SceneObject?.Name);
        // The image is 100 design units wide, which is 50 px in this window, so pixel 60 is
        // already past it.
        Assert.False(m_Rig.Input.EventSystem.Raycaster.Raycast(m_Rig.Scene, new Vector2(60, 60)).IsValid);

        // A screen-space camera canvas maps through the camera's own pixel size.
        var camera = new SceneObject("UICamera").AddComponent(new Camera { PixelWidth = 1080, PixelHeight = 1920 });
        // At 1080x1920 the camera has one pixel per design unit, so the image now covers 100 px
        // from the corner. Pixel 90 hits it, though it would miss at the window's scale of two
        // units per pixel.
        canvas.WorldCamera = camera;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Assert.Equal("Corner", m_Rig.Input.EventSystem.Raycaster.Raycast(m_Rig.Scene, new Vector2(90, 90)).SceneObject?.Name);
    }

    [Fact]
    public void CanvasWithoutCamera_IsAboveCameraCanvases_WhateverTheOrder()
    {
        var camera = new SceneObject("UICamera").AddComponent(new Camera { Depth = 1 });
        // Setting WorldCamera puts this canvas behind the one without a camera: its order of 100
        // does not beat the other's 0, nor does the camera's Depth.
        var viaCamera = m_Rig.AddCanvas("ViaCamera", 100);
        viaCamera.WorldCamera = camera;
        var free = m_Rig.AddCanvas("Free", 0);
        UiRig.AddImage("Back", free.SceneObject, 0, 0, 100, 100);
        UiRig.AddImage("Front", viaCamera.SceneObject, 0, 0, 100, 100);
        Assert.Equal("Back", m_Rig.HitAt(0, 0)?.Name);
    }

    [Fact]
    public void RaycastAll_ListsTopmostFirst()
    {
        var high = m_Rig.AddCanvas("High", 2);
        var low = m_Rig.AddCanvas("Low", 1);
        UiRig.AddImage("A", low.SceneObject, 0, 0, 100, 100);
        UiRig.AddImage("B", low.SceneObject, 0, 0, 100, 100);
        UiRig.AddImage("C", high.SceneObject, 0, 0, 100, 100);
        var results = new List<RaycastResult>();
        // Canvas order decides first, which puts C in front. A and B share a canvas, so the later
        // drawn B comes before A.
        m_Rig.Input.EventSystem.Raycaster.RaycastAll(m_Rig.Scene, UiRig.Screen(0, 0), results);
        Assert.Equal(["C", "B", "A"], results.Select(r => r.SceneObject!.Name));
    }

    [Fact]
    public void PointerOverUI_FollowsTheMouseAndFingers()
    {
        var canvas = m_Rig.AddCanvas("Form", 0);
        UiRig.AddImage("Button", canvas.SceneObject, 0, 0, 100, 100);
        var events = m_Rig.Input.EventSystem;
        // Moves the mouse with no button held: hovering is enough for the overload without an
        // argument.
        m_Rig.Move(0, 0);
        m_Rig.Frame();
        Assert.True(events.IsPointerOverGameObject());

        // Finger 0 goes down outside the button, which reaches 50 units from the centre, and
        // finger 1 inside it. Finger 2 was never pressed and gives false, not an exception.
        m_Rig.Down(300, 300, finger: 0);
        m_Rig.Down(10, 10, finger: 1);
        m_Rig.Frame();
        Assert.False(events.IsPointerOverGameObject(0));
        Assert.True(events.IsPointerOverGameObject(1));
        Assert.False(events.IsPointerOverGameObject(2));
    }
}
