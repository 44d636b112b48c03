using System.Numerics;

namespace Fendal.Engine.Tests.Input;

/// <summary>
/// A 540x960 window over a 1080x1920 design space (two design units per pixel), centred at the origin, with the
/// input system that routes pointers to it.
/// </summary>
internal sealed class UiRig
{
    public UiRig()
    {
        Scene = new Scene("Test");
        Root = new SceneObject("UI Form Instances", isUI: true);
        Root.RectTransform!.SizeDelta = new Vector2(1080, 1920);
        Root.AddComponent(new CanvasScaler());
        Scene.AddRoot(Root);
        Input.State.SetScreenSize(540, 960);
        Input.EventSystem.Fault += ex => Faults.Add(ex);
    }

    public Scene Scene { get; }

    public SceneObject Root { get; }

    public InputSystem Input { get; } = new();

    public List<Exception> Faults { get; } = [];

    public bool MultiTouch { get; set; } = true;

    /// <summary>The screen pixel over a design point (origin at the centre of the window).</summary>
    public static Vector2 Screen(float x, float y) => (new Vector2(x, y) + new Vector2(540, 960)) / 2f;

    public Canvas AddCanvas(string name, int sortingOrder, SceneObject? parent = null, bool overrideSorting = false)
    {
        var node = Add(name, parent ?? Root);
        node.RectTransform!.StretchToParent();
        return node.AddComponent(new Canvas { SortingOrder = sortingOrder, OverrideSorting = overrideSorting });
    }

    public static SceneObject Add(string name, SceneObject parent)
    {
        var node = new SceneObject(name, isUI: true);
        parent.AddChild(node);
        return node;
    }

    /// <summary>An image of the given size centred at a design point of its parent's centre.</summary>
    public static Image AddImage(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var node = Add(name, parent);
        node.RectTransform!.AnchoredPosition = new Vector2(x, y);
        node.RectTransform.SizeDelta = new Vector2(width, height);
        return node.AddComponent(new Image());
    }

    public void Frame(float seconds = 1f / 60f) => Input.Update(Scene, seconds, MultiTouch);

    public void Down(float x, float y, int finger = InputState.MousePointerId) => Input.State.PointerDown(finger, Screen(x, y));

    public void Move(float x, float y, int finger = InputState.MousePointerId) => Input.State.PointerMove(finger, Screen(x, y));

    public void Up(float x, float y, int finger = InputState.MousePointerId) => Input.State.PointerUp(finger, Screen(x, y));

    /// <summary>The mouse moves to a design point and its wheel turns there (notches above zero away from the user); one frame.</summary>
    public void Wheel(float x, float y, float notches)
    {
        Move(x, y);
        Input.State.Scroll(new Vector2(0f, notches));
        Frame();
    }

    /// <summary>A press and release at a design point, each in its own frame.</summary>
    public void Tap(float x, float y)
    {
        Down(x, y);
        Frame();
        Up(x, y);
        Frame();
    }

    public SceneObject? HitAt(float x, float y) => Input.EventSystem.Raycaster.Raycast(Scene, Screen(x, y)).SceneObject;
}
