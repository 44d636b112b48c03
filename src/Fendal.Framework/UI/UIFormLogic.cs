using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// Base of a form's behaviour. Lifecycle, in order: <see cref="OnInit"/> once when the instance is created, then
/// any number of <see cref="OnOpen"/> … <see cref="OnClose"/> rounds; while open, <see cref="OnUpdate"/> every frame,
/// <see cref="OnDepthChanged"/> whenever its group is reordered, <see cref="OnPause"/>/<see cref="OnResume"/> and
/// <see cref="OnCover"/>/<see cref="OnReveal"/> as forms open over it and close again. A closed form keeps its members.
/// </summary>
public abstract class UIFormLogic
{
    private bool _visible;

    /// <summary>The framework's handle of this form; set before <see cref="OnInit"/>.</summary>
    public UIForm UIForm { get; internal set; } = null!;

    public SceneObject SceneObject => UIForm.SceneObject;

    public Transform CachedTransform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether the form is open.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the open form shows; hiding deactivates its scene object.</summary>
    public bool Visible
    {
        get => Available && _visible;
        set
        {
            if (!Available)
            {
                return;
            }

            _visible = value;
            SceneObject.SetActive(value);
        }
    }

    /// <summary>The layer the form's object had when it was created; restored on close.</summary>
    public int OriginalLayer { get; private set; }

    /// <summary>Frame-stepped routines of this form, stepped while it is open and not paused.</summary>
    public RoutineRunner Routines { get; } = new();

    protected internal virtual void OnInit(object? userData) => OriginalLayer = SceneObject.Layer;

    protected internal virtual void OnOpen(object? userData)
    {
        Available = true;
        Visible = true;
    }

    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.Layer = OriginalLayer;
        Visible = false;
        Available = false;
    }

    protected internal virtual void OnPause() => Visible = false;

    protected internal virtual void OnResume() => Visible = true;

    protected internal virtual void OnCover()
    {
    }

    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }
}
