/*
 * Drives EntityComponent through its life cycle: loading a prefab, building an instance, showing,
 * updating, attaching, hiding, and reusing from a pool. Files come from an in-memory source, so a
 * show of an asset not yet loaded finishes only once the main-thread queue is pumped. Success and
 * failure events reach their handlers through EventComponent.Update, which the tests call
 * themselves. WaitShown joins both steps, and RecordingLogic writes down the hooks an entity
 * receives so that their order can be checked.
 */
using System.Numerics;
using System.Text;
using Fendal.Engine;

namespace Fendal.Framework.Tests.Entity;

public sealed class EntityComponentTests
{
    private const string Animal = "Assets/Ent/Animal.prefab";
    private const string Map = "Assets/Ent/Map.prefab";

    /// <summary>
    /// Nested so that lookups by path are exercised: the clip player sits on Control/Body and the
    /// sprite one level below it. The short names "animal" and "Enemy/Enemy0" must resolve to the
    /// full keys added in the constructor, or the build fails.
    /// </summary>
    private const string AnimalJson = """
        { "name": "Animal", "tag": "Enemy", "layer": 5,
          "components": [ { "type": "BoxCollider2D", "size": [1, 1], "isTrigger": true } ],
          "children": [
            { "name": "Control", "children": [
              { "name": "Body", "components": [ { "type": "ClipPlayer", "clips": "animal", "defaultClip": "idle" } ],
                "children": [ { "name": "Sprite", "position": [0, 1, 0],
                                "components": [ { "type": "SpriteRenderer", "sprite": "Enemy/Enemy0" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The Slot child is offset from its parent, so the attach test can tell a kept world position
    /// from a kept local one.
    /// </summary>
    private const string MapJson = """
        { "name": "Map", "children": [ { "name": "Slot", "position": [2, 3, 0] } ] }
        """;

    /// <summary>
    /// Y runs from 0 to 100 over one second, so the time within the loop can be read straight from
    /// the value.
    /// </summary>
    private const string ClipsJson = """
        { "clips": { "idle": { "loop": true, "length": 1, "keys": [ { "t": 0, "y": 0 }, { "t": 1, "y": 100 } ] } } }
        """;

    private readonly MainThreadQueue m_Queue = new();
    private readonly EventComponent m_Event = new();
    private readonly FakeAssetSource m_Source = new();
    private readonly EntityComponent m_Entity;
    /// <summary>
    /// Holds the event objects themselves, in order of delivery. They are handed out again for
    /// later shows, so read them before another show reuses them.
    /// </summary>
    private readonly List<GameEventArgs> m_Events = [];

    /// <summary>
    /// Runs anew for each test case, as xUnit creates a new instance of the class per case. The
    /// assets and the decoder have to be in place before the first show, and the groups have to
    /// exist because a show into an unknown group fails.
    /// </summary>
    public EntityComponentTests()
    {
        m_Source.Add(Animal, Encoding.UTF8.GetBytes(AnimalJson))
            .Add(Map, Encoding.UTF8.GetBytes(MapJson))
            .Add("Assets/GameMain/GMResources/Entities/Sprite/Enemy/Enemy0.png", [1])
            .Add("Assets/GameMain/GMResources/Entities/Clips/animal.clips.json", Encoding.UTF8.GetBytes(ClipsJson))
            .Add("Assets/Ent/Broken.prefab", Encoding.UTF8.GetBytes("""{ "name": "B", "components": [ { "type": "SpriteRenderer", "sprite": "Nope" } ] }"""));
        var resource = new ResourceComponent(m_Source, m_Queue);
        // The decoder ignores the file's content, which is why a single byte is enough for the
        // picture above.
        resource.RegisterDecoder(".png", static (name, _) => new Texture(name, 2, 2, new byte[16]));
        m_Entity = new EntityComponent(resource, m_Event);
        // A capacity of 2 is what the pool test counts on when it hides three entities.
        m_Entity.AddEntityGroup("Enemy", instanceCapacity: 2);
        m_Entity.AddEntityGroup("Map");
        m_Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) => m_Events.Add(e));
        m_Event.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => m_Events.Add(e));
    }

    [Fact]
    public void ShowEntity_LoadsBuildsAndShowsUnderItsGroup()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy", userData: "data");
        // The call returns before the asset is loaded; until the queue is pumped the id counts as
        // loading and not yet as shown.
        Assert.True(m_Entity.IsLoadingEntity(-1));

        var entity = WaitShown(-1);

        Assert.False(m_Entity.IsLoadingEntity(-1));
        Assert.True(m_Entity.HasEntity(-1));
        var logic = Assert.IsType<RecordingLogic>(entity.Logic);
        // OnInit comes before OnShow, and both receive the user data given to ShowEntity.
        Assert.Equal(["init data", "show data"], logic.Log);
        // The tree is the instance root, then one object for each group, then the entities shown
        // in that group.
        Assert.Same(m_Entity.GetEntityGroup("Enemy")!.SceneObject, entity.Handle.Parent);
        Assert.Same(m_Entity.InstanceRoot, entity.Handle.Parent!.Parent);
        Assert.Equal("Entity", m_Entity.InstanceRoot.Name);
        Assert.NotNull(entity.Handle.GetComponent<BoxCollider2D>());
        Assert.NotNull(entity.Handle.Find("Control/Body/Sprite")!.GetComponent<SpriteRenderer>()!.Sprite);
        var success = Assert.IsType<ShowEntitySuccessEventArgs>(Assert.Single(m_Events));
        Assert.Same(entity, success.Entity);
        Assert.Equal("data", success.UserData);
        Assert.Equal([entity], m_Entity.GetAllLoadedEntities());
    }

    [Fact]
    public void Update_StepsLogicAndClipPlayers()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy");
        var entity = WaitShown(-1);
        var body = entity.Handle.Find("Control/Body")!;

        m_Entity.Update(0.5f, 0.5f);

        Assert.Equal(1, ((RecordingLogic)entity.Logic).Updates);
        Assert.Equal("idle", body.GetComponent<ClipPlayer>()!.CurrentClip!.Name);
        // After half a second the clip's y is 50, and the body stands at 0.5: clip positions are
        // in hundredths of a local unit.
        Assert.Equal(0.5f, body.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// A null message means the error text is not pinned for that case, only that a failure is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("NoGroup", Animal, "Entity group 'NoGroup' is not exist.")]
    [InlineData("Enemy", "Assets/Ent/Missing.prefab", null)]
    [InlineData("Enemy", "Assets/Ent/Broken.prefab", "Nope")]
    public void ShowEntity_FailureFiresTheFailureEventAndShowsNothing(string group, string asset, string? message)
    {
        m_Entity.ShowEntity<RecordingLogic>(-7, asset, group, userData: 42);

        // The condition also updates the event component, because m_Events fills only when its
        // handlers are called. Pumping the queue alone would never make the condition true.
        Pump.Until(m_Queue, () => { m_Event.Update(0f, 0f); return m_Events.Count > 0; }, "the failure event");

        var failure = Assert.IsType<ShowEntityFailureEventArgs>(Assert.Single(m_Events));
        Assert.Equal(-7, failure.EntityId);
        Assert.Equal(asset, failure.EntityAssetName);
        Assert.Equal(42, failure.UserData);
        if (message is not null)
        {
            Assert.Contains(message, failure.ErrorMessage, StringComparison.Ordinal);
        }

        Assert.False(m_Entity.HasEntity(-7));
        Assert.False(m_Entity.IsLoadingEntity(-7));
    }

    [Fact]
    public void ShowEntity_TakenIdFailsWithoutTouchingTheShownOne()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy");
        var first = WaitShown(-1);
        // Drops the success event of the first show, so that Assert.Single sees only what the
        // second show causes.
        m_Events.Clear();

        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy");
        // No queue pumping is needed here: the clash of ids is found within the call, and the
        // event waits only for delivery.
        m_Event.Update(0f, 0f);

        Assert.IsType<ShowEntityFailureEventArgs>(Assert.Single(m_Events));
        Assert.Same(first, m_Entity.GetEntity(-1));
        Assert.True(first.Handle.ActiveSelf);
    }

    /// <summary>
    /// Hiding keeps the built object, switched off, in its group's pool. The next show of the same
    /// asset in that group takes it back under a new id.
    /// </summary>
    [Fact]
    public void HideEntity_PoolsTheInstanceAndTheNextShowReusesIt()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy", userData: "a");
        var first = WaitShown(-1);
        var logic = (RecordingLogic)first.Logic;

        m_Entity.HideEntity(-1, "bye");

        Assert.False(m_Entity.HasEntity(-1));
        Assert.False(first.Handle.ActiveSelf);
        Assert.Equal(1, m_Entity.GetEntityGroup("Enemy")!.PooledCount);

        var readsBefore = m_Source.Reads.Count;
        m_Entity.ShowEntity<RecordingLogic>(-2, Animal, "Enemy", userData: "b");
        // Shown as soon as the call returns, since a pooled instance needs no load.
        Assert.True(m_Entity.HasEntity(-2));
        var second = m_Entity.GetEntity(-2)!;
        Assert.Same(first, second);
        Assert.Equal(-2, second.Id);
        Assert.True(second.Handle.ActiveSelf);
        Assert.Equal(readsBefore, m_Source.Reads.Count);
        // There is no "init b": OnInit runs once for an instance, while OnShow and OnHide run on
        // each use.
        Assert.Equal(["init a", "show a", "hide bye", "show b"], logic.Log);
    }

    /// <summary>
    /// With the first entity still shown the pool is empty, so a new instance has to be built. The
    /// template and its assets are in memory by then, so the show is complete on return and the
    /// source sees no new read.
    /// </summary>
    [Fact]
    public void ShowEntity_SecondInstanceOfAKnownAssetIsBuiltWithoutLoadingAgain()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy");
        var first = WaitShown(-1);
        var readsBefore = m_Source.Reads.Count;

        m_Entity.ShowEntity<RecordingLogic>(-2, Animal, "Enemy");

        var second = m_Entity.GetEntity(-2);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(readsBefore, m_Source.Reads.Count);
    }

    [Fact]
    public void HideEntity_BeyondThePoolCapacityDropsTheInstance()
    {
        // All three are shown at the same time, so none can reuse another and three separate
        // instances exist.
        for (var id = -1; id >= -3; id--)
        {
            m_Entity.ShowEntity<RecordingLogic>(id, Animal, "Enemy");
            WaitShown(id);
        }

        var third = m_Entity.GetEntity(-3)!;
        m_Entity.HideAllLoadedEntities();

        Assert.Equal(0, m_Entity.EntityCount);
        Assert.Equal(2, m_Entity.GetEntityGroup("Enemy")!.PooledCount);
        // Counts calls that hide everything, not the entities hidden: three went, yet the count is
        // 1.
        Assert.Equal(1, m_Entity.HideAllCount);
        // The two pooled instances stay under the group's object; the one beyond the capacity is
        // taken out of it.
        Assert.Equal(2, m_Entity.GetEntityGroup("Enemy")!.SceneObject.Children.Count);
        Assert.True(third.Handle.Parent is null || !third.Handle.ActiveSelf);
    }

    /// <summary>
    /// Slot is at (2, 3) in a map placed at (-5, 9) with scale 2, so its world position is (-1,
    /// 15). To remain at world (1, 1) with world scale 1, the animal must get local position (1,
    /// -7) and local scale 0.5. Keeping the local values instead would make it jump and double in
    /// size.
    /// </summary>
    [Fact]
    public void AttachEntity_KeepsTheWorldPositionAndCallsBothHooks_HidingTheParentHidesTheChild()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Map, "Map");
        var map = WaitShown(-1);
        map.Handle.Transform.LocalPosition = new Vector3(-5f, 9f, 0f);
        map.Handle.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        m_Entity.ShowEntity<RecordingLogic>(-2, Animal, "Enemy");
        var animal = WaitShown(-2);
        animal.Handle.Transform.Position = new Vector3(1f, 1f, 0f);

        m_Entity.AttachEntity(-2, -1, "Slot", "u");

        Assert.Same(map.Handle.Find("Slot"), animal.Handle.Parent);
        Assert.Equal(new Vector3(1f, 1f, 0f), animal.Handle.Transform.Position);
        Assert.Equal(1f, animal.Handle.Transform.LossyScale.X, 4);
        // Both sides are told: the child through OnAttachTo and the parent through OnAttached,
        // each with the same user data.
        Assert.Contains("attachTo Map u", ((RecordingLogic)animal.Logic).Log);
        Assert.Contains("attached Animal u", ((RecordingLogic)map.Logic).Log);
        Assert.Same(map, m_Entity.GetParentEntity(-2));
        Assert.Equal([animal], m_Entity.GetChildEntities(-1));

        // From here on the child follows the parent: moving the map by 1 takes the animal from X 1
        // to 2.
        map.Handle.Transform.LocalPosition += new Vector3(1f, 0f, 0f);
        Assert.Equal(2f, animal.Handle.Transform.Position.X, 4);

        // Hiding the parent hides the child too. The child is detached first and goes back under
        // its own group's object, so it is not left hanging below the pooled map.
        m_Entity.HideEntity(-1);

        Assert.False(m_Entity.HasEntity(-2));
        Assert.Same(m_Entity.GetEntityGroup("Enemy")!.SceneObject, animal.Handle.Parent);
        Assert.Contains("detachFrom Map", ((RecordingLogic)animal.Logic).Log);
        Assert.Null(m_Entity.GetParentEntity(-2));
    }

    /// <summary>
    /// A refused attach returns quietly and leaves the tree as it was. Once -2 hangs under -1,
    /// putting -1 under -2 would make each the parent of the other, so that last call must change
    /// nothing.
    /// </summary>
    [Fact]
    public void AttachEntity_RefusesItselfUnknownPathsAndCycles()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Map, "Map");
        var map = WaitShown(-1);
        m_Entity.ShowEntity<RecordingLogic>(-2, Map, "Map");
        var other = WaitShown(-2);

        m_Entity.AttachEntity(-1, -1);
        m_Entity.AttachEntity(-2, -1, "NoSuchChild");
        m_Entity.AttachEntity(-2, -1);
        m_Entity.AttachEntity(-1, -2);

        Assert.Same(map, other.Parent);
        Assert.Null(map.Parent);
        Assert.Same(m_Entity.GetEntityGroup("Map")!.SceneObject, map.Handle.Parent);
    }

    /// <summary>
    /// Hiding an id that is still loading cancels that show alone. The second show of the same
    /// asset is under way at the same time and must still arrive.
    /// </summary>
    [Fact]
    public void HideEntity_WhileLoadingDropsTheShow()
    {
        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy");
        m_Entity.HideEntity(-1);
        m_Entity.ShowEntity<RecordingLogic>(-2, Animal, "Enemy");

        WaitShown(-2);
        // Runs whatever is still queued, so that a late completion of the cancelled show would be
        // noticed by the checks below.
        m_Queue.Drain();

        Assert.False(m_Entity.HasEntity(-1));
        Assert.Equal(1, m_Entity.EntityCount);
    }

    /// <summary>
    /// An exception from OnShow turns into a failure event rather than escaping to the caller. The
    /// entity must also be gone from both the component and its group, or the id would stay taken.
    /// </summary>
    [Fact]
    public void ShowThatThrows_FailsAndLeavesNothingShown()
    {
        m_Entity.ShowEntity<ThrowingLogic>(-1, Animal, "Enemy");

        Pump.Until(m_Queue, () => { m_Event.Update(0f, 0f); return m_Events.Count > 0; }, "the failure event");

        Assert.IsType<ShowEntityFailureEventArgs>(Assert.Single(m_Events));
        Assert.Equal(0, m_Entity.EntityCount);
        Assert.Equal(0, m_Entity.GetEntityGroup("Enemy")!.EntityCount);
    }

    [Fact]
    public void ShownEvents_AreHandedOutAgainOnceDelivered_EachTellingItsOwnShow()
    {
        // Entity and user data are copied while the handler runs, because the same event object
        // may carry another show's values by the time the list is checked. The object itself is
        // kept only to compare identity.
        var told = new List<(object Args, object Entity, object? Data)>();
        m_Event.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            var shown = (ShowEntitySuccessEventArgs)e;
            told.Add((shown, shown.Entity, shown.UserData));
        });

        m_Entity.ShowEntity<RecordingLogic>(-1, Animal, "Enemy", userData: "first");
        var first = WaitShown(-1);

        // Two shows before a delivery need two events; after it the delivered one serves again.
        m_Entity.ShowEntity<RecordingLogic>(-2, Animal, "Enemy", userData: "second");
        m_Entity.ShowEntity<RecordingLogic>(-3, Animal, "Enemy", userData: "third");
        // The asset is already loaded, so both shows have succeeded by now and this one wait
        // delivers both events.
        var second = WaitShown(-2);
        var third = WaitShown(-3);

        Assert.Equal([(first, "first"), (second, "second"), (third, "third")], told.Select(t => (t.Entity, t.Data)));
        // The first event was delivered before the second show, so its object could serve again.
        // The second and third were pending together and needed one each.
        Assert.Same(told[0].Args, told[1].Args);
        Assert.NotSame(told[1].Args, told[2].Args);
    }

    /// <summary>
    /// Pumps the queue until the entity exists, then updates the event component once. When it
    /// returns, handlers have seen the success event, so tests may read m_Events or clear it at
    /// once.
    /// </summary>
    private EntityInstance WaitShown(int id)
    {
        Pump.Until(m_Queue, () => m_Entity.HasEntity(id), $"entity {id} shown");
        m_Event.Update(0f, 0f);
        return m_Entity.GetEntity(id)!;
    }

    /// <summary>
    /// Writes each hook into Log as it is called, in one line with the user data where that
    /// matters. Log belongs to the instance, so after reuse from the pool it still holds the lines
    /// of the earlier show.
    /// </summary>
    private sealed class RecordingLogic : EntityLogic
    {
        public List<string> Log { get; } = [];

        public int Updates { get; private set; }

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            Log.Add($"init {userData}");
        }

        protected internal override void OnShow(object? userData)
        {
            base.OnShow(userData);
            Log.Add($"show {userData}");
        }

        protected internal override void OnHide(bool isShutdown, object? userData)
        {
            // Logged before the base call, the reverse of OnInit and OnShow, so the line is
            // written before the base class does its part of hiding.
            Log.Add($"hide {userData}");
            base.OnHide(isShutdown, userData);
        }

        protected internal override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) =>
            Log.Add($"attachTo {parentEntity.Name} {userData}");

        protected internal override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) =>
            Log.Add($"attached {childEntity.Name} {userData}");

        protected internal override void OnDetachFrom(EntityLogic parentEntity, object? userData) =>
            Log.Add($"detachFrom {parentEntity.Name}");

        protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Updates++;
    }

    /// <summary>
    /// Fails in OnShow, after the asset has loaded and the instance is built, which is the latest
    /// point at which a show can go wrong here.
    /// </summary>
    private sealed class ThrowingLogic : EntityLogic
    {
        protected internal override void OnShow(object? userData) => throw new InvalidOperationException("broken show");
    }
}
