using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>Serial ids and the show operations of the board entities, each in its group.</summary>
public static class EntityExtension
{
    public const string MapGroup = "Map";
    public const string ObsGroup = "Obs";
    public const string EffectGroup = "Effect";
    public const string EnemyGroup = "Enemy";

    /// <summary>
    /// Hidden effects kept for reuse. A board of 2,000 animals may have a sparkle over every animal at once (animals
    /// shown together pay together); a pool only keeps what was shown, so room to spare costs nothing on a small board.
    /// </summary>
    public const int EffectPoolCapacity = 4096;


    /// <summary>Ids count down from -1 for the life of the run, so a later entity has a smaller id.</summary>
    public static int GenerateSerialId() => GameRun.Current.NextSerialId();

    public static Entity? GetGameEntity(this EntityComponent entityComponent, int entityId) =>
        entityComponent?.GetEntity(entityId)?.Logic as Entity;

    public static void HideEntity(this EntityComponent entityComponent, Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        ArgumentNullException.ThrowIfNull(entity);
        entityComponent.HideEntity(entity.Entity.Id);
    }

    /// <summary>Attaches to entity <paramref name="ownerId"/> under its child at the path, keeping the world position.</summary>
    public static void AttachEntity(this EntityComponent entityComponent, Entity entity, int ownerId, string parentTransformPath, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        ArgumentNullException.ThrowIfNull(entity);
        entityComponent.AttachEntity(entity.Entity.Id, ownerId, parentTransformPath, userData);
    }

    public static int ShowEnemy(this EntityComponent entityComponent, EnemyEntiyData data) =>
        entityComponent.ShowEntity(typeof(EnemyBaseEntiy), EnemyGroup, 0, data);

    public static int ShowMap(this EntityComponent entityComponent, MapData data) =>
        entityComponent.ShowEntity(typeof(MapEntiy), MapGroup, 50, data);

    public static int ShowObs(this EntityComponent entityComponent, ObstacleData data) =>
        entityComponent.ShowEntity(typeof(ObstacleEntiy), ObsGroup, 50, data);

    public static int ShowBuild(this EntityComponent entityComponent, ObstacleData data) =>
        entityComponent.ShowEntity(typeof(BuildEntiy), ObsGroup, 50, data);

    public static int ShowProp(this EntityComponent entityComponent, PropData data) =>
        entityComponent.ShowEntity(typeof(PropEntiy), ObsGroup, 0, data);

    public static int ShowEffect(this EntityComponent entityComponent, EffectData data) =>
        entityComponent.ShowEntity(typeof(AttackEffect), EffectGroup, 50, data);

    /// <summary>Shows an entity from its entity-table row; returns its id, or 0 when there is nothing to show.</summary>
    public static int ShowEntity(this EntityComponent entityComponent, Type logicType, string entityGroup, int priority, EntityData? data)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        ArgumentNullException.ThrowIfNull(logicType);
        if (data is null)
        {
            Log.Warning("Data is invalid.");
            return 0;
        }

        var row = GameEntry.DataTable.GetDataTable<GMEntityInfo>()?.GetDataRow(data.TypeId);
        if (row is null)
        {
            Log.Warning("Can not load entity id '{0}' from data table.", data.TypeId.ToString(CultureInfo.InvariantCulture));
            return 0;
        }

        EnsureGroups(entityComponent);
        entityComponent.ShowEntity(data.Id, logicType, AssetPaths.Current.Entity(row.AssetName), entityGroup, priority, data);
        return data.Id;
    }

    /// <summary>The board's groups, made on first use.</summary>
    public static void EnsureGroups(EntityComponent entityComponent)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        foreach (var name in (ReadOnlySpan<string>)[MapGroup, ObsGroup, EffectGroup, EnemyGroup])
        {
            if (!entityComponent.HasEntityGroup(name))
            {
                // Every payment shows a one-second sparkle: a full board has dozens alive, a crowded one hundreds; keep them for reuse.
                entityComponent.AddEntityGroup(name, string.Equals(name, EffectGroup, StringComparison.Ordinal) ? EffectPoolCapacity : 16);
            }
        }
    }
}
