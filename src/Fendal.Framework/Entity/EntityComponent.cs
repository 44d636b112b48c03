/*
 * Turns show requests into live entities and takes them down again. ShowEntity tries the group's
 * pool, then a template already read, then a template load; the last two pass through
 * LoadDependencies and Build before ending in Show, which enters the entity in _entities. Until
 * then the request sits in _loading, and the later steps compare it by reference, so one dropped
 * or replaced meanwhile comes to nothing. Hide reverses Show and offers the instance to the pool.
 * A group must be added before a show names it.
 */
using System.Text;
using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>
/// The entity service: shows and hides board objects by serial id, in named groups. Showing loads the entity's
/// template through the resource loader with the atlases, sprites and clip files it names, builds an instance
/// under the group's object, creates the logic and shows it; hidden instances are pooled per asset and reused.
/// Entities are stepped once per frame. Failures end in <see cref="ShowEntityFailureEventArgs"/> and a logged
/// warning; the game goes on.
/// </summary>
public sealed class EntityComponent
{
    // Delivered success events, handed out again: effects show many times a second.
    private readonly Stack<ShowEntitySuccessEventArgs> _freeShownEvents = new();
    /// <summary>
    /// May be null; a show that finds neither a pooled instance nor a known template then fails.
    /// </summary>
    private readonly ResourceComponent? _resource;
    /// <summary>
    /// May be null; the outcome of a show is then not announced, though failures are still logged.
    /// </summary>
    private readonly EventComponent? _event;
    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Shown entities by serial id. An id is here or in _loading, not in both: ShowEntity refuses
    /// an id found in either, and Show moves it across.
    /// </summary>
    private readonly Dictionary<int, EntityInstance> _entities = [];
    /// <summary>
    /// Requests not yet shown, by id. Removing one is how a show is cancelled: the callbacks still
    /// run, find their request gone and stop.
    /// </summary>
    private readonly Dictionary<int, ShowRequest> _loading = [];
    /// <summary>
    /// Templates by asset key, added after the first good read and kept, so later shows of the key
    /// skip the read.
    /// </summary>
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    // Shows of a template still being read wait for that one read instead of parsing it again each.
    private readonly Dictionary<string, List<ShowRequest>> _templateLoads = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled through LoadDependencies and read by FindSprite and CollectClipPlayers, which must
    /// build their keys with the same three naming functions.
    /// </summary>
    private readonly TemplateDependencies _dependencies;
    /// <summary>
    /// Snapshot reused by Update, because a logic may show or hide entities while it is stepped and
    /// so change _entities.
    /// </summary>
    private readonly List<EntityInstance> _stepping = [];
    private SceneObject? _instanceRoot;

    public EntityComponent(ResourceComponent? resource = null, EventComponent? events = null)
    {
        _resource = resource;
        _dependencies = new TemplateDependencies(resource);
        _event = events;
        EntityTemplateTypes.Register(TemplateComponentFactories.Shared);
        Templates = new TemplateLoader();
        // The file's bytes are read as UTF-8 text and parsed; OnTemplateLoaded later accepts
        // nothing but an ObjectTemplate.
        resource?.RegisterDecoder(".prefab", (assetName, bytes) => Templates.Parse(assetName, Encoding.UTF8.GetString(bytes)));
    }

    public TemplateLoader Templates { get; }

    /// <summary>The asset key of an atlas a template names.</summary>
    public Func<string, string> AtlasAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/UI/Atlas/{name}.spriteatlas";

    /// <summary>The asset key of a loose sprite a template names (a board sprite).</summary>
    public Func<string, string> SpriteAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/Entities/Sprite/{name}.png";

    /// <summary>The asset key of a clip file a clip player names.</summary>
    public Func<string, string> ClipAssetName { get; set; } = static name => $"Assets/GameMain/GMResources/Entities/Clips/{name}.clips.json";

    /// <summary>Creates the logic of a type; by default its parameterless constructor.</summary>
    public Func<Type, EntityLogic?>? LogicFactory { get; set; }

    /// <summary>The object the group objects live under: the scene's "Entity" root.</summary>
    public SceneObject InstanceRoot => _instanceRoot ??= new SceneObject("Entity");

    /// <summary>Shown entities.</summary>
    public int EntityCount => _entities.Count;

    public int EntityGroupCount => _groups.Count;

    /// <summary>How many times every loaded entity was hidden at once.</summary>
    public int HideAllCount { get; private set; }

    /// <summary>Puts the entity root in the scene (once), so drawing and physics see the entities.</summary>
    public void AttachToScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Compared by reference, so another root that happens to be named "Entity" does not count.
        // A second call with the same scene changes nothing.
        foreach (var root in scene.Roots)
        {
            if (ReferenceEquals(root, InstanceRoot))
            {
                return;
            }
        }

        scene.AddRoot(InstanceRoot);
    }

    public bool HasEntityGroup(string name) => _groups.ContainsKey(name);

    public EntityGroup? GetEntityGroup(string name) => _groups.GetValueOrDefault(name);

    public EntityGroup[] GetAllEntityGroups() => [.. _groups.Values];

    /// <summary>Adds a group keeping up to <paramref name="instanceCapacity"/> hidden instances per asset; false when the name is taken.</summary>
    public bool AddEntityGroup(string name, int instanceCapacity = 16)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCapacity);
        // A taken name leaves the existing group and its capacity as they are.
        if (_groups.ContainsKey(name))
        {
            return false;
        }

        // The group's instances live under this object: Build adds them, and DetachEntity and Hide
        // bring them back after an attachment.
        var obj = new SceneObject("Entity Group - " + name);
        InstanceRoot.AddChild(obj);
        _groups[name] = new EntityGroup(name, instanceCapacity, obj);
        return true;
    }

    /// <summary>
    /// False while the entity is still loading; IsLoadingEntity answers for that stage.
    /// </summary>
    public bool HasEntity(int entityId) => _entities.ContainsKey(entityId);

    public bool IsLoadingEntity(int entityId) => _loading.ContainsKey(entityId);

    public EntityInstance? GetEntity(int entityId) => _entities.GetValueOrDefault(entityId);

    /// <summary>
    /// A copy, so the caller may hide entities while walking it.
    /// </summary>
    public EntityInstance[] GetAllLoadedEntities() => [.. _entities.Values];

    /// <summary>Fills <paramref name="results"/> (cleared first) with the shown entities, without allocating.</summary>
    public void GetAllLoadedEntities(List<EntityInstance> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(_entities.Values);
    }

    /// <summary>The shown entities of an asset.</summary>
    public EntityInstance[] GetEntities(string entityAssetName) =>
        [.. _entities.Values.Where(e => string.Equals(e.EntityAssetName, entityAssetName, StringComparison.Ordinal))];

    /// <summary>How many entities of an asset are shown (and, if asked, still loading), without building a list.</summary>
    public int CountEntities(string entityAssetName, bool includeLoading = false)
    {
        var count = 0;
        foreach (var entity in _entities.Values)
        {
            if (string.Equals(entity.EntityAssetName, entityAssetName, StringComparison.Ordinal))
            {
                count++;
            }
        }

        // An id is in one collection at a time, so nothing counts twice: three shown and two
        // loading give 3, or 5 with includeLoading.
        if (includeLoading)
        {
            foreach (var request in _loading.Values)
            {
                if (string.Equals(request.AssetName, entityAssetName, StringComparison.Ordinal))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Fills <paramref name="results"/> with the shown entities of a group.</summary>
    public void GetEntitiesInGroup(string entityGroupName, List<EntityInstance> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // An unknown group name gives an empty list, not an error.
        results.Clear();
        foreach (var entity in _entities.Values)
        {
            if (string.Equals(entity.EntityGroup.Name, entityGroupName, StringComparison.Ordinal))
            {
                results.Add(entity);
            }
        }
    }

    public int[] GetAllLoadingEntityIds() => [.. _loading.Keys];

    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null)
        where T : EntityLogic => ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    /// <summary>
    /// Shows an entity under a serial id: at once from the pool or a template already read, else after loading.
    /// The success or failure event tells how it ended.
    /// </summary>
    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null)
    {
        // A null logic type throws, while null names become empty strings and an unusable type,
        // unknown group or taken id ends in the failure event.
        ArgumentNullException.ThrowIfNull(entityLogicType);
        entityAssetName ??= string.Empty;
        entityGroupName ??= string.Empty;
        if (!typeof(EntityLogic).IsAssignableFrom(entityLogicType) || entityLogicType.IsAbstract)
        {
            Fail(entityId, entityAssetName, entityGroupName, $"Entity logic type '{entityLogicType.FullName}' is invalid.", userData);
            return;
        }

        if (!_groups.TryGetValue(entityGroupName, out var group))
        {
            Fail(entityId, entityAssetName, entityGroupName, $"Entity group '{entityGroupName}' is not exist.", userData);
            return;
        }

        // A loading id counts as taken, so two requests can't share one. Once HideEntity drops a
        // loading id, it can be used again at once.
        if (_entities.ContainsKey(entityId) || _loading.ContainsKey(entityId))
        {
            Fail(entityId, entityAssetName, entityGroupName, $"Entity id '{entityId}' is already exist.", userData);
            return;
        }

        // A pooled instance shows at once, so it needs no request (effects come from the pool many times a second).
        if (group.TakeFromPool(entityAssetName, entityLogicType) is { } pooled)
        {
            // The duration is 0 because nothing was loaded.
            Show(pooled, entityId, entityAssetName, group, userData, isNew: false, 0f);
            return;
        }

        var request = new ShowRequest(entityId, entityLogicType, entityAssetName, group, priority, userData);
        if (_templates.TryGetValue(entityAssetName, out var known))
        {
            // A template read by an earlier show may still wait for its atlases and clips: wait with it (at once when they are in).
            _loading[entityId] = request;
            LoadDependencies(request, known, 0f);
            return;
        }

        // Checked before the request enters _loading, so this failure leaves the id free.
        if (_resource is null)
        {
            Fail(entityId, entityAssetName, entityGroupName, "There is no resource loader.", userData);
            return;
        }

        // Entered before the load starts: the callbacks ignore a request they can't find here, so
        // a loader answering at once would otherwise have its result dropped.
        _loading[entityId] = request;
        if (_templateLoads.TryGetValue(entityAssetName, out var waiting))
        {
            // The running load keeps the first request's priority; this request's own priority
            // counts only for its dependencies.
            waiting.Add(request);
            return;
        }

        // The list must exist before the load begins, since TemplateArrived and TemplateFailed
        // take the waiters from it. Three shows of one new key start one load and leave a list of
        // three.
        _templateLoads[entityAssetName] = [request];
        LoadTemplate(_resource, request);
    }

    // Its own method: the callbacks' closure would otherwise be made on every show, pooled ones too.
    private void LoadTemplate(ResourceComponent resource, ShowRequest request) =>
        resource.LoadAsset(
            request.AssetName,
            request.Priority,
            new LoadAssetCallbacks(
                (_, asset, duration, _) => TemplateArrived(request.AssetName, asset, duration),
                (_, _, message, _) => TemplateFailed(request.AssetName, message)),
            request);

    /// <summary>
    /// Hands the one loaded asset to each waiting request. The list is taken out of _templateLoads
    /// first, so a show made by an event handler during the loop can't add to the list being
    /// walked.
    /// </summary>
    private void TemplateArrived(string assetName, object asset, float duration)
    {
        if (_templateLoads.Remove(assetName, out var waiting))
        {
            foreach (var request in waiting)
            {
                OnTemplateLoaded(request, asset, duration);
            }
        }
    }

    /// <summary>
    /// Fails the waiting requests one by one. Nothing about the failure is remembered, so a later
    /// show of the key starts a new load.
    /// </summary>
    private void TemplateFailed(string assetName, string message)
    {
        if (_templateLoads.Remove(assetName, out var waiting))
        {
            foreach (var request in waiting)
            {
                OnRequestFailed(request, message);
            }
        }
    }

    /// <summary>Hides a shown entity (and the entities attached to it), or drops one still loading.</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        // Dropping a loading entity fires no event. A load already started runs on, and its
        // callbacks ignore the request.
        if (_loading.Remove(entityId))
        {
            return;
        }

        if (!_entities.TryGetValue(entityId, out var entity))
        {
            Log.Warning("Can not find entity '{0}'.", entityId);
            return;
        }

        Hide(entity, isShutdown: false, userData);
    }

    public void HideEntity(EntityInstance entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        HideEntity(entity.Id, userData);
    }

    public void HideEntity(EntityLogic entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        HideEntity(entity.Entity.Id, userData);
    }

    public void HideAllLoadedEntities()
    {
        // Counts the call even when nothing is shown. Entities still loading are left alone and
        // may appear afterwards.
        HideAllCount++;
        // Walks a copy because Hide changes _entities. A child hidden with its parent earlier in
        // the loop is still in the copy, hence the IsShown check.
        foreach (var entity in _entities.Values.ToArray())
        {
            if (entity.IsShown)
            {
                Hide(entity, isShutdown: false, null);
            }
        }
    }

    /// <summary>
    /// Cancels without events. The template loads and their waiting lists stay, so a new show of
    /// the same key can still join a running load.
    /// </summary>
    public void HideAllLoadingEntities() => _loading.Clear();

    public EntityInstance? GetParentEntity(int childEntityId) => GetEntity(childEntityId)?.Parent;

    /// <summary>
    /// A copy, so the caller may detach while walking it. An unknown id gives an empty array, just
    /// like an entity without children.
    /// </summary>
    public EntityInstance[] GetChildEntities(int parentEntityId) => GetEntity(parentEntityId) is { } parent ? [.. parent.Children] : [];

    /// <summary>
    /// Attaches a shown entity to another under the parent's child at <paramref name="parentTransformPath"/> (none:
    /// its root), keeping where it is in the world. An entity attached elsewhere is detached first.
    /// </summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath = null, object? userData = null)
    {
        if (childEntityId == parentEntityId)
        {
            Log.Warning("Can not attach entity '{0}' to itself.", childEntityId);
            return;
        }

        // Both must be shown already: GetEntity does not find an entity still loading, so it is
        // refused with the same warning as an unknown id.
        if (GetEntity(childEntityId) is not { } child || GetEntity(parentEntityId) is not { } parent)
        {
            Log.Warning("Can not attach entity '{0}' to entity '{1}'.", childEntityId, parentEntityId);
            return;
        }

        var at = string.IsNullOrEmpty(parentTransformPath) ? parent.Handle : parent.Handle.Find(parentTransformPath);
        if (at is null)
        {
            Log.Warning("Can not find transform path '{0}' on entity '{1}'.", parentTransformPath, parentEntityId);
            return;
        }

        AttachEntity(child, parent, at.Transform, userData);
    }

    public void AttachEntity(EntityInstance childEntity, EntityInstance parentEntity, Transform parentTransform, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(childEntity);
        ArgumentNullException.ThrowIfNull(parentEntity);
        ArgumentNullException.ThrowIfNull(parentTransform);
        // Walks up from the new parent. With A attached to B and B to C, attaching C under A meets
        // C on the way and is refused; such a loop would make Hide recurse without end.
        for (var p = parentEntity; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, childEntity))
            {
                Log.Warning("Can not attach entity '{0}' under its own child '{1}'.", childEntity.Id, parentEntity.Id);
                return;
            }
        }

        // The old parent must lose the child from its list, and both sides get their detach hooks
        // before the attach hooks run.
        if (childEntity.Parent is not null)
        {
            DetachEntity(childEntity, userData);
        }

        // Parent, Children and the scene transform must change together, and before the hooks, so
        // that a hook sees the finished attachment.
        childEntity.Parent = parentEntity;
        parentEntity.Children.Add(childEntity);
        childEntity.Handle.Transform.SetParent(parentTransform, worldPositionStays: true);
        // The child hears first, then the parent. If one hook throws, the other still runs and the
        // attachment stands.
        Contain(childEntity, () => childEntity.Logic.OnAttachTo(parentEntity.Logic, parentTransform, userData));
        Contain(parentEntity, () => parentEntity.Logic.OnAttached(childEntity.Logic, parentTransform, userData));
    }

    public void DetachEntity(int childEntityId, object? userData = null)
    {
        if (GetEntity(childEntityId) is { } child)
        {
            DetachEntity(child, userData);
        }
    }

    /// <summary>Detaches an entity from its parent; it goes back under its group, where it is in the world.</summary>
    public void DetachEntity(EntityInstance childEntity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(childEntity);
        // Hide calls this for every entity it takes down, attached or not, so having no parent is
        // an ordinary case.
        if (childEntity.Parent is not { } parent)
        {
            return;
        }

        // The links are cleared before the hooks run; the parent is kept in a local because the
        // hooks still need it.
        childEntity.Parent = null;
        parent.Children.Remove(childEntity);
        childEntity.Handle.Transform.SetParent(childEntity.EntityGroup.SceneObject.Transform, worldPositionStays: true);
        NotifyDetached(childEntity, parent, userData);
    }

    // Apart, so the hooks' closures are made only for an entity that had a parent, not on every hide.
    private static void NotifyDetached(EntityInstance childEntity, EntityInstance parent, object? userData)
    {
        Contain(childEntity, () => childEntity.Logic.OnDetachFrom(parent.Logic, userData));
        Contain(parent, () => parent.Logic.OnDetached(childEntity.Logic, userData));
    }

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        if (GetEntity(parentEntityId) is { } parent)
        {
            // A copy, as DetachEntity removes each child from this very list.
            foreach (var child in parent.Children.ToArray())
            {
                DetachEntity(child, userData);
            }
        }
    }

    /// <summary>Steps every shown entity: its logic, then its clip players and animators.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // An entity shown during this step is not in the snapshot, so its first update comes with
        // the next call.
        _stepping.Clear();
        _stepping.AddRange(_entities.Values);
        for (var i = 0; i < _stepping.Count; i++)
        {
            var entity = _stepping[i];
            // An entity hidden by one stepped before it is still in the snapshot and must be
            // passed over.
            if (!entity.IsShown)
            {
                continue;
            }

            try
            {
                entity.Logic.OnUpdate(elapseSeconds, realElapseSeconds);
                // The logic may have hidden its own entity, or switched off its object or one
                // above it; clips and animators then don't advance.
                if (!entity.IsShown || !entity.Handle.ActiveInHierarchy)
                {
                    continue;
                }

                var players = entity.ClipPlayers;
                for (var p = 0; p < players.Count; p++)
                {
                    players[p].Update(elapseSeconds);
                }

                var animators = entity.Instance.Animators;
                for (var a = 0; a < animators.Count; a++)
                {
                    animators[a].Update(elapseSeconds);
                }
            }
            catch (Exception ex)
            {
                // One faulty entity must not stop the frame.
                Log.Fault(ex, $"Update of entity '{entity.Id}' ({entity.EntityAssetName}) failed: {ex.Message}");
            }
        }

        // Emptied so the list does not keep hidden entities alive between frames.
        _stepping.Clear();
    }

    private void OnTemplateLoaded(ShowRequest request, object asset, float duration)
    {
        // The id alone is not enough: id 7 may have been hidden while loading and then asked for
        // again, and the old request must not complete the new one. Returning here also skips the
        // caching below.
        if (!_loading.TryGetValue(request.EntityId, out var current) || !ReferenceEquals(current, request))
        {
            return;
        }

        if (asset is not ObjectTemplate template)
        {
            OnRequestFailed(request, $"Asset '{request.AssetName}' is not an object template.");
            return;
        }

        // Requests that waited on one load each arrive with the same asset; the first adds it and
        // the others change nothing.
        _templates.TryAdd(request.AssetName, template);
        LoadDependencies(request, template, duration);
    }

    /// <summary>
    /// Pairs each asset key the template needs with a function that turns the loaded asset into the
    /// wanted form, or null if it is of another kind. The duration is only passed along, so it
    /// covers the template's load and not the wait for these dependencies.
    /// </summary>
    private void LoadDependencies(ShowRequest request, ObjectTemplate template, float duration)
    {
        var keys = new List<(string Key, Func<object, object?> Accept)>();
        foreach (var atlas in template.Atlases)
        {
            keys.Add((AtlasAssetName(atlas), static a => a as SpriteAtlas));
        }

        foreach (var sprite in template.LooseSprites)
        {
            keys.Add((SpriteAssetName(sprite), static a => a is Texture texture ? Sprite.FromTexture(texture) : a as Sprite));
        }

        foreach (var clipSet in ClipSetNames(template.Root))
        {
            var key = ClipAssetName(clipSet);
            keys.Add((key, a => ReadClipSet(clipSet, a)));
        }

        // Build gets the list of problems and fails the request if it has any entry.
        _dependencies.Load(keys, request.Priority, request, problems => Build(request, template, problems, duration));
    }

    /// <summary>
    /// Makes the instance, checks its clips, creates the logic and hands over to Show. A failure on
    /// the way goes through OnRequestFailed, before anything is entered in _entities or under the
    /// group.
    /// </summary>
    private void Build(ShowRequest request, ObjectTemplate template, List<string> problems, float duration)
    {
        // Checked again, since the request may have been dropped or replaced while its
        // dependencies loaded.
        if (!_loading.TryGetValue(request.EntityId, out var current) || !ReferenceEquals(current, request))
        {
            return;
        }

        // FindSprite only looks up what is already loaded, so this must come after
        // LoadDependencies has finished.
        var instance = TemplateInstance.Create(template, FindSprite, null, Templates.Factories);
        // Warnings are logged and the show goes on, unlike the ErrorMessage checked below.
        foreach (var warning in instance.Warnings)
        {
            Log.Warning(warning);
        }

        var clipProblems = new List<string>();
        var players = new List<ClipPlayer>();
        CollectClipPlayers(instance.Root, players, clipProblems);
        // The causes are gathered into one message, parted by "; ", so a template with two missing
        // clip files reports both at once.
        if (instance.ErrorMessage is not null || clipProblems.Count > 0 || problems.Count > 0)
        {
            var all = new List<string>();
            if (instance.ErrorMessage is { } error)
            {
                all.Add(error);
            }

            all.AddRange(clipProblems);
            all.AddRange(problems);
            OnRequestFailed(request, $"Entity '{request.AssetName}': {string.Join("; ", all)}");
            return;
        }

        EntityLogic? logic;
        try
        {
            // A factory may return null to refuse a type; that ends in the same failure as a
            // constructor that can't be called.
            logic = LogicFactory is { } factory ? factory(request.LogicType) : (EntityLogic?)Activator.CreateInstance(request.LogicType);
        }
        catch (Exception ex) when (ex is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            logic = null;
            problems.Add(ex.Message);
        }

        if (logic is null)
        {
            // Earlier problems have already ended the build, so the list holds at most the
            // constructor's message. With a null from the factory it is empty, and TrimEnd drops
            // the space left behind.
            OnRequestFailed(request, $"Entity '{request.AssetName}': can not create logic '{request.LogicType.FullName}'. {string.Join("; ", problems)}".TrimEnd());
            return;
        }

        instance.Root.AddComponent(logic);
        var entity = new EntityInstance(request.AssetName, request.Group, instance, logic);
        entity.ClipPlayers.AddRange(players);
        // Must be set before Show, whose hooks may ask the logic for its entity.
        logic.Entity = entity;
        // Placed under the group before Show, which takes a new instance away from this parent if
        // a hook throws.
        request.Group.SceneObject.AddChild(instance.Root);
        Show(entity, request.EntityId, request.AssetName, request.Group, request.UserData, isNew: true, duration);
    }

    /// <summary>
    /// Common end of pooled and newly built shows. The entity is registered and active before its
    /// hooks run, so a hook can find it through GetEntity; if one throws, the registration is
    /// undone and the show fails.
    /// </summary>
    private void Show(EntityInstance entity, int entityId, string assetName, EntityGroup group, object? userData, bool isNew, float duration)
    {
        // Does nothing for a pooled show, which was not entered in _loading.
        _loading.Remove(entityId);
        entity.Id = entityId;
        entity.IsShown = true;
        _entities[entity.Id] = entity;
        group.EntityCount++;
        entity.Handle.SetActive(true);
        try
        {
            // OnInit runs only for a newly built instance, OnShow on each show, so state that must
            // start afresh after pooling belongs in OnShow.
            if (isNew)
            {
                entity.Logic.OnInit(userData);
            }

            entity.Logic.OnShow(userData);
            // Default clips start after OnShow, and again each time a pooled instance is shown.
            foreach (var player in entity.ClipPlayers)
            {
                player.PlayDefault();
            }
        }
        catch (Exception ex)
        {
            Log.Fault(ex, $"Show entity '{entity.Id}' ({entity.EntityAssetName}) failed: {ex.Message}");
            // OnHide is not called for an entity whose show failed.
            RemoveShown(entity);
            entity.Handle.SetActive(false);
            // A new instance is thrown away, as its OnInit may not have finished; a pooled one
            // goes back unless the group refuses it.
            if (isNew)
            {
                entity.Handle.Parent?.RemoveChild(entity.Handle);
            }
            else if (!group.ReturnToPool(entity))
            {
                entity.Handle.Parent?.RemoveChild(entity.Handle);
            }

            Fail(entityId, assetName, group.Name, ex.Message, userData);
            return;
        }

        if (_event is { } bus)
        {
            // Reset refills a used event for another show, so a listener must copy what it needs
            // and not keep the event object after handling it.
            var shown = _freeShownEvents.TryPop(out var free)
                ? free.Reset(entity, duration, userData)
                : new ShowEntitySuccessEventArgs(entity, duration, userData) { Free = _freeShownEvents };
            bus.Fire(this, shown);
        }
    }

    private void Hide(EntityInstance entity, bool isShutdown, object? userData)
    {
        if (!entity.IsShown)
        {
            return;
        }

        // Children are hidden first, while their parent is still shown. The copy is needed because
        // each child's Hide detaches it from this list.
        foreach (var child in entity.Children.ToArray())
        {
            Hide(child, isShutdown, userData);
        }

        // Comes before RemoveShown, so the detach hooks run while the entity still counts as
        // shown.
        DetachEntity(entity, userData);
        // Done before OnHide, so a hook that hides the same id again finds no entity and can't
        // start a second pass.
        RemoveShown(entity);

        // Not through Contain: its closure would be made on every hide, and effects hide many times a second.
        try
        {
            entity.Logic.OnHide(isShutdown, userData);
        }
        catch (Exception ex)
        {
            HookFailed(entity, ex);
        }

        entity.Handle.SetActive(false);
        // The object may have been moved elsewhere in the scene without AttachEntity; it must be
        // back under its group before it is pooled.
        if (!ReferenceEquals(entity.Handle.Parent, entity.EntityGroup.SceneObject))
        {
            entity.Handle.Transform.SetParent(entity.EntityGroup.SceneObject.Transform, worldPositionStays: true);
        }

        // An instance the pool refuses is taken out of the scene.
        if (!entity.EntityGroup.ReturnToPool(entity))
        {
            entity.Handle.Parent?.RemoveChild(entity.Handle);
        }
    }

    /// <summary>
    /// Keeps IsShown, _entities and the group's count in step, the reverse of what Show sets. The
    /// check stops a second call from lowering the count twice.
    /// </summary>
    private void RemoveShown(EntityInstance entity)
    {
        if (entity.IsShown)
        {
            entity.IsShown = false;
            _entities.Remove(entity.Id);
            entity.EntityGroup.EntityCount--;
        }
    }

    /// <summary>
    /// Logs a throwing hook and returns normally, so the caller's remaining steps still run.
    /// </summary>
    private static void Contain(EntityInstance entity, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            HookFailed(entity, ex);
        }
    }

    private static void HookFailed(EntityInstance entity, Exception ex) =>
        Log.Fault(ex, $"A hook of entity '{entity.Id}' ({entity.EntityAssetName}) failed: {ex.Message}");

    /// <summary>
    /// Ends a request that had entered _loading; one already dropped or replaced is ignored and
    /// fires nothing.
    /// </summary>
    private void OnRequestFailed(ShowRequest request, string message)
    {
        if (!_loading.TryGetValue(request.EntityId, out var current) || !ReferenceEquals(current, request))
        {
            return;
        }

        // The id is freed before the event fires, so a handler may show it again at once.
        _loading.Remove(request.EntityId);
        Fail(request.EntityId, request.AssetName, request.Group.Name, message, request.UserData);
    }

    /// <summary>
    /// Logs even without an event bus. It does not touch _loading; OnRequestFailed clears that
    /// entry before calling here.
    /// </summary>
    private void Fail(int entityId, string assetName, string groupName, string message, object? userData)
    {
        Log.Warning("Show entity failure, asset name '{0}', error message '{1}'.", assetName, message);
        _event?.Fire(this, new ShowEntityFailureEventArgs(entityId, assetName, groupName, message, userData));
    }

    /// <summary>
    /// A reference with an atlas is looked up in that atlas only, one without as a loose sprite.
    /// The result is null when the asset is not there or is of another kind.
    /// </summary>
    private Sprite? FindSprite(SpriteReference reference)
    {
        if (reference.Atlas is { } atlas)
        {
            return _dependencies.Get(AtlasAssetName(atlas)) is SpriteAtlas spriteAtlas ? spriteAtlas.GetSprite(reference.Name) : null;
        }

        return _dependencies.Get(SpriteAssetName(reference.Name)) as Sprite;
    }

    /// <summary>
    /// Takes a set already parsed, UTF-8 bytes or text; another kind of asset gives null.
    /// </summary>
    private static ClipSet? ReadClipSet(string name, object asset) => asset switch
    {
        ClipSet set => set,
        byte[] bytes => ClipSet.Parse(name, Encoding.UTF8.GetString(bytes)),
        string text => ClipSet.Parse(name, text),
        _ => null,
    };

    /// <summary>
    /// Collects the clip files from the template's nodes before an instance exists, so they can be
    /// loaded by the time CollectClipPlayers needs them. Each name is kept once: two players naming
    /// "walk" give one file to load.
    /// </summary>
    private static List<string> ClipSetNames(TemplateNode root)
    {
        var names = new List<string>();
        Visit(root);
        return names;

        void Visit(TemplateNode node)
        {
            foreach (var component in node.Components)
            {
                if (string.Equals(component.Type, EntityTemplateTypes.ClipPlayerType, StringComparison.Ordinal)
                    && TemplateJson.GetString(component.Data, "clips") is { Length: > 0 } name
                    && !names.Contains(name, StringComparer.Ordinal))
                {
                    names.Add(name);
                }
            }

            foreach (var child in node.Children)
            {
                Visit(child);
            }
        }
    }

    /// <summary>
    /// Gathers the clip players of the whole subtree and gives each its clips. Problems are added
    /// to the list instead of ending the walk, so Build can report them together.
    /// </summary>
    private void CollectClipPlayers(SceneObject node, List<ClipPlayer> players, List<string> problems)
    {
        foreach (var component in node.Components)
        {
            if (component is not ClipPlayer player)
            {
                continue;
            }

            players.Add(player);
            // A player that names no clip file is still collected and stepped, but gets no clips
            // here.
            if (player.ClipSetName is not { } setName)
            {
                continue;
            }

            if (_dependencies.Get(ClipAssetName(setName)) is ClipSet clips)
            {
                // The clips must be set before the default clip is checked against them. A default
                // clip that is missing fails the show now, before PlayDefault would ask for it.
                player.Clips = clips.ClipsFor(player.Variant);
                if (player.DefaultClip is { } clip && !player.HasClip(clip))
                {
                    problems.Add($"clip file '{setName}' has no clip '{clip}' for '{node.Name}'");
                }
            }
            else
            {
                problems.Add($"missing clip file '{setName}' on '{node.Name}'");
            }
        }

        foreach (var child in node.Children)
        {
            CollectClipPlayers(child, players, problems);
        }
    }

    /// <summary>
    /// Compare requests with ReferenceEquals: record equality goes by value, so a repeated show
    /// with the same arguments would pass for the one it replaced.
    /// </summary>
    private sealed record ShowRequest(int EntityId, Type LogicType, string AssetName, EntityGroup Group, int Priority, object? UserData);
}
