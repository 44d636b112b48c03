/*
 * Feeds hand-made mouse samples to DesktopInput and checks what they turn into in the InputState
 * it was built on. One simulated window update is a pair of calls, DesktopInput.Update to take in
 * the sample and then BeginFrame on the state, and the assertions read the state after that pair.
 * State, input and the current sample live as long as one test, so presses, releases and wheel
 * turns come from the difference between successive samples. The column tests pass a GameArea as
 * well, and one theory checks the arithmetic of GameArea.Fit alone.
 */
using Fendal.Engine;
using Microsoft.Xna.Framework.Input.Touch;
using MouseSample = Fendal.Desktop.DesktopInput.MouseSample;
using Vector2 = System.Numerics.Vector2;

namespace Fendal.Desktop.Tests.Input;

public class DesktopInputTests
{
    private readonly InputState m_State = new();
    private readonly DesktopInput m_Input;
    private MouseSample m_Mouse = new(0, 0, false);

    public DesktopInputTests()
    {
        m_Input = new DesktopInput(m_State);
    }

    /// <summary>One window update: a 540x960 client area drawn into a back buffer of the given size.</summary>
    private void Update(int backBufferWidth = 540, int backBufferHeight = 960)
    {
        // The touch collection is empty, so only the mouse can cause a press. The client area
        // stays 540x960, which makes a larger back buffer scale the points.
        m_Input.Update(m_Mouse, new TouchCollection([]), 540, 960, backBufferWidth, backBufferHeight);
        m_State.BeginFrame();
    }

    [Fact]
    public void MousePress_IsFlippedToLowerLeftPixels()
    {
        m_Mouse = new MouseSample(0, 0, true);
        Update();
        Assert.True(m_State.GetMouseButtonDown(0));
        // Points are pixel centres counted from the bottom: 0 + 0.5 across, and 960 - 0.5 = 959.5
        // up.
        Assert.Equal(new Vector2(0.5f, 959.5f), m_State.MousePosition);

        m_Mouse = new MouseSample(539, 959, true);
        Update(1080, 1920);
        // The back buffer is twice the client size, so (539 + 0.5) * 2 = 1079 and (960 - 959.5) *
        // 2 = 1.
        Assert.Equal(new Vector2(1079f, 1f), m_State.MousePosition);
        Assert.Equal(1920, m_State.ScreenHeight);

        m_Mouse = m_Mouse with { LeftPressed = false };
        Update();
        Assert.True(m_State.GetMouseButtonUp(0));
    }

    [Fact]
    public void InjectedClick_TakesTheMousePath_AndAnIdleRealMouseDoesNotUndoIt()
    {
        Update();
        m_Input.InjectMouse(100, 200, leftPressed: true);
        Update();
        Assert.True(m_State.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100.5f, 759.5f), m_State.MousePosition);

        // The real mouse reads unchanged (released) meanwhile: the injected press holds.
        Update();
        Assert.True(m_State.GetMouseButton(0));

        m_Input.InjectMouse(100, 200, leftPressed: false);
        Update();
        Assert.True(m_State.GetMouseButtonUp(0));
    }

    [Fact]
    public void InjectedPressAndReleaseBeforeOneUpdate_StillShowBoth()
    {
        // Both changes arrive before any update. The press has to show in the first update and the
        // release in the second, or a fast click would be lost.
        m_Input.InjectMouse(10, 10, leftPressed: true);
        m_Input.InjectMouse(10, 10, leftPressed: false);
        Update();
        Assert.True(m_State.GetMouseButtonDown(0));
        Update();
        Assert.True(m_State.GetMouseButtonUp(0));
    }

    /// <summary>
    /// The column is 9:16. At 1280x720 it is 720 * 9 / 16 = 405 wide and starts at (1280 - 405) / 2
    /// = 437.5, cut to 437. A window narrower than 9:16, such as 400x1000, is used whole.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(720, 720, 157, 0, 405, 720)]
    [InlineData(400, 1000, 0, 0, 400, 1000)]
    public void AWindowWiderThanAPhone_DrawsTheGameInACentredColumn(int width, int height, int x, int y, int areaWidth, int areaHeight) =>
        Assert.Equal(new GameArea(x, y, areaWidth, areaHeight), GameArea.Fit(width, height));

    [Fact]
    public void InAColumn_PointsAreTheColumnsOwn_AndAPressBesideItIsDropped()
    {
        var area = GameArea.Fit(1280, 720);
        void Wide(MouseSample mouse)
        {
            m_Input.Update(mouse, new TouchCollection([]), 1280, 720, 1280, 720, area);
            m_State.BeginFrame();
        }

        Wide(new MouseSample(100, 300, true));
        Assert.False(m_State.GetMouseButtonDown(0));
        // The column spans x 437 to 841. The button went down outside it, so sliding in while it
        // is held must not count as a press, nor letting go as a release.
        Wide(new MouseSample(500, 300, true));
        Assert.False(m_State.GetMouseButtonDown(0));
        Wide(new MouseSample(500, 300, false));
        Assert.False(m_State.GetMouseButtonUp(0));

        // The first pixel of the column becomes 0.5 in the column's own coordinates, and the
        // screen size is the column's 405x720, not the window's.
        Wide(new MouseSample(437, 0, true));
        Assert.True(m_State.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(0.5f, 719.5f), m_State.MousePosition);
        Assert.Equal((405, 720), (m_State.ScreenWidth, m_State.ScreenHeight));
        Wide(new MouseSample(437, 0, false));
        Assert.True(m_State.GetMouseButtonUp(0));
    }

    [Fact]
    public void TheWheelsRunningTotal_BecomesNotchesOverTheGame_AndItsStartIsNoTurn()
    {
        m_Mouse = new MouseSample(270, 480, false, Wheel: 600);
        Update();
        Assert.Equal(Vector2.Zero, m_State.ScrollDelta);

        // The total falls from 600 to 240, and -360 at 120 per notch is -3 notches.
        m_Mouse = m_Mouse with { Wheel = 240 };
        Update();
        Assert.Equal(new Vector2(0f, -3f), m_State.ScrollDelta);
        Update();
        Assert.Equal(Vector2.Zero, m_State.ScrollDelta);

        m_Mouse = m_Mouse with { Wheel = 360 };
        Update();
        Assert.Equal(new Vector2(0f, 1f), m_State.ScrollDelta);
    }

    [Fact]
    public void TheWheelBesideTheColumn_TurnsNothing()
    {
        var area = GameArea.Fit(1280, 720);
        void Wide(MouseSample mouse)
        {
            m_Input.Update(mouse, new TouchCollection([]), 1280, 720, 1280, 720, area);
            m_State.BeginFrame();
        }

        Wide(new MouseSample(100, 300, false, Wheel: 0));
        Wide(new MouseSample(100, 300, false, Wheel: -240));
        Assert.Equal(Vector2.Zero, m_State.ScrollDelta);
        // The turn made beside the column is dropped, but its total is still remembered: from -240
        // to -360 is one notch, not three.
        Wide(new MouseSample(600, 300, false, Wheel: -360));
        Assert.Equal(new Vector2(0f, -1f), m_State.ScrollDelta);
    }
}
