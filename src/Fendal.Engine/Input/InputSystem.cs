namespace Fendal.Engine;

/// <summary>
/// The input of one run: the pointer state the host feeds and the event system that routes it to the UI.
/// <see cref="Update(Scene, float, bool)"/> runs once per frame before the game reads any input.
/// </summary>
public sealed class InputSystem
{
    public InputSystem()
    {
        State = new InputState();
        EventSystem = new EventSystem(State);
    }

    public InputState State { get; }

    public EventSystem EventSystem { get; }

    /// <summary>
    /// Applies the pointers the host reported, routes them to the scene's UI and steps buttons and scroll views in
    /// real time, so a paused game still scrolls its screens.
    /// </summary>
    public void Update(Scene scene, float realElapseSeconds, bool multiTouchEnabled)
    {
        State.MultiTouchEnabled = multiTouchEnabled;
        State.BeginFrame();
        EventSystem.Process(scene, realElapseSeconds);
    }

    /// <summary>As <see cref="Update(Scene, float, bool)"/>, with the window size the drawing uses.</summary>
    public void Update(Scene scene, float realElapseSeconds, bool multiTouchEnabled, int screenWidth, int screenHeight)
    {
        State.SetScreenSize(screenWidth, screenHeight);
        State.MultiTouchEnabled = multiTouchEnabled;
        State.BeginFrame();
        EventSystem.Process(scene, realElapseSeconds);
    }
}
