/*
 * Drives a scroll view with simulated pointer and wheel input, frame by frame, and reads the
 * result from the content's anchored Y. The constructor builds a 400-tall view over 1200-tall
 * content, which leaves 800 units of travel: Y 0 shows the top (normalized 1) and Y 800 the bottom
 * (normalized 0). Input only queues on the rig until a frame runs, so each helper pairs its moves
 * with frames. xUnit makes a new instance per test case, so the scroll position starts afresh.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Input;

public class ScrollRectTests
{
    private readonly UiRig m_Rig = new();
    private readonly ScrollRect m_Scroll;
    private readonly RectTransform m_Content;

    public ScrollRectTests()
    {
        // A 400x400 masked view over a 1200-tall list whose top starts at the view's top.
        var canvas = m_Rig.AddCanvas("Form", 0);
        var view = UiRig.AddImage("View", canvas.SceneObject, 0, 0, 400, 400).SceneObject;
        view.AddComponent(new RectMask2D());
        var content = UiRig.Add("Content", view);
        m_Content = content.RectTransform!;
        // With both anchors and the pivot at the top centre, SizeDelta is the full size, and a
        // positive Y lifts the content above the view's top edge.
        m_Content.AnchorMin = m_Content.AnchorMax = m_Content.Pivot = new Vector2(0.5f, 1f);
        m_Content.SizeDelta = new Vector2(400, 1200);
        m_Scroll = view.AddComponent(new ScrollRect { Content = m_Content });
    }

    private float ContentY => m_Content.AnchoredPosition.Y;

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_Rig.Frame();
        }
    }

    /// <summary>Presses at y, crosses the drag threshold, then moves by <paramref name="distance"/> in steps of 20.</summary>
    private void DragBy(float distance)
    {
        // The first move of 40 only starts the drag and does not shift the content; the steps
        // after it do. DragBy(100) therefore ends with the pointer at 140 and the content at 100.
        // The pointer stays down, so a caller that needs a release sends Up at distance plus 40.
        // Distances should be multiples of 20, or the last step overshoots.
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        var y = MathF.Sign(distance) * 40f;
        m_Rig.Move(0, y);
        m_Rig.Frame();
        var step = MathF.Sign(distance) * 20f;
        for (var moved = 0f; MathF.Abs(moved) < MathF.Abs(distance); moved += step)
        {
            y += step;
            m_Rig.Move(0, y);
            m_Rig.Frame();
        }
    }

    [Fact]
    public void Drag_MovesTheContentWithThePointer()
    {
        Assert.Equal(1f, m_Scroll.VerticalNormalizedPosition, 3);
        DragBy(100);
        Assert.True(m_Scroll.IsDragging);
        Assert.Equal(100f, ContentY, 2);
        // 1 - 100 / 800 = 0.875.
        Assert.Equal(0.875f, m_Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, m_Content.AnchoredPosition.X);
    }

    [Fact]
    public void ReleaseWhileMoving_GlidesOnThenStopsInsideTheEdges()
    {
        DragBy(200);
        m_Rig.Up(0, 240);
        m_Rig.Frame();
        var released = ContentY;
        Assert.True(m_Scroll.Velocity.Y > 100f);

        Frames(10);
        Assert.True(ContentY > released + 10f);

        // Ten seconds at 60 frames a second, long enough for the glide to die out completely, as
        // the exact zero velocity demands.
        Frames(600);
        Assert.Equal(Vector2.Zero, m_Scroll.Velocity);
        var rest = ContentY;
        Frames(10);
        Assert.Equal(rest, ContentY);
        Assert.InRange(rest, released, 800f);
    }

    [Fact]
    public void PressOnAGlidingList_StopsIt()
    {
        DragBy(200);
        m_Rig.Up(0, 240);
        m_Rig.Frame();
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        // Read after the frame that handles the press, since the glide ends only once that frame
        // has run.
        var held = ContentY;
        Frames(30);
        Assert.Equal(held, ContentY);
    }

    [Theory]
    [InlineData(ScrollMovementType.Elastic)]
    [InlineData(ScrollMovementType.Clamped)]
    [InlineData(ScrollMovementType.Unrestricted)]
    public void PullPastTheTop_FollowsTheMovementType(ScrollMovementType type)
    {
        m_Scroll.MovementType = type;
        DragBy(-300);
        var pulled = ContentY;
        switch (type)
        {
            case ScrollMovementType.Elastic:
                // The elastic pull follows the pointer but lags behind it, so the content lies
                // somewhere short of the full -300.
                Assert.InRange(pulled, -299f, -1f);
                break;
            case ScrollMovementType.Clamped:
                Assert.Equal(0f, pulled, 3);
                break;
            default:
                Assert.Equal(-300f, pulled, 2);
                break;
        }

        // Hold still so the release carries no speed.
        Frames(60);
        m_Rig.Up(0, -340);
        // Three seconds let the elastic list spring back to its top edge; the clamped one never
        // left it.
        Frames(180);
        if (type != ScrollMovementType.Unrestricted)
        {
            Assert.Equal(0f, ContentY, 2);
        }
    }

    [Theory]
    [InlineData(0f, 800f)]
    [InlineData(0.5f, 400f)]
    [InlineData(1f, 0f)]
    public void NormalizedPosition_PlacesTheContent(float normalized, float contentY)
    {
        // Y = (1 - normalized) * 800, so 0.5 gives 400, and reading the property back must invert
        // that.
        m_Scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, ContentY, 2);
        Assert.Equal(normalized, m_Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void DragStartedOnARowButton_ScrollsAndDoesNotClick()
    {
        var clicks = 0;
        // Without inertia the content stays at exactly 100 after the release, which the tap
        // positions below rely on.
        m_Scroll.Inertia = false;
        var row = UiRig.AddImage("Row", m_Content.SceneObject, 0, -100, 400, 200);
        row.SceneObject.RectTransform!.AnchorMin = row.SceneObject.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.SceneObject.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        DragBy(100);
        m_Rig.Up(0, 140);
        m_Rig.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(100f, ContentY, 2);

        // The row now spans 100..300 of the view; its part above the view's top edge is masked.
        m_Rig.Tap(0, 250);
        Assert.Equal(0, clicks);
        m_Rig.Tap(0, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wheel_ScrollsTheListUnderTheMouse_AndStopsAtItsEdges()
    {
        // Over a row (a raycast target inside the content), as a player turns it over a list.
        UiRig.AddImage("Row", m_Content.SceneObject, 0, -100, 400, 200).SceneObject.RectTransform!.AnchorMin = new Vector2(0.5f, 1f);
        // One notch towards the user scrolls 80 units, so -1 and then -2 give 80 and 240. The -50
        // would add 4000 and stops at 800; 4 notches back give 800 - 320 = 480.
        m_Rig.Wheel(0, 100, -1);
        Assert.Equal(80f, ContentY, 2);
        m_Rig.Wheel(0, 100, -2);
        Assert.Equal(240f, ContentY, 2);

        m_Rig.Wheel(0, 100, -50);
        Assert.Equal(800f, ContentY, 2);
        m_Rig.Wheel(0, 100, 4);
        Assert.Equal(480f, ContentY, 2);
        m_Rig.Wheel(0, 100, 50);
        Assert.Equal(0f, ContentY, 2);

        // Beside the view the wheel turns nothing; the list does not drift once it stops.
        m_Rig.Wheel(250, 0, -3);
        Frames(30);
        Assert.Equal(0f, ContentY, 2);
        Assert.Empty(m_Rig.Faults);
    }
}
