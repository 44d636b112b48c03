using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// Base of an entity's behaviour, a component on the entity's root object (so trigger callbacks of a collider
/// there reach it). Lifecycle, in order: <see cref="OnInit"/> once when the instance is built, then any number of
/// <see cref="OnShow"/> … <see cref="OnHide"/> rounds (the service pools hidden instances, so reset on show what
/// matters); while shown, <see cref="OnUpdate"/> every frame and the attach hooks as entities are attached and detached.
/// </summary>
public abstract class EntityLogic : Component
{
    /// <summary>The framework's handle of this entity; set before <see cref="OnInit"/>.</summary>
    public EntityInstance Entity { get; internal set; } = null!;

    public int Id => Entity.Id;

    public Transform CachedTransform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Whether the entity is shown.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the shown entity's object is active.</summary>
    public bool Visible
    {
        get => Available && SceneObject.ActiveSelf;
        set
        {
            if (Available)
            {
                SceneObject.SetActive(value);
            }
        }
    }

    /// <summary>The layer the template gave the root, restored on every show.</summary>
    public int OriginalLayer { get; private set; }

    /// <summary>The instance was built: find children and components here.</summary>
    protected internal virtual void OnInit(object? userData)
    {
        OriginalLayer = SceneObject.Layer;
    }

    protected internal virtual void OnShow(object? userData)
    {
        Available = true;
        SceneObject.Layer = OriginalLayer;
        SceneObject.SetActive(true);
    }

    /// <summary>The entity is hidden (pooled); <paramref name="isShutdown"/> when the service is closing.</summary>
    protected internal virtual void OnHide(bool isShutdown, object? userData)
    {
        Available = false;
    }

    /// <summary>Another entity was attached to this one, under <paramref name="parentTransform"/>.</summary>
    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
    }

    /// <summary>An attached entity was detached from this one.</summary>
    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData)
    {
    }

    /// <summary>This entity was attached to <paramref name="parentEntity"/>, under <paramref name="parentTransform"/>.</summary>
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
    }

    /// <summary>This entity was detached from its parent.</summary>
    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
    }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }
}
