using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// The entity service's handle of one entity: its serial id, asset, group, scene object and logic, and the
/// template instance it was built from. A hidden entity's handle goes back to the pool with its object.
/// </summary>
public sealed class EntityInstance
{
    internal EntityInstance(string assetName, EntityGroup group, TemplateInstance instance, EntityLogic logic)
    {
        EntityAssetName = assetName;
        EntityGroup = group;
        Instance = instance;
        Logic = logic;
    }

    public int Id { get; internal set; }

    public string EntityAssetName { get; }

    public EntityGroup EntityGroup { get; }

    public TemplateInstance Instance { get; }

    public SceneObject Handle => Instance.Root;

    public EntityLogic Logic { get; }

    /// <summary>The clip players of the instance, stepped with the entity.</summary>
    internal List<ClipPlayer> ClipPlayers { get; } = [];

    /// <summary>Whether the entity is shown now.</summary>
    public bool IsShown { get; internal set; }

    internal EntityInstance? Parent { get; set; }

    internal List<EntityInstance> Children { get; } = [];

    public override string ToString() => $"[Entity {Id}] {EntityAssetName}";
}
