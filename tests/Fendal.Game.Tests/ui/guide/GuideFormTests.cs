/*
 * Tests the guide screen over a single test button whose clicks GuideGame counts: which touches
 * the mask lets through, where finger and hint stand, and how the guide ends. The step comes from
 * GuideIndex, and the drag step also reads two board positions from the data node, so tests set
 * these before opening the form. Positions live in canvas, world and screen space, and are brought
 * to screen pixels or canvas units before being compared.
 */
using System.Numerics;
using Fendal.Engine;

namespace Fendal.Game.Tests.Guide;

public sealed class GuideFormTests
{
    /// <summary>
    /// Compares by distance, so small rounding differences in either axis pass; the default allows
    /// half a unit.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void NoTarget_CoversTheScreen_AndTakesEveryTouch()
    {
        using var guide = new GuideGame();
        // This tap before the guide opens proves that the button can be hit, so a count that stays
        // at 1 later is the mask's doing.
        guide.Tap(guide.ScreenOfButton(0, 0));
        Assert.Equal(1, guide.Clicks);

        var form = guide.Open(null);
        var mask = form.m_Mask!;
        var mesh = new MeshBuilder();
        mask.PopulateMesh(mesh);

        Assert.Null(mask.Target);
        // Four vertices make one plain rectangle, with no hole cut in it.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(guide.UIRoot.RectTransform!.Size, mask.RectTransform.Size);
        guide.Tap(guide.ScreenOfButton(0, 0));
        guide.Tap(new Vector2(5, 5));
        Assert.Equal(1, guide.Clicks);
    }

    [Fact]
    public void Target_TouchInTheHoleReachesTheButton_BesideItDoesNot_AndTheFingerPointsAtIt()
    {
        using var guide = new GuideGame();
        var form = guide.Open(guide.Button);
        var mask = form.m_Mask!;

        // Offsets of 0 and (100, -40) from the button's centre must click; 140 to the side or 80
        // up must not. The edge of the open area therefore lies between those values.
        guide.Tap(guide.ScreenOfButton(0, 0));
        guide.Tap(guide.ScreenOfButton(100, -40));
        Assert.Equal(2, guide.Clicks);
        guide.Tap(guide.ScreenOfButton(140, 0));
        guide.Tap(guide.ScreenOfButton(0, 80));
        Assert.Equal(2, guide.Clicks);

        Near(new Vector2(200, -300), mask.MiddlePos);
        Near(guide.ScreenOfButton(0, 0), guide.ScreenOf(form.m_Finger!.RectTransform.Position));
        Assert.Equal(GuideForm.HandClip, form.m_Hand!.CurrentClip?.Name);
        Assert.Equal(1f, form.m_Hand.Speed);
    }

    // The quick-buy button sits at the bottom edge: its hint goes over the finger rather than off the screen.
    [Theory]
    [InlineData(1, "点击打开礼盒", -300f, true)]
    [InlineData(2, "点击购买动物", -850f, false)]
    [InlineData(3, "拖动相同的动物合成", 0f, true)]
    public void EachStep_ShowsItsHintNextToTheFinger_OnTheScreen(int step, string hint, float targetY, bool under)
    {
        using var guide = new GuideGame();
        // Must be set before the form opens, because the step decides which hint is shown.
        PlayerService.Instance.UserData.GuideIndex = step;
        guide.Button.AnchoredPosition = new Vector2(0, targetY);
        var form = guide.Open(guide.Button);

        var text = form.m_Hint!;
        Assert.True(text.SceneObject.ActiveInHierarchy);
        Assert.Equal(hint, text.Value);
        // A negative local height puts the hint under the finger. With the target at -850 there is
        // no room below, so step 2 expects it above.
        Assert.Equal(under, text.RectTransform.LocalPosition.Y < 0f);
        var root = guide.UIRoot.RectTransform!;
        // The text's lower and upper edges, half its height from the middle, are carried through
        // world space into the canvas, where both must lie within the screen.
        var low = root.InverseTransformPoint(text.RectTransform.TransformPoint(new Vector3(0, -text.RectTransform.SizeDelta.Y / 2f, 0)));
        var high = root.InverseTransformPoint(text.RectTransform.TransformPoint(new Vector3(0, text.RectTransform.SizeDelta.Y / 2f, 0)));
        Assert.InRange(low.Y, root.Rect.Min.Y, root.Rect.Max.Y);
        Assert.InRange(high.Y, root.Rect.Min.Y, root.Rect.Max.Y);
    }

    [Fact]
    public void TargetThatMoves_TakesTheHoleAndTheFingerWith_ButAStillOneIsNotRebuilt()
    {
        using var guide = new GuideGame();
        var form = guide.Open(guide.Button);
        var mask = form.m_Mask!;
        var mesh = new MeshBuilder();
        // This first call builds the mesh. After ten frames with a still target, the second call
        // must reuse it, leaving the count at 1.
        mask.PopulateMesh(mesh);
        guide.Game.Frames(10);
        mask.PopulateMesh(mesh);
        Assert.Equal(1, mask.RebuildCount);

        guide.Button.AnchoredPosition = new Vector2(-100, 400);
        guide.Game.Frames(1);

        // One frame is enough for the hole to follow, and its middle is given in the same units as
        // the button's anchored position.
        Near(new Vector2(-100, 400), mask.MiddlePos);
        Near(guide.ScreenOfButton(0, 0), guide.ScreenOf(form.m_Finger!.RectTransform.Position));
        guide.Tap(guide.ScreenOfButton(0, 0));
        Assert.Equal(1, guide.Clicks);
    }

    [Theory]
    [InlineData(1, 20004)]
    [InlineData(2, 20005)]
    [InlineData(3, 20006)]
    public void NextGuide_SendsItsAnalyticsAndClosesTheGuide(int step, int analytics)
    {
        using var guide = new GuideGame();
        var bus = guide.Game.App.Services.Event;
        // The count before opening is the baseline: the open guide adds one handler, and closing
        // must take it away again.
        var handlers = bus.Count(UIEventArgs.EventId);
        var form = guide.Open(guide.Button);
        Assert.Equal(handlers + 1, bus.Count(UIEventArgs.EventId));

        bus.Fire(this, new UIEventArgs(UIEventType.UpdateGold));
        guide.Game.Frames(2);
        Assert.True(guide.UI.HasUIForm(UIFormId.GuideForm));

        bus.Fire(this, new UIEventArgs(UIEventType.NextGuide, step));
        guide.Game.Frames(2);

        // Exactly one of the three step events may be sent; other analytics ids are ignored.
        Assert.Equal([analytics], guide.Game.AnalyticsIds().Where(id => id is >= 20004 and <= 20006));
        Assert.False(guide.UI.HasUIForm(UIFormId.GuideForm));
        Assert.True(form.IsLeave);
        Assert.Equal(handlers, bus.Count(UIEventArgs.EventId));

        // The next step's guide opens on the same, recycled screen and still takes the touches beside its hole.
        Assert.Same(form, guide.Open(guide.Button));
        // The tap 200 units above the centre must be stopped and the one in the middle let
        // through, so the total is 1.
        guide.Tap(guide.ScreenOfButton(0, 200));
        guide.Tap(guide.ScreenOfButton(0, 0));
        Assert.Equal(1, guide.Clicks);
    }

    [Fact]
    public void DragStep_SlidesTheFingerFromTheFirstSlotToTheSecond_InASecondOverAndOver_WithTheHandFrozen()
    {
        using var guide = new GuideGame();
        PlayerService.Instance.UserData.GuideIndex = 3;
        var node = guide.Game.App.Services.DataNode;
        var camera = GameEntry.MainCamera;
        var slot1 = new Vector3(-1.5f, 1f, 0f);
        var slot2 = new Vector3(2f, -0.5f, 0f);
        node.SetData("GuidePos1", slot1);
        node.SetData("GuidePos2", slot2);

        var form = guide.Open(guide.Button);
        var finger = form.m_Finger!.RectTransform;
        var mask = form.m_Mask!.RectTransform;
        var (from, to) = form.DragPath!.Value;

        // The slide's ends lie, on the screen, over the two slots of the board.
        Near(Flat(camera.WorldToScreenPoint(slot1)), guide.ScreenOf(mask.TransformPoint(new Vector3(from, 0))), 1f);
        Near(Flat(camera.WorldToScreenPoint(slot2)), guide.ScreenOf(mask.TransformPoint(new Vector3(to, 0))), 1f);
        Assert.Equal(GuideForm.HandClip, form.m_Hand!.CurrentClip?.Name);
        // Speed 0 freezes the hand's clip though it is set to loop; its time must still be 0 after
        // all the frames below.
        Assert.Equal(0f, form.m_Hand.Speed);
        Assert.True(form.m_Hand.Loop);

        var path = new List<Vector2>();
        // A slide takes 60 frames, so 150 frames are two and a half slides and contain two jumps
        // back to the start.
        for (var i = 0; i < 150; i++)
        {
            guide.Game.Frames(1);
            path.Add(finger.AnchoredPosition);
        }

        var length = Vector2.Distance(from, to);
        // The distances to both ends add up to the path's length only for a point on the line
        // between them; 0.5 allows for rounding.
        Assert.All(path, at => Assert.True(Vector2.Distance(from, at) + Vector2.Distance(at, to) <= length + 0.5f, $"off the path at {at}"));
        // Each value is how much nearer the finger came to the end in one frame. Forward steps are
        // positive, at length / 60 each, and a jump back to the start is negative.
        var steps = path.Zip(path.Skip(1)).Select(p => Vector2.Distance(p.First, to) - Vector2.Distance(p.Second, to)).ToList();
        Assert.Equal(2, steps.Count(d => d < 0f));
        Assert.All(steps.Where(d => d > 0f), d => Assert.Equal(length / 60f, d, 1));
        Assert.Equal(0f, form.m_Hand.Time);

        form.Close();
        // Once the form is closed the finger must stay where it was, so the slide has to stop with
        // it.
        var left = finger.AnchoredPosition;
        guide.Game.Frames(20);
        Assert.Equal(left, finger.AnchoredPosition);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
