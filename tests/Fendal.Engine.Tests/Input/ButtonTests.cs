/*
 * Drives a Button through simulated pointers and checks when it clicks, shrinks and changes tint.
 * The constructor puts a 200x100 button at the centre of a canvas in a UiRig, and a listener
 * counts clicks in m_Clicks. Tests queue Down, Move and Up in design units, and nothing reaches
 * the button until Frame runs the input system. Asserts on state or clicks therefore follow a
 * Frame or a Tap, which runs two of them.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Input;

public class ButtonTests
{
    private readonly UiRig m_Rig = new();
    private readonly Canvas m_Canvas;
    private readonly Button m_Button;
    private int m_Clicks;

    public ButtonTests()
    {
        m_Canvas = m_Rig.AddCanvas("Form", 0);
        var image = UiRig.AddImage("Ok", m_Canvas.SceneObject, 0, 0, 200, 100);
        m_Button = image.SceneObject.AddComponent(new Button());
        // Counts clicks for the asserts. Tests that add a further listener do so after this one.
        m_Button.OnClick.AddListener(() => m_Clicks++);
    }

    [Fact]
    public void Tap_ClicksOnce_AndShowsPressedScaleOnlyWhileHeld()
    {
        m_Rig.Down(10, 10);
        m_Rig.Frame();
        Assert.True(m_Button.IsPressed);
        Assert.Equal(new Vector3(0.95f), m_Button.SceneObject.Transform.LocalScale);
        Assert.Equal(0, m_Clicks);

        // The release is about 2.8 design units from the press, or 1.4 px, so it still counts as a
        // tap.
        m_Rig.Up(12, 8);
        m_Rig.Frame();
        Assert.Equal(1, m_Clicks);
        Assert.False(m_Button.IsPressed);
        Assert.Equal(Vector3.One, m_Button.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void PressAndReleaseReportedInOneFrame_StillClick()
    {
        // Both events are queued before the first frame. The input state shows the press in one
        // frame and the release in the next, so the click needs the second Frame call.
        m_Rig.Down(0, 0);
        m_Rig.Up(0, 0);
        m_Rig.Frame();
        m_Rig.Frame();
        Assert.Equal(1, m_Clicks);
    }

    /// <summary>
    /// A move of (8, 8) is about 5.7 px and still clicks. A move of 300 units up fails twice over:
    /// it is beyond the threshold and off the button, whose top edge is at 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(8f, 8f, 1)]
    [InlineData(40f, 0f, 0)]
    [InlineData(0f, 300f, 0)]
    public void Release_ClicksOnlyNearThePressAndOnTheButton(float releaseX, float releaseY, int clicks)
    {
        // Design units are half pixels here: a 40-unit move is 20 px, beyond the 10 px threshold.
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        m_Rig.Move(releaseX, releaseY);
        m_Rig.Frame();
        m_Rig.Up(releaseX, releaseY);
        m_Rig.Frame();
        Assert.Equal(clicks, m_Clicks);
        Assert.Equal(Vector3.One, m_Button.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void DragAwayAndBack_DoesNotClick()
    {
        // 60 units are 30 px, past the drag threshold yet still on the button, which reaches 100
        // units to each side. Returning to the start does not revive the click: once a press has
        // become a drag, it stays one.
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        m_Rig.Move(60, 0);
        m_Rig.Frame();
        m_Rig.Move(0, 0);
        m_Rig.Frame();
        m_Rig.Up(0, 0);
        m_Rig.Frame();
        Assert.Equal(0, m_Clicks);
    }

    [Fact]
    public void NotInteractable_NeitherClicksNorShrinks_AndShowsTheDisabledTint()
    {
        m_Button.Interactable = false;
        m_Rig.Tap(0, 0);
        Assert.Equal(0, m_Clicks);
        Assert.Equal(Vector3.One, m_Button.SceneObject.Transform.LocalScale);
        // The disabled look goes into TintColor and leaves the graphic's own Color alone, so
        // enabling the button again brings back its normal look.
        Assert.Equal(Button.DefaultDisabledColor, m_Button.TargetGraphic!.TintColor);
        Assert.Equal(Color.White, m_Button.TargetGraphic.Color);

        m_Button.Interactable = true;
        Assert.Equal(Color.White, m_Button.TargetGraphic.TintColor);
        m_Rig.Tap(0, 0);
        Assert.Equal(1, m_Clicks);
    }

    [Fact]
    public void CanvasGroupNotInteractable_BlocksTheClick_UnlessIgnored()
    {
        var group = m_Canvas.SceneObject.AddComponent(new CanvasGroup { Interactable = false });
        m_Rig.Tap(0, 0);
        Assert.Equal(0, m_Clicks);
        Assert.Equal(Button.DefaultDisabledColor, m_Button.TargetGraphic!.TintColor);

        // A group on the button that ignores its parents cuts it off from the canvas group, which
        // stays not interactable. The new group's own Interactable keeps its default, so the click
        // goes through.
        m_Button.SceneObject.AddComponent(new CanvasGroup { IgnoreParentGroups = true });
        m_Rig.Tap(0, 0);
        Assert.Equal(1, m_Clicks);
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void GroupTurnedOffWhileHeld_RestoresTheButtonAndDropsTheClick()
    {
        var group = m_Canvas.SceneObject.AddComponent(new CanvasGroup());
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        // The group changes while the pointer is down, with no new pointer event. The next frame
        // alone has to undo the press, and the later release must not click.
        group.Interactable = false;
        m_Rig.Frame();
        Assert.False(m_Button.IsPressed);
        Assert.Equal(Vector3.One, m_Button.SceneObject.Transform.LocalScale);
        m_Rig.Up(0, 0);
        m_Rig.Frame();
        Assert.Equal(0, m_Clicks);
    }

    [Fact]
    public void HiddenWhileHeld_ComesBackAtItsNormalSize()
    {
        m_Rig.Down(0, 0);
        m_Rig.Frame();
        // Hides the button while it is pressed and shrunk, so the release arrives when it can no
        // longer be hit. The scale must be back to one even so.
        m_Canvas.SceneObject.SetActive(false);
        m_Rig.Up(0, 0);
        m_Rig.Frame();
        Assert.Equal(Vector3.One, m_Button.SceneObject.Transform.LocalScale);
        Assert.Equal(0, m_Clicks);
    }

    [Fact]
    public void ClickOnAChildLabel_BubblesToTheButton_AndAFaultyListenerIsReported()
    {
        // The label is drawn over the button's centre and takes the hit itself. It has no click
        // handler, so the click goes up to its parent.
        UiRig.AddImage("Label", m_Button.SceneObject, 0, 0, 100, 50);
        // Runs after the counting listener. The exception must end up in the rig's Faults list and
        // not escape from Tap.
        m_Button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        m_Rig.Tap(0, 0);
        Assert.Equal(1, m_Clicks);
        Assert.Single(m_Rig.Faults);
    }

    [Fact]
    public void SecondFinger_ClicksItsOwnButton()
    {
        // This button spans 350 to 450 vertically, clear of the first at -50 to 50, so each finger
        // presses its own. Releasing finger 1 first shows that presses are tracked per finger.
        var other = UiRig.AddImage("Cancel", m_Canvas.SceneObject, 0, 400, 200, 100).SceneObject.AddComponent(new Button());
        var otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);
        m_Rig.Down(0, 0, finger: 0);
        m_Rig.Down(0, 400, finger: 1);
        m_Rig.Frame();
        m_Rig.Up(0, 400, finger: 1);
        m_Rig.Frame();
        Assert.Equal((0, 1), (m_Clicks, otherClicks));
        m_Rig.Up(0, 0, finger: 0);
        m_Rig.Frame();
        Assert.Equal((1, 1), (m_Clicks, otherClicks));
    }
}
