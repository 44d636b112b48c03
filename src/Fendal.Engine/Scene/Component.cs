namespace Fendal.Engine;

/// <summary>Behaviour or data attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    /// <summary>The object this component is on; set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public bool Enabled { get; set; } = true;
}
