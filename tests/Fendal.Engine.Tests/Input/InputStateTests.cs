/*
 * Checks how InputState turns raw pointer events into per-frame state. PointerDown, PointerMove,
 * PointerUp and PointerCancel queue changes, and BeginFrame publishes them, so each test reads
 * state after a BeginFrame. A press and a release of one pointer that arrive together are spread
 * over successive frames, so that neither gets lost. Finger touches also drive mouse button 0, but
 * the mouse is not counted as a touch.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Input;

public class InputStateTests
{
    private readonly InputState m_State = new();

    [Fact]
    public void Phases_FollowPressMoveHoldRelease()
    {
        m_State.PointerDown(0, new Vector2(10, 20));
        m_State.BeginFrame();
        Assert.Equal(PointerPhase.Began, m_State.GetTouch(0).Phase);
        Assert.True(m_State.GetMouseButtonDown(0));

        // The delta is measured from the position of the previous frame: (15, 26) minus (10, 20)
        // gives (5, 6).
        m_State.PointerMove(0, new Vector2(15, 26));
        m_State.BeginFrame();
        var moved = m_State.GetTouch(0);
        Assert.Equal(PointerPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(5, 6), moved.DeltaPosition);
        // GetMouseButtonDown holds for the frame of the press alone, while GetMouseButton lasts as
        // long as the pointer is held.
        Assert.False(m_State.GetMouseButtonDown(0));
        Assert.True(m_State.GetMouseButton(0));

        // No event was queued since the last frame, so the held touch turns Stationary and its
        // delta falls to zero instead of repeating (5, 6).
        m_State.BeginFrame();
        Assert.Equal(PointerPhase.Stationary, m_State.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, m_State.GetTouch(0).DeltaPosition);

        // A lifted touch stays listed for one more frame as Ended, so that readers can see the
        // release. The BeginFrame after that removes it.
        m_State.PointerUp(0, new Vector2(16, 26));
        m_State.BeginFrame();
        Assert.Equal(PointerPhase.Ended, m_State.GetTouch(0).Phase);
        Assert.True(m_State.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(16, 26), m_State.MousePosition);

        m_State.BeginFrame();
        Assert.Equal(0, m_State.TouchCount);
        Assert.False(m_State.GetMouseButton(0));
    }

    /// <summary>
    /// Runs with the mouse and with a finger, as both must follow the same order of phases.
    /// </summary>
    [Theory]
    [InlineData(InputState.MousePointerId)]
    [InlineData(0)]
    public void PressAndReleaseInOneFrame_ShowAsBeganThenEnded(int finger)
    {
        // The move comes before the release, so it is folded into the Began frame, which reports
        // (2, 2). The release and its position (3, 3) wait for the next BeginFrame.
        m_State.PointerDown(finger, new Vector2(1, 1));
        m_State.PointerMove(finger, new Vector2(2, 2));
        m_State.PointerUp(finger, new Vector2(3, 3));

        m_State.BeginFrame();
        Assert.True(m_State.TryGetPointer(finger, out var first));
        Assert.Equal(PointerPhase.Began, first.Phase);
        Assert.Equal(new Vector2(2, 2), first.Position);
        Assert.True(m_State.GetMouseButtonDown(0));
        Assert.False(m_State.GetMouseButtonUp(0));

        m_State.BeginFrame();
        Assert.True(m_State.TryGetPointer(finger, out var second));
        Assert.Equal(PointerPhase.Ended, second.Phase);
        Assert.Equal(new Vector2(3, 3), second.Position);
        Assert.True(m_State.GetMouseButtonUp(0));

        m_State.BeginFrame();
        // The third frame has nothing left to show, so looking the pointer up by its id fails.
        Assert.False(m_State.TryGetPointer(finger, out _));
    }

    [Fact]
    public void ReleaseThenPressInOneFrame_KeepsBoth()
    {
        m_State.PointerDown(InputState.MousePointerId, new Vector2(1, 1));
        m_State.BeginFrame();
        // The same pointer goes up and down again between two frames. Merging the two would look
        // like one unbroken hold, so the release is shown first and the new press a frame later.
        m_State.PointerUp(InputState.MousePointerId, new Vector2(1, 1));
        m_State.PointerDown(InputState.MousePointerId, new Vector2(9, 9));

        m_State.BeginFrame();
        Assert.True(m_State.GetMouseButtonUp(0));
        m_State.BeginFrame();
        Assert.True(m_State.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(9, 9), m_State.MousePosition);
    }

    [Fact]
    public void MultiTouchOff_IgnoresSecondFingerUntilItLifts()
    {
        m_State.MultiTouchEnabled = false;
        m_State.PointerDown(0, new Vector2(1, 1));
        // Finger 0 is already down, so with multi-touch off this press is ignored and the count
        // stays at one.
        m_State.PointerDown(1, new Vector2(50, 50));
        m_State.BeginFrame();
        Assert.Equal(1, m_State.TouchCount);
        Assert.Equal(0, m_State.GetTouch(0).FingerId);

        // The first BeginFrame reports finger 0 as Ended and the second drops it. A count of zero
        // then shows that finger 1, still down and moving, does not take its place.
        m_State.PointerUp(0, new Vector2(1, 1));
        m_State.PointerMove(1, new Vector2(60, 60));
        m_State.BeginFrame();
        m_State.BeginFrame();
        Assert.Equal(0, m_State.TouchCount);

        // Lifting the ignored finger is not a release, and the next press counts again.
        m_State.PointerUp(1, new Vector2(60, 60));
        // Finger 1 has been lifted and no other finger is down, so this press is accepted as a new
        // touch.
        m_State.PointerDown(1, new Vector2(70, 70));
        m_State.BeginFrame();
        Assert.Equal(1, m_State.TouchCount);
        Assert.Equal(PointerPhase.Began, m_State.GetTouch(0).Phase);
    }

    [Fact]
    public void MultiTouchOn_CountsEveryFingerInPressOrder()
    {
        // Finger 3 goes down before finger 1, so it has index 0: touches are listed by time of
        // press, not by id.
        m_State.PointerDown(3, new Vector2(1, 1));
        m_State.PointerDown(1, new Vector2(2, 2));
        m_State.BeginFrame();
        Assert.Equal(2, m_State.TouchCount);
        Assert.Equal(3, m_State.GetTouch(0).FingerId);
        Assert.Equal(1, m_State.GetTouch(1).FingerId);
        // With two touches the valid indices are 0 and 1. An index equal to the count throws and
        // does not return an empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_State.GetTouch(2));
    }

    [Fact]
    public void Mouse_IsNoTouch_AndHoverMovesThePosition()
    {
        // A mouse move with no button held updates MousePosition but must not start a press.
        m_State.PointerMove(InputState.MousePointerId, new Vector2(30, 40));
        m_State.BeginFrame();
        Assert.Equal(new Vector2(30, 40), m_State.MousePosition);
        Assert.False(m_State.GetMouseButton(0));

        m_State.PointerDown(InputState.MousePointerId, new Vector2(30, 40));
        m_State.BeginFrame();
        // A pressed mouse leaves TouchCount at zero, though GetMouseButtonDown reports it.
        Assert.Equal(0, m_State.TouchCount);
        Assert.True(m_State.GetMouseButtonDown(0));
    }

    [Fact]
    public void Cancel_EndsThePressAsCanceled()
    {
        m_State.PointerDown(0, new Vector2(5, 5));
        m_State.BeginFrame();
        // A cancel carries no position, so the touch keeps its last one, (5, 5). The phase is
        // Canceled and not Ended, which lets readers tell it from a real release.
        m_State.PointerCancel(0);
        m_State.BeginFrame();
        Assert.Equal(PointerPhase.Canceled, m_State.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 5), m_State.GetTouch(0).Position);
    }
}
