namespace Fendal.Engine;

/// <summary>Behaviour or data attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    /// <summary>The object this component is on; set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                OnEnabledChanged();
            }
        }
    }

    /// <summary>Called after <see cref="Enabled"/> changed, for components that others keep track of.</summary>
    private protected virtual void OnEnabledChanged()
    {
    }
}
