using System.Globalization;
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The merge board: it shows the unlocked maps with their animals, boxes and facility, turns presses, drags and
/// releases into events for them, creates animals, drops boxes on a timer and treasure after merges, runs the
/// auto-merge skill and keeps the board's production published.
/// </summary>
public sealed class ArcadeGame : GameBase
{
    public const int DropBoxTypeId = 2001;
    public const int BuildTypeId = 2002;
    public const int MergeEffectTypeId = 4001;

    /// <summary>The burst a drop box opens with.</summary>
    public const int BoxBurstTypeId = 4003;
    public const int PropTypeId = 5001;
    public const int SkillId = 1;
    public const float PressRayLength = 0.1f;
    public const float SkillSaveSeconds = 1f;

    private static readonly Comparison<MapEnemyInfo> s_ByLevelThenMap = static (a, b) =>
        a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.MapId.CompareTo(b.MapId);

    private readonly List<EntityInstance> m_Animals = [];
    private readonly List<SceneObject> m_SameLevel = [];

    private float gameTime;
    private bool isStart;
    private int enemyNum;
    private SkillInfo? skill;
    private bool skilling;
    private float skillTime;
    private float timeCount;
    private int boxTime;
    private SceneObject? touchGO;
    private List<MapEntiy> mapEntiys = [];
    private int? m_BoxTimer;
    private int m_FailedMaps;

    public override GameMode GameMode => GameMode.Arcade;

    /// <summary>How many maps have finished showing since the board was created.</summary>
    public int LodMapNum { get; private set; }

    /// <summary>How many times the board was started.</summary>
    public int InitializeCount { get; private set; }

    public bool IsStart => isStart;

    /// <summary>Reset on every start; nothing reads it.</summary>
    public float GameTime => gameTime;

    public bool Skilling => skilling;

    public int EnemyNum => enemyNum;

    public IReadOnlyList<MapEntiy> MapEntiys => mapEntiys;

    /// <summary>The small shake of a new highest level, when the player keeps screen shake on.</summary>
    public ScreenShake Shake { get; } = new();

    /// <summary>The animal under the finger, if any.</summary>
    public SceneObject? TouchGO => touchGO;

    public override void Initialize()
    {
        base.Initialize();
        InitializeCount++;
        isStart = false;
        gameTime = 0f;
        enemyNum = 0;
        skillTime = 0f;
        timeCount = 0f;
        skilling = false;
        skill = null;
        mapEntiys = [];
        m_FailedMaps = 0;
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, OnBattleEvent);
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        CreateAllMap();

        // The timer runs from the start and waits out the tutorial in its tick, so a new player gets boxes as
        // soon as the tutorial ends. One timer serves every start of the board.
        var timers = GameEntry.Timer;
        if (m_BoxTimer is not { } running || !timers.IsActive(running))
        {
            m_BoxTimer = timers.Repeat(1f, OnDropBoxTick);
        }

        GameEntry.Sound.PlayMusic(1);
    }

    public override void Shutdown()
    {
        base.Shutdown();
        GameEntry.Event.Unsubscribe(BattleEventArgs.EventId, OnBattleEvent);
        GameEntry.Event.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
    }

    public void StartGame() => isStart = true;

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        base.Update(elapseSeconds, realElapseSeconds);
        CheckSkill(elapseSeconds);
        var input = GameEntry.Input.State;
        var camera = GameEntry.MainCamera;
        Shake.Update(camera.SceneObject.Transform, elapseSeconds);

        var hasTouch = input.TouchCount > 0;
        var touch = hasTouch ? input.GetTouch(0) : default;
        if ((hasTouch && touch.Phase == PointerPhase.Began) || input.GetMouseButtonDown(0))
        {
            var events = GameEntry.Input.EventSystem;
            var overUI = hasTouch && touch.Phase == PointerPhase.Began ? events.IsPointerOverGameObject(touch.FingerId) : events.IsPointerOverGameObject();
            if (overUI)
            {
                return;
            }

            OnPress(PointerWorld(camera, input, hasTouch, touch));
        }

        if (((hasTouch && touch.Phase == PointerPhase.Moved) || input.GetMouseButton(0)) && HeldAnimal() is { } held)
        {
            GameEntry.DataNode.SetData("TouchAnimalPos", PointerWorld(camera, input, hasTouch, touch));
            held.FollowTouch();
        }

        if (((hasTouch && touch.Phase == PointerPhase.Ended) || input.GetMouseButtonUp(0)) && HeldAnimal() is not null)
        {
            OnRelease(PointerWorld(camera, input, hasTouch, touch));
        }
    }

    public void CreateAllMap()
    {
        foreach (var map in PlayerService.Instance.MapDatas)
        {
            if (map.Unlock)
            {
                CreateMapById(map.Id);
            }
        }

        // Maps that never show are counted out; when they were the last ones, nothing else will close the loading.
        if (m_FailedMaps > 0)
        {
            CloseLoadingWhenAllShown();
        }
    }

    public void CreateMapById(int mapId)
    {
        var id = GameEntry.Entity.ShowMap(new MapData(EntityExtension.GenerateSerialId(), mapId));
        if (id == 0)
        {
            // A map the tables do not have never shows; the loading screen must not wait for it.
            m_FailedMaps++;
        }
    }

    /// <summary>Creates an animal of <paramref name="level"/>; a new one (no record) is added to the player first.</summary>
    public void CreateEnemy(int level, Vector3 pos, MapEnemyInfo? mapInfo, bool merge, bool popIn = false)
    {
        var row = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(level);
        if (row is null)
        {
            Log.Warning("Can not find animal level '{0}' in data table.", level.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var player = PlayerService.Instance;
        if (mapInfo is null)
        {
            mapInfo = new MapEnemyInfo { Id = level, MapId = player.GetMapIdByLevel(level), Product = row.Product };
            player.AddEnemy(mapInfo);
        }

        var map = FindMap(mapInfo.MapId);
        if (map is null)
        {
            return;
        }

        var random = pos == Vector3.Zero;
        if (random)
        {
            pos = GetRandomPos(mapInfo.MapId);
        }

        var entity = GameEntry.Entity;
        entity.ShowEnemy(new EnemyEntiyData(EntityExtension.GenerateSerialId(), row.AssetsId, level, map.Id, map.MapName, mapInfo) { Position = pos, PopIn = merge || popIn, RandomPlace = random });
        if (merge)
        {
            entity.ShowEffect(new EffectData(EntityExtension.GenerateSerialId(), MergeEffectTypeId, 0, string.Empty, 1f, 5000) { Position = pos });
        }

        CheckProduct();
    }

    /// <summary>Shows a drop box on the map of level-1 animals, unless the board already holds the most it may.</summary>
    public void CreateBox(MapBoxInfo? mapBoxInfo)
    {
        var entity = GameEntry.Entity;
        var boxRow = GameEntry.DataTable.GetDataTable<GMEntityInfo>()?.GetDataRow(DropBoxTypeId);
        if (entity is null || boxRow is null)
        {
            return;
        }

        // Boxes still loading count too, or a burst of requests would pass the limit.
        if (entity.CountEntities(AssetUtility.GetEntityAsset(boxRow.AssetName), includeLoading: true) >= GameEntry.Config.BoxLimit)
        {
            return;
        }

        var player = PlayerService.Instance;
        var mapId = player.GetMapIdByLevel(1);
        if (mapBoxInfo is null)
        {
            mapBoxInfo = new MapBoxInfo { Level = 1, MapId = mapId };
            player.AddBox(mapBoxInfo);
        }

        if (FindMap(mapId) is not { } map)
        {
            return;
        }

        entity.ShowObs(new ObstacleData(EntityExtension.GenerateSerialId(), DropBoxTypeId, 1, map.Id, map.MapName, mapBoxInfo) { Position = GetRandomPos(mapId), RandomPlace = true });
    }

    public void CreateBuild(MapEntiy map)
    {
        ArgumentNullException.ThrowIfNull(map);
        GameEntry.Entity.ShowBuild(new ObstacleData(EntityExtension.GenerateSerialId(), BuildTypeId, map.Id, map.MapName) { Position = map.BuildPos });
    }

    /// <summary>Drops a treasure chosen by weight on the current map; the record keeps it until it is picked up.</summary>
    public void CreateProp()
    {
        var table = GameEntry.DataTable.GetDataTable<GMTreasureInfo>();
        if (table is null)
        {
            return;
        }

        // The same draw the published treasure odds are computed for.
        var picked = WeightedDraw.Pick("宝物掉落", table.GetAllDataRows(), static row => row.Weight, GameEntry.Random);
        if (picked is null)
        {
            return;
        }

        // Recorded first: a map not showing at this moment (the board being rebuilt) shows it when it comes.
        var info = new MapPropInfo { Id = picked.Id, MapId = PlayerService.Instance.UserData.NowMapId };
        PlayerService.Instance.AddProp(info);
        ShowProp(info, picked);
    }

    private void ShowProp(MapPropInfo info, GMTreasureInfo row)
    {
        if (FindMap(info.MapId) is { } map)
        {
            GameEntry.Entity.ShowProp(new PropData(EntityExtension.GenerateSerialId(), PropTypeId, row, map.Id, map.MapName) { Position = GetRandomPos(map.MapId), RandomPlace = true, PropInfo = info });
        }
    }

    /// <summary>A uniformly random point inside the map's dashed line, in world coordinates.</summary>
    public Vector3 GetRandomPos(int mapId)
    {
        if (FindMap(mapId) is not { } map)
        {
            return Vector3.Zero;
        }

        var rect = map.InsideLine;
        var random = GameEntry.Random;
        var x = random?.Range(rect.X, rect.XMax) ?? rect.Center.X;
        var y = random?.Range(rect.Y, rect.YMax) ?? rect.Center.Y;
        return new Vector3(x, y, 0f) + map.CachedTransform.Position;
    }

    /// <summary>Sums the production of every recorded animal and publishes it.</summary>
    public void CheckProduct()
    {
        var player = PlayerService.Instance;
        var sum = 0d;
        foreach (var map in player.MapDatas)
        {
            foreach (var animal in map.MapAnimalInfos)
            {
                sum += animal.Product;
            }
        }

        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.UpdateProduct, sum));
        GameEntry.DataNode.SetData("AnimalProduct", sum);
        var best = GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(player.UserData.UnluckMaxLevel);
        GameEntry.DataNode.SetData("RewardProduct", best?.Product ?? 0d);
    }

    /// <summary>Runs the auto-merge skill's clock: running time, cool-down, saving, and an attempt every interval.</summary>
    public void CheckSkill(float time)
    {
        timeCount += time;
        skill ??= PlayerService.Instance.GetSkillById(SkillId);
        if (skill is null)
        {
            return;
        }

        var changed = false;
        var saveNow = false;
        var ready = false;
        if (skill.HoldTime > 0f)
        {
            skilling = true;
            skill.HoldTime -= time;
            changed = true;
        }
        else if (!skill.Ready)
        {
            if (skilling)
            {
                skilling = false;
                skill.HoldTime = 0f;
                GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.SkillCD));
                saveNow = true;
            }

            skill.RecoveryTime += time;
            changed = true;
            if (skill.CDTime <= skill.RecoveryTime)
            {
                skill.Ready = true;
                skill.RecoveryTime = 0f;
                GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.SkillReady));
                timeCount = 0f;
                PlayerService.Instance.SaveUserData(false, null);
                ready = true;
            }
        }

        if (!ready && (saveNow || (changed && timeCount >= SkillSaveSeconds)))
        {
            timeCount = 0f;
            PlayerService.Instance.SaveUserData(false, null);
        }

        if (skilling)
        {
            skillTime += time;
            if (skillTime > GameEntry.Config.AutoMergeInterval)
            {
                skillTime = 0f;
                TrySkillMerge();
            }
        }
    }

    /// <summary>
    /// Sends the closest free pair of the lowest level held twice below the highest level towards each other, on
    /// the first map (in record order) that has one. Pairs already walking to each other are left to finish, so
    /// each attempt starts another pair while the skill runs.
    /// </summary>
    public void TrySkillMerge()
    {
        foreach (var map in PlayerService.Instance.MapDatas)
        {
            if (map.MapAnimalInfos.Count < 2)
            {
                continue;
            }

            // A level whose animals are all busy, held or not shown yet gives way to the next level held twice,
            // instead of ending the attempt.
            for (var level = CheckLevel(map.MapAnimalInfos); level > 0; level = LevelHeldTwice(map.MapAnimalInfos, level))
            {
                if (SendPair(map.Id, level))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Sends the closest pair of the free animals of <paramref name="level"/> on the map towards each other.</summary>
    private bool SendPair(int mapId, int level)
    {
        GameEntry.Entity.GetEntitiesInGroup(EntityExtension.EnemyGroup, m_Animals);
        m_SameLevel.Clear();
        foreach (var animal in m_Animals)
        {
            // One map's animals only: a pair on two maps would walk across the gap between them.
            if (animal.Logic is EnemyBaseEntiy { Mergeable: true, Available: true, Paired: false } logic
                && logic.Level == level
                && logic.EnemyData?.MapId == mapId)
            {
                m_SameLevel.Add(animal.Handle);
            }
        }

        m_Animals.Clear();
        SceneObject? a = null;
        SceneObject? b = null;
        if (m_SameLevel.Count >= 2)
        {
            var pair = new ShortestDisPointFinder(m_SameLevel).GetShortestDistance();
            a = FindAt(pair.Point0, null);

            // Two animals on one spot give the same point twice: the second is the other one standing there.
            b = FindAt(pair.Point1, a);
        }

        m_SameLevel.Clear();
        if (a is null || b is null)
        {
            return false;
        }

        a.GetComponent<EnemyBaseEntiy>()?.AutoMerge(b);
        b.GetComponent<EnemyBaseEntiy>()?.AutoMerge(a);
        return true;
    }

    /// <summary>
    /// Sorts the list by level then map (the record keeps that order) and returns the lowest level held twice
    /// below the highest level reached, or 0.
    /// </summary>
    public static int CheckLevel(List<MapEnemyInfo> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Sort(s_ByLevelThenMap);
        return LevelHeldTwice(list, 0);
    }

    /// <summary>The lowest level above <paramref name="above"/> held twice in the sorted list below the highest level reached, or 0.</summary>
    private static int LevelHeldTwice(List<MapEnemyInfo> sorted, int above)
    {
        var max = PlayerService.Instance.UserData.UnluckMaxLevel;
        for (var i = 1; i < sorted.Count; i++)
        {
            var id = sorted[i].Id;
            if (id >= max)
            {
                break;
            }

            if (id > above && id == sorted[i - 1].Id)
            {
                return id;
            }
        }

        return 0;
    }

    public void CheckLoadMap()
    {
        LodMapNum++;
        CloseLoadingWhenAllShown();
    }

    /// <summary>Hides every shown entity; the maps go with them.</summary>
    public void HideEntities()
    {
        GameEntry.Entity.HideAllLoadedEntities();
        mapEntiys.Clear();
        touchGO = null;
    }

    protected override void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        if (e is ShowEntitySuccessEventArgs { Entity: EntityInstance { Logic: MapEntiy map } })
        {
            // Apart: its lookup's closure would be made for every shown entity (effects many times a second), not only maps.
            OnMapShown(map);
        }
    }

    private void OnMapShown(MapEntiy map)
    {
        mapEntiys.Add(map);
        var player = PlayerService.Instance;
        var record = player.MapDatas.Find(m => m.Id == map.MapId);
        if (record is not null)
        {
            foreach (var info in record.MapAnimalInfos)
            {
                CreateEnemy(info.Id, GetRandomPos(map.MapId), info, merge: false);
            }

            foreach (var box in record.MapBoxInfos)
            {
                CreateBox(box);
            }

            var treasures = GameEntry.DataTable.GetDataTable<GMTreasureInfo>();
            foreach (var prop in record.MapPropInfos)
            {
                if (treasures?.GetDataRow(prop.Id) is { } row)
                {
                    ShowProp(prop, row);
                }
                else
                {
                    Log.Warning("Can not find treasure '{0}' in data table.", prop.Id.ToString(CultureInfo.InvariantCulture));
                }
            }
        }

        CreateBuild(map);
        if (player.UserData.GuideIndex == 0)
        {
            CreateBox(null);
            player.NextGuide();
        }

        CheckLoadMap();
    }

    /// <summary>Fires <see cref="UIEventType.LoadingClose"/> once every unlocked map has shown or was found missing.</summary>
    private void CloseLoadingWhenAllShown()
    {
        var unlocked = 0;
        foreach (var map in PlayerService.Instance.MapDatas)
        {
            unlocked += map.Unlock ? 1 : 0;
        }

        if (LodMapNum + m_FailedMaps == unlocked)
        {
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.LoadingClose));
        }
    }

    private void OnDropBoxTick()
    {
        if (PlayerService.Instance.UserData.GuideIndex <= 3)
        {
            return;
        }

        boxTime++;
        if (GameEntry.DataNode.GetData<int>("DropBoxInterval") < boxTime)
        {
            boxTime = 0;
            CreateBox(null);
        }
    }

    private void OnPress(Vector3 point)
    {
        var world = GameEntry.World;

        var hit = Physics2D.Raycast(world, new Vector2(point.X, point.Y), Vector2.UnitY, PressRayLength);
        if (hit.SceneObject is not { } obj)
        {
            return;
        }

        var events = GameEntry.Event;
        switch (obj.Tag)
        {
            case "Obstacle":
                events.Fire(this, new BattleEventArgs(BattleEventType.TouchBox, obj));
                break;
            case "Prop":
                events.Fire(this, new BattleEventArgs(BattleEventType.TouchProp, obj));
                break;
            case EnemyBaseEntiy.EnemyTag:
                touchGO = obj;
                events.Fire(this, new EnemyEventArgs(EnemyEventType.TouchEnemy, obj));
                GameEntry.DataNode.SetData("TouchAnimalPos", point);
                break;
        }
    }

    private void OnRelease(Vector3 point)
    {
        if (FindMap(PlayerService.Instance.UserData.NowMapId) is { } map)
        {
            var rect = map.MapRect;
            var origin = map.CachedTransform.Position;
            point = new Vector3(
                Math.Clamp(point.X, rect.X + origin.X, MathF.Max(rect.X, rect.XMax) + origin.X),
                Math.Clamp(point.Y, rect.Y + origin.Y, MathF.Max(rect.Y, rect.YMax) + origin.Y),
                point.Z);
        }

        GameEntry.DataNode.SetData("TouchAnimalPos", point);
        HeldAnimal()?.FollowTouch();
        GameEntry.Event.Fire(this, new EnemyEventArgs(EnemyEventType.LoseEnemy, touchGO));
        touchGO = null;
    }

    private void OnBattleEvent(object? sender, GameEventArgs e)
    {
        var ne = (BattleEventArgs)e;
        switch (ne.EventType)
        {
            case BattleEventType.CreateMap:
                HideEntities();
                CreateAllMap();
                break;
            case BattleEventType.KillEnemy:
                enemyNum--;
                break;
            case BattleEventType.CreateEnemy when ne.UserData is CreateEnemyInfo info:
                CreateEnemy(info.level, info.pos, null, merge: false, popIn: info.popIn);
                break;
            case BattleEventType.MergeCreateEnemy when ne.UserData is CreateEnemyInfo info:
                FinishDragGuide();
                CreateEnemy(info.level, info.pos, null, merge: true);
                break;
            case BattleEventType.FireSkill:
                skill ??= PlayerService.Instance.GetSkillById(SkillId);
                if (skill is not null)
                {
                    skill.Ready = false;
                    skill.HoldTime = skill.SkillTime;
                }

                break;
            case BattleEventType.UnlockMap when ne.UserData is int mapId:
                CreateMapById(mapId);
                break;
            case BattleEventType.ReloginWeChat:
                GameEntry.Entity.HideAllLoadedEntities();
                mapEntiys.Clear();
                touchGO = null;
                GameEntry.UI.CloseAllLoadedUIForms();
                Shutdown();
                break;
            case BattleEventType.DropTreasure:
                CreateProp();
                break;
        }
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is UIEventArgs { EventType: UIEventType.NewAnimalLevel } && PlayerService.Instance.UserData.GameShake)
        {
            Shake.Start();
        }
    }

    /// <summary>
    /// The drag step is done when the two animals have merged, not when one is pressed: a press alone would close the
    /// overlay and leave two unmerged animals. Advanced before the merged animal comes, so it stays where it was made.
    /// </summary>
    private void FinishDragGuide()
    {
        var player = PlayerService.Instance;
        if (player.UserData.GuideIndex == 3)
        {
            player.NextGuide();
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.NextGuide, 3));
        }
    }

    /// <summary>The held animal while it is still on the board.</summary>
    private EnemyBaseEntiy? HeldAnimal() =>
        touchGO?.GetComponent<EnemyBaseEntiy>() is { Dead: false, Available: true } animal ? animal : null;

    private MapEntiy? FindMap(int mapId)
    {
        foreach (var map in mapEntiys)
        {
            if (map.MapId == mapId)
            {
                return map;
            }
        }

        return null;
    }

    private SceneObject? FindAt(Vector2 point, SceneObject? other)
    {
        foreach (var obj in m_SameLevel)
        {
            var position = obj.Transform.Position;
            if (position.X == point.X && position.Y == point.Y && !ReferenceEquals(obj, other))
            {
                return obj;
            }
        }

        return null;
    }

    private static Vector3 PointerWorld(Camera camera, InputState input, bool hasTouch, Touch touch)
    {
        var screen = hasTouch ? touch.Position : input.MousePosition;
        var world = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector3(world.X, world.Y, 0f);
    }
}
