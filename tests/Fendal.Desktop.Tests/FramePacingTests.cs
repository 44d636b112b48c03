/*
 * Pins how a window's state becomes a frame rate: Showing sorts focus, flags and size into a
 * state, and For turns that and power saving into a step and a draw flag.
 */
namespace Fendal.Desktop.Tests;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(WindowShowing.Focused, false, 60, true)]
    [InlineData(WindowShowing.Focused, true, 30, true)]
    [InlineData(WindowShowing.Unfocused, false, 10, true)]
    [InlineData(WindowShowing.Unfocused, true, 10, true)]
    [InlineData(WindowShowing.Hidden, false, 5, false)]
    [InlineData(WindowShowing.Hidden, true, 5, false)]
    public void For_StepsAndDrawsByWhatThePlayerSees(WindowShowing showing, bool powerSaving, int stepsPerSecond, bool drawn)
    {
        var (step, draw) = FramePacing.For(showing, powerSaving);

        // Rounded because a TimeSpan holds whole ticks: 166667 ticks give 59.9999 steps per
        // second, which a bare cast would cut to 59.
        Assert.Equal(stepsPerSecond, (int)Math.Round(1 / step.TotalSeconds));
        Assert.Equal(drawn, draw);
    }

    /// <summary>
    /// An area of 0 by 0 counts as hidden even while the window is active.
    /// </summary>
    [Theory]
    [InlineData(true, 0u, 540, 960, WindowShowing.Focused)]
    [InlineData(false, 0u, 540, 960, WindowShowing.Unfocused)]
    [InlineData(true, Sdl.WindowMinimized, 540, 960, WindowShowing.Hidden)]
    [InlineData(false, Sdl.WindowHidden, 540, 960, WindowShowing.Hidden)]
    [InlineData(true, 0u, 0, 0, WindowShowing.Hidden)]
    public void Showing_MinimizedOrUnmappedWinsOverFocus(bool active, uint flags, int width, int height, WindowShowing expected) =>
        Assert.Equal(expected, FramePacing.Showing(active, flags, width, height));
}
