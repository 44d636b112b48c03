namespace Fendal.Desktop;

/// <summary>What the player can see of the window.</summary>
public enum WindowShowing
{
    /// <summary>In front, with the keyboard.</summary>
    Focused,

    /// <summary>On the screen behind another program.</summary>
    Unfocused,

    /// <summary>Minimized or unmapped: nothing of it is on the screen.</summary>
    Hidden,
}

/// <summary>
/// How often the window steps the game and draws it. An idle game is left open for hours beside other work: in
/// front it runs at 60 frames a second (30 in power-saving mode), behind another window at a rate still smooth
/// enough to glance at, and minimized it draws nothing and steps the game at a low fixed rate, so that it earns,
/// saves and uploads as before.
/// </summary>
internal static class FramePacing
{
    public static readonly TimeSpan FocusedStep = TimeSpan.FromSeconds(1.0 / 60.0);

    public static readonly TimeSpan PowerSavingStep = TimeSpan.FromSeconds(1.0 / 30.0);

    public static readonly TimeSpan UnfocusedStep = TimeSpan.FromSeconds(1.0 / 10.0);

    public static readonly TimeSpan HiddenStep = TimeSpan.FromSeconds(1.0 / 5.0);

    /// <summary>The time between two game steps, and whether each step is drawn.</summary>
    public static (TimeSpan Step, bool Draw) For(WindowShowing showing, bool powerSaving) => showing switch
    {
        WindowShowing.Focused => (powerSaving ? PowerSavingStep : FocusedStep, true),
        WindowShowing.Unfocused => (UnfocusedStep, true),
        _ => (HiddenStep, false),
    };

    /// <summary>What the window's state says the player sees: minimized or hidden wins over focus.</summary>
    public static WindowShowing Showing(bool active, uint sdlFlags, int clientWidth, int clientHeight) =>
        (sdlFlags & (Sdl.WindowHidden | Sdl.WindowMinimized)) != 0 || clientWidth <= 0 || clientHeight <= 0 ? WindowShowing.Hidden
        : active ? WindowShowing.Focused
        : WindowShowing.Unfocused;
}
