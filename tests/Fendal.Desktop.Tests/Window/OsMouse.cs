using System.Diagnostics;
using Fendal.Desktop.Tests.Rendering;
using Microsoft.Xna.Framework.Input;

namespace Fendal.Desktop.Tests.Window;

/// <summary>
/// The operating system's mouse over a game window, through xdotool: the pointer moves, presses and turns its wheel
/// on the X server, and the game reads it as it reads a player's mouse. Each step waits until the game's reading of the
/// mouse shows it, and a press is then held for several frames, since the window reads the mouse once a frame.
/// </summary>
internal sealed class OsMouse
{
    private const int HoldFrames = 8;

    // A last guard in frames for an event the X server has taken but not yet passed on.
    private const int SeenFrames = 600;
    private readonly LiveWindow m_Live;
    private readonly string m_Window;

    private OsMouse(LiveWindow live, string window)
    {
        m_Live = live;
        m_Window = window;
    }

    /// <summary>Why these tests cannot run here, or null: they need an X display and xdotool (.ci/run installs it).</summary>
    public static string? Missing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No DISPLAY: the window test needs an X server (.ci/run provides one through xvfb-run).";
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "xdotool"))) ? null : "xdotool is not installed.";
    }

    /// <summary>Finds the game's window by a title of its own.</summary>
    public static OsMouse Over(LiveWindow live)
    {
        var title = "Fendal mouse test " + Guid.NewGuid().ToString("N");
        live.Invoke(game => game.Window.Title = title);
        string[] found = [];
        for (var attempt = 0; attempt < 100 && found.Length == 0; attempt++)
        {
            live.Frames(2);
            found = Xdotool([0, 1], "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }

        Assert.True(found.Length == 1, $"xdotool found {found.Length} windows titled {title}");
        return new OsMouse(live, found[0]);
    }

    /// <summary>Moves to a window pixel (top-left, y down) and presses and releases the left button there.</summary>
    public void Press((int X, int Y) at)
    {
        Run("mousemove", "--window", m_Window, $"{at.X}", $"{at.Y}", "mousedown", "1");
        Seen($"the press at {at}", at, pressed: true);
        m_Live.Frames(HoldFrames);
        Run("mouseup", "1");
        Seen($"the release at {at}", at, pressed: false);
        m_Live.Frames(HoldFrames);
    }

    /// <summary>Presses the centre of a UI element.</summary>
    public void Press(Func<FendalGame, Engine.SceneObject> element) => Press(m_Live.Invoke(game => WindowDriver.Element(game, element(game)).Centre));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps a frame or two apart, and lets go.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 12, int framesAtEnd = 2)
    {
        Run("mousemove", "--window", m_Window, $"{from.X}", $"{from.Y}", "mousedown", "1");
        Seen($"the press at {from}", from, pressed: true);
        m_Live.Frames(HoldFrames);
        for (var i = 1; i <= steps; i++)
        {
            (int X, int Y) at = (from.X + ((to.X - from.X) * i / steps), from.Y + ((to.Y - from.Y) * i / steps));
            Run("mousemove", "--window", m_Window, $"{at.X}", $"{at.Y}");
            Seen($"the drag at {at}", at, pressed: true);
            m_Live.Frames(1);
        }

        m_Live.Frames(framesAtEnd);
        Run("mouseup", "1");
        Seen($"the release at {to}", to, pressed: false);
        m_Live.Frames(1);
    }

    /// <summary>Turns the wheel <paramref name="notches"/> times over a window pixel, towards the player (down) or away.</summary>
    public void Wheel((int X, int Y) at, bool down, int notches)
    {
        // A wheel turned notch by notch at one place needs the pointer moved there once.
        var (reading, before) = m_Live.Invoke(game => (Reading(game), Mouse.GetState(game.Window).ScrollWheelValue));
        if (reading != (at.X, at.Y, false))
        {
            Run("mousemove", "--window", m_Window, $"{at.X}", $"{at.Y}");
            Seen($"the pointer at {at}", at, pressed: false);
            before = m_Live.Invoke(game => Mouse.GetState(game.Window).ScrollWheelValue);
        }

        for (var i = 0; i < notches; i++)
        {
            // A wheel notch is a press of button 4 or 5; "click" would sleep a tenth of a second after it.
            var button = down ? "5" : "4";
            Run("mousedown", "--window", m_Window, button, "mouseup", "--window", m_Window, button);
            var turned = before;
            m_Live.Until($"the game reads wheel notch {i + 1} at {at}", game => (turned = Mouse.GetState(game.Window).ScrollWheelValue) != before, SeenFrames);
            before = turned;
            m_Live.Frames(1);
        }
    }

    // The X server passes an event on when it gets to it: on a busy machine that can be frames later. Every step waits
    // until the game's own reading of the mouse shows it, so the frames counted after it are frames the game saw it in.
    private void Seen(string what, (int X, int Y) at, bool pressed) => m_Live.Until(
        "the game reads " + what,
        game => Reading(game) is var (x, y, left) && Math.Abs(x - at.X) <= 1 && Math.Abs(y - at.Y) <= 1 && left == pressed,
        SeenFrames);

    // What the game's input reads: SDL's window mouse, or MonoGame's where SDL's cannot be had.
    private static (int X, int Y, bool Left) Reading(FendalGame game)
    {
        if (SdlMouse.TryRead(out var x, out var y, out var left))
        {
            return (x, y, left);
        }

        var mouse = Mouse.GetState(game.Window);
        return (mouse.X, mouse.Y, mouse.LeftButton == ButtonState.Pressed);
    }

    private static void Run(params string[] args) => Xdotool([0], args);

    private static string Xdotool(int[] success, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();

        // Only a last guard: xdotool ends in milliseconds unless the X server is gone.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end");
        }

        Assert.True(success.Contains(process.ExitCode), $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }
}
