using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One animal on the board: it idles and wanders inside its map's playable rectangle, pays its gold at its own
/// interval, follows the finger while held, walks to its partner during the auto-merge skill and merges with an
/// equal animal it touches. A merge hides both animals and asks the board for one of the next level.
/// </summary>
public class EnemyBaseEntiy : Entity, ITriggerHandler2D
{
    public const string EnemyTag = "Enemy";
    public const string FirstAnimalAsset = "Enemy/Enemy0";
    public const int MaxLevel = 50;
    /// <summary>How far above its body an animal reaches an equal one to merge with.</summary>
    public const float TouchReach = 0.05f;
    public const float ArriveDistance = 0.1f;
    public const float PopInStart = 0.4f;
    public const float PopInSeconds = 0.3f;

    /// <summary>Added to the depth while held, so the animal under the finger draws over every other.</summary>
    public const int HeldDepthLift = 5000;

    protected static readonly Vector2[] moveDirs = [new(-1f, 0f), new(0f, -1f), new(1f, 0f), new(0f, 1f)];

    private static readonly string[] s_RunClips = ["run_01", "run_02", "run_03", "run_04"];

    protected EnemyEntiyData? m_EnemyData;

    protected EnemyState enemyState;

    /// <summary>Equal-level animals overlapping this one, in the order they came.</summary>
    protected List<SceneObject> collisionEnemy = [];

    protected float StateTime;

    protected float curStateTime;

    protected float moveAngle;

    protected float moveSpeed;

    protected float moveLength;

    protected Vector3 endPos;

    protected float incomeTime;

    protected bool dead;

    protected MapEnemyInfo? info;

    protected int dirIndex = 1;

    protected Vector2 oldDir;

    protected bool DelayCheck;

    protected Vector2 localSize;

    protected Vector2 localOffset;

    protected SceneObject? target;

    private readonly List<SpriteRenderer> m_Renderers = [];
    private BoxCollider2D? m_Collider;
    private MapEntiy? m_Map;
    private SceneObject? m_Control;
    private int? m_DelayTimer;
    private int m_Depth = int.MinValue;

    // The income sparkle's data, used again for each payment once the last sparkle has shown.
    private EffectData? m_IncomeEffect;

    // Set on the partner when a merge with it has been asked for, so no third animal can claim it as well.
    private bool m_MergeClaimed;

    public int Level { get; protected set; }

    /// <summary>Shown during the tutorial: it never wanders.</summary>
    public bool IsGuide { get; set; }

    /// <summary>The map's playable rectangle in the map's coordinates.</summary>
    /// <summary>
    /// The area the animal's whole picture keeps to, in its map's coordinates (the inside of the map's dashed
    /// line); setting it brings the animal inside at once.
    /// </summary>
    public Rect MoveRect
    {
        get => m_MoveRect;
        set
        {
            m_MoveRect = value;
            if (m_EnemyData is { RandomPlace: true } data && m_Map is { } map && m_Collider is { } body && m_MoveRect.Width > 0f && m_MoveRect.Height > 0f)
            {
                // Placed at random: the freest spot of the map where the whole picture fits, once.
                CachedTransform.LocalPosition = FreeSpot.Find(map, this, body, FeetRect);
                data.RandomPlace = false;
            }
            else
            {
                KeepInside();
            }
        }
    }

    /// <summary>Where the animal's feet may stand so that its picture, at its present size, stays inside <see cref="MoveRect"/>.</summary>
    public Rect FeetRect => m_Collider is { } box ? PictureCollider.FeetRect(m_MoveRect, box.Size, box.Offset) : m_MoveRect;

    private Rect m_MoveRect;

    public EnemyState State => enemyState;

    public bool Dead => dead;

    public EnemyEntiyData? EnemyData => m_EnemyData;

    public SceneObject? Target => target;

    /// <summary>Walking to a partner that is still there to merge with.</summary>
    public bool Paired => !dead && enemyState == EnemyState.AutoMerge && IsPartner(target);

    public IReadOnlyList<SceneObject> CollisionEnemy => collisionEnemy;

    /// <summary>Whether this animal can still take part in a merge.</summary>
    public bool Mergeable => !dead && !m_MergeClaimed;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Collider = SceneObject.GetComponent<BoxCollider2D>();
        if (m_Collider is not null)
        {
            // The whole drawn body answers a press, not just the feet the template's box covers.
            (localSize, localOffset) = PictureCollider.Measure(SceneObject) ?? (m_Collider.Size, m_Collider.Offset);
            m_Collider.Size = localSize;
            m_Collider.Offset = localOffset;
        }

        m_Control = SceneObject.Find("Control");
        m_Renderers.AddRange(FindAll<SpriteRenderer>(Skeleton?.SceneObject ?? SceneObject));
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EnemyData = userData as EnemyEntiyData;
        SetLayerRecursively(Constant.Layer.TargetableObjectLayerId);
        SceneObject.Tag = EnemyTag;
        GameEntry.Event.Subscribe(EnemyEventArgs.EventId, OnEnemyEvent);
        if (Skeleton is { } skeleton)
        {
            skeleton.Complete += OnAnimationComplete;
        }

        // A pooled instance may come back in any state: start from a fresh idle.
        enemyState = EnemyState.Idle;
        oldDir = Vector2.Zero;
        SetFlip(false);
        PlayAnimation("idle");

        var data = m_EnemyData;
        curStateTime = 0f;
        StateTime = data?.MobileTime ?? 0f;
        moveSpeed = data?.MovementSpeed ?? 0f;
        moveLength = data?.MobileDistance ?? 0f;
        incomeTime = 0f;
        Level = data?.Level ?? 0;

        // Meeting matters only between equal animals below the top level (see the trigger handlers): a group per
        // level keeps the trigger step from pairing the rest.
        m_Collider?.TriggerGroup = Level < MaxLevel ? Level : -1;

        dead = false;
        m_MergeClaimed = false;
        info = data?.MapEnemyInfo;
        IsGuide = false;
        target = null;
        DelayCheck = false;
        m_Depth = int.MinValue;
        ChangeDept();

        if (data is { OwnerId: not 0 })
        {
            GameEntry.Entity.AttachEntity(this, data.OwnerId, data.Pos);
        }

        if (PlayerService.Instance.UserData.GuideIndex <= 3)
        {
            IsGuide = true;
            var firsts = GameEntry.Entity.CountEntities(AssetUtility.GetEntityAsset(FirstAnimalAsset));
            var key = firsts == 1 ? "GuidePos1" : "GuidePos2";
            if (GameEntry.DataNode.GetData<Vector3>(key) is { } guide)
            {
                var position = CachedTransform.Position;
                CachedTransform.Position = new Vector3(guide.X, guide.Y, position.Z);

                // The tutorial's hand points here: no longer a random place to spread.
                data?.RandomPlace = false;
            }
        }

        m_DelayTimer = GameEntry.Timer.Once(0.1f, () =>
        {
            m_DelayTimer = null;
            DelayCheck = true;
        });
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        m_Map = parentEntity as MapEntiy;
        var scale = m_EnemyData?.EntityScale ?? 1f;
        if (m_Control is { } control)
        {
            control.Transform.DOKill(GameEntry.Tweens);
            if (m_EnemyData is { PopIn: true })
            {
                control.Transform.LocalScale = new Vector3(scale * PopInStart, scale * PopInStart, scale);
                control.Transform.DOScale(scale, PopInSeconds, GameEntry.Tweens).SetEase(Ease.OutBack);
            }
            else
            {
                control.Transform.LocalScale = new Vector3(scale, scale, scale);
            }
        }

        if (m_Collider is not null)
        {
            m_Collider.Size = localSize * scale;
            m_Collider.Offset = localOffset * scale;
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (dead || m_EnemyData is not { } data)
        {
            return;
        }

        UpdateIncome(data, elapseSeconds);
        switch (enemyState)
        {
            case EnemyState.AutoMerge:
                MoveToTarget(elapseSeconds);
                break;
            case EnemyState.Touch:
                FollowTouch();
                break;
            default:
                Wander(elapseSeconds);
                break;
        }

        if (DelayCheck)
        {
            CheckMerge();
        }

        ChangeDept();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(EnemyEventArgs.EventId, OnEnemyEvent);
        if (Skeleton is { } skeleton)
        {
            skeleton.Complete -= OnAnimationComplete;
        }

        if (m_DelayTimer is { } timer)
        {
            GameEntry.Timer.Cancel(timer);
            m_DelayTimer = null;
        }

        collisionEnemy.Clear();
        target = null;
        m_Map = null;
        base.OnHide(isShutdown, userData);
    }

    /// <summary>Sends the animal towards its auto-merge partner.</summary>
    public void AutoMerge(SceneObject mergeTarget)
    {
        target = mergeTarget;
        enemyState = EnemyState.AutoMerge;
    }

    /// <summary>Takes the animal off the board and out of the player record.</summary>
    public void DestroyEnemy()
    {
        if (dead)
        {
            return;
        }

        dead = true;
        GameEntry.Entity.HideEntity(this);
        if (info is not null)
        {
            PlayerService.Instance.RemoveEnemy(info);
        }

        GameEntry.Event.FireNow(SceneObject, new EnemyEventArgs(EnemyEventType.DestroyEnemy));
    }

    public void ChangeState(EnemyState state)
    {
        if (enemyState == state)
        {
            return;
        }

        enemyState = state;
        switch (state)
        {
            case EnemyState.Move:
                SetFlip(false);
                PlayAnimation(s_RunClips[Math.Clamp(dirIndex, 1, 4) - 1]);
                break;
            case EnemyState.Idle:
                PlayAnimation("idle");
                SetFlip(oldDir == moveDirs[0]);
                break;
        }
    }

    /// <summary>Plays a clip of the skeleton with its authored repeat.</summary>
    public void PlayAnimation(string name) => Skeleton?.Play(name);

    /// <summary>Lower animals draw over higher ones; the held one over all.</summary>
    public void ChangeDept()
    {
        if (dead)
        {
            return;
        }

        var depth = (int)((6f - CachedTransform.LocalPosition.Y) * 100f) + 1;
        if (enemyState == EnemyState.Touch)
        {
            depth += HeldDepthLift;
        }

        if (depth == m_Depth)
        {
            return;
        }

        m_Depth = depth;
        for (var i = 0; i < m_Renderers.Count; i++)
        {
            m_Renderers[i].SortingOrder = depth;
        }
    }

    /// <summary>Merges with the first equal animal the body touches, unless the pair is of the highest level reached.</summary>
    public void CheckMerge()
    {
        // A claimed animal is merged by its claimer; merging it with a third as well would lose the claimer.
        if (dead || m_MergeClaimed || enemyState == EnemyState.Touch || collisionEnemy.Count == 0)
        {
            return;
        }

        // At or above the highest level reached no touch can merge.
        if (Level >= PlayerService.Instance.UserData.UnluckMaxLevel)
        {
            return;
        }

        // The trigger step keeps every equal animal touching this one in the overlap list, in the order they came. A
        // cast with a few hits would see boxes, props and the facility first where they pile up, and miss the partner.
        // The list is as of the last trigger step: an animal put elsewhere since must still be touching.
        for (var i = 0; i < collisionEnemy.Count; i++)
        {
            if (collisionEnemy[i].GetComponent<EnemyBaseEntiy>() is { Available: true } animal
                && animal.Level == Level
                && Touches(animal)
                && animal.Mergeable
                && animal.enemyState != EnemyState.Touch
                && (animal.enemyState != EnemyState.AutoMerge || enemyState == EnemyState.AutoMerge))
            {
                MergeInto(animal);
                return;
            }
        }
    }

    /// <summary>Puts the held animal under the finger; the board calls it as soon as the finger moves.</summary>
    public void FollowTouch()
    {
        if (dead || enemyState != EnemyState.Touch)
        {
            return;
        }

        var point = GameEntry.DataNode.GetData<Vector3>("TouchAnimalPos");
        CachedTransform.Position = new Vector3(point.X, point.Y, 0f);
    }

    void ITriggerHandler2D.OnTriggerEnter2D(BoxCollider2D other)
    {
        if (dead || other.SceneObject is not { } obj || !string.Equals(obj.Tag, EnemyTag, StringComparison.Ordinal) || obj.GetComponent<EnemyBaseEntiy>() is not { } animal)
        {
            return;
        }

        if (animal.Level == Level && Level < MaxLevel && !collisionEnemy.Contains(obj))
        {
            collisionEnemy.Add(obj);
        }

        // Two animals sent to each other merge once, started by the one with the smaller id.
        if (enemyState == EnemyState.AutoMerge && !m_MergeClaimed && ReferenceEquals(obj, target) && Level < MaxLevel && Id < animal.Id && animal.Level == Level && animal.Mergeable)
        {
            MergeInto(animal);
        }
    }

    void ITriggerHandler2D.OnTriggerExit2D(BoxCollider2D other)
    {
        if (!dead && other.SceneObject is { } obj && string.Equals(obj.Tag, EnemyTag, StringComparison.Ordinal))
        {
            collisionEnemy.Remove(obj);
        }
    }

    protected virtual void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        var ne = (EnemyEventArgs)e;
        switch (ne.EventType)
        {
            case EnemyEventType.TouchEnemy when ReferenceEquals(ne.UserData, SceneObject):
                enemyState = EnemyState.Touch;
                ChangeDept();
                break;
            case EnemyEventType.LoseEnemy when ReferenceEquals(ne.UserData, SceneObject):
                OnLose();
                break;
            case EnemyEventType.MergeEnemy when ReferenceEquals(ne.UserData, SceneObject):
                OnMergedInto();
                break;
            case EnemyEventType.DestroyEnemy when sender is SceneObject gone:
                collisionEnemy.Remove(gone);
                break;
        }
    }

    private void OnLose()
    {
        ChangeState(EnemyState.Idle);
        KeepInside();
        if (dead || m_EnemyData is not { } data)
        {
            return;
        }

        EnemyBaseEntiy? partner = null;
        foreach (var obj in collisionEnemy)
        {
            if (obj.GetComponent<EnemyBaseEntiy>() is { Mergeable: true, Available: true } animal && animal.Level == Level)
            {
                partner = animal;
                break;
            }
        }

        if (partner is null)
        {
            return;
        }

        AskForNextLevel(data.Level);
        partner.DestroyEnemy();
        DestroyEnemy();
    }

    private void OnMergedInto()
    {
        if (dead || m_EnemyData is not { } data)
        {
            return;
        }

        DestroyEnemy();
        AskForNextLevel(data.Level);
    }

    private void AskForNextLevel(int level)
    {
        var player = PlayerService.Instance;
        var position = player.GetMapIdByLevel(level) != player.GetMapIdByLevel(level + 1) ? Vector3.Zero : CachedTransform.Position;
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.MergeCreateEnemy, new CreateEnemyInfo(level + 1, position)));
        player.MergeAnimal(level + 1);
    }

    private void MergeInto(EnemyBaseEntiy partner)
    {
        partner.m_MergeClaimed = true;
        DestroyEnemy();
        GameEntry.Event.Fire(this, new EnemyEventArgs(EnemyEventType.MergeEnemy, partner.SceneObject));
    }

    private void UpdateIncome(EnemyEntiyData data, float elapseSeconds)
    {
        incomeTime += elapseSeconds;
        if (data.IncomeTime <= 0f || incomeTime < data.IncomeTime)
        {
            return;
        }

        // The time past the payout carries over, so the income does not depend on the frame's length.
        incomeTime = Math.Min(incomeTime - data.IncomeTime, data.IncomeTime);
        var player = PlayerService.Instance;
        player.AddGold(data.IncomeNum, false);
        if (enemyState is EnemyState.Touch or EnemyState.AutoMerge)
        {
            return;
        }

        GameEntry.GodNum.ShowGodNum(SceneObject, data.IncomeNum);
        var id = EntityExtension.GenerateSerialId();
        var effect = m_IncomeEffect is { } last && !GameEntry.Entity.IsLoadingEntity(last.Id)
            ? last.Again(id, CachedTransform.Position)
            : m_IncomeEffect = new EffectData(id, 4002, 0, string.Empty, 1f, 50) { Position = CachedTransform.Position };
        GameEntry.Entity.ShowEffect(effect);
        if (data.MapId == player.UserData.NowMapId)
        {
            GameEntry.Sound.PlayUISound(6);
        }
    }

    private void MoveToTarget(float elapseSeconds)
    {
        // A partner merged away (its pooled object may already be another animal) leaves nothing to walk to: the animal
        // is free again, for the next pair the skill picks or for an equal animal it touches.
        if (target is not { } partner || !IsPartner(partner))
        {
            target = null;
            ChangeState(EnemyState.Idle);
            return;
        }

        var here = CachedTransform.Position;
        var there = partner.Transform.Position;
        var towards = new Vector2(there.X - here.X, there.Y - here.Y);
        var distance = towards.Length();
        var step = GameEntry.Config.AutoMergeAnimalSpeed * elapseSeconds;
        if (distance <= 1e-5f)
        {
            return;
        }

        // The last step lands on the target instead of passing it and coming back each frame.
        var move = distance <= step ? towards : towards / distance * step;
        CachedTransform.Position = new Vector3(here.X + move.X, here.Y + move.Y, here.Z);
    }

    private bool Touches(EnemyBaseEntiy other)
    {
        if (m_Collider is null || other.m_Collider is null)
        {
            return false;
        }

        m_Collider.GetWorldBox(out var center, out var half);
        other.m_Collider.GetWorldBox(out var otherCenter, out var otherHalf);
        return MathF.Abs(center.X - otherCenter.X) < half.X + otherHalf.X
            && otherCenter.Y + otherHalf.Y > center.Y - half.Y
            && otherCenter.Y - otherHalf.Y < center.Y + half.Y + TouchReach;
    }

    private bool IsPartner(SceneObject? obj) =>
        obj?.GetComponent<EnemyBaseEntiy>() is { Available: true, Mergeable: true } animal && animal.Level == Level;

    private void Wander(float elapseSeconds)
    {
        curStateTime += elapseSeconds;
        if (curStateTime > StateTime && !IsGuide)
        {
            curStateTime = 0f;
            ChangeMove();
        }

        if (enemyState != EnemyState.Move)
        {
            return;
        }

        var radians = moveAngle * MathF.PI / 180f;
        var local = CachedTransform.LocalPosition;
        local += new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f) * moveSpeed * elapseSeconds;
        CachedTransform.LocalPosition = local;
        var rect = FeetRect;
        if (local.X > rect.XMax || local.X < rect.X || local.Y > rect.YMax || local.Y < rect.Y)
        {
            CachedTransform.LocalPosition = PictureCollider.Clamp(local, rect);
            ChangeState(EnemyState.Idle);
        }
        else if (Vector3.Distance(local, endPos) < ArriveDistance)
        {
            ChangeState(EnemyState.Idle);
        }
    }

    /// <summary>Picks one of the four directions and a step's end inside the rectangle.</summary>
    private void ChangeMove()
    {
        if (enemyState != EnemyState.Idle)
        {
            return;
        }

        dirIndex = GameEntry.Random.Next(4) + 1;
        var direction = moveDirs[dirIndex - 1];
        oldDir = direction;
        var angle = MathF.Acos(Math.Clamp(direction.X / direction.Length(), -1f, 1f)) * 180f / MathF.PI;
        moveAngle = direction.Y < 0f ? -angle : angle;
        var radians = moveAngle * MathF.PI / 180f;
        var local = CachedTransform.LocalPosition;
        var rect = FeetRect;
        endPos = new Vector3(
            Math.Clamp(local.X + (MathF.Cos(radians) * moveLength), rect.X, MathF.Max(rect.X, rect.XMax)),
            Math.Clamp(local.Y + (MathF.Sin(radians) * moveLength), rect.Y, MathF.Max(rect.Y, rect.YMax)),
            local.Z);
        ChangeState(EnemyState.Move);
    }

    /// <summary>Moves the animal the least so that its picture lies inside <see cref="MoveRect"/> (set once it stands on a map).</summary>
    private void KeepInside()
    {
        if (m_MoveRect.Width <= 0f || m_MoveRect.Height <= 0f)
        {
            return;
        }

        CachedTransform.LocalPosition = PictureCollider.Clamp(CachedTransform.LocalPosition, FeetRect);
    }

    private void OnAnimationComplete(ClipPlayer player, string clip)
    {
        if (player.HasClip("product"))
        {
            ChangeState(EnemyState.Idle);
        }
    }

    private void SetFlip(bool flip)
    {
        for (var i = 0; i < m_Renderers.Count; i++)
        {
            m_Renderers[i].FlipX = flip;
        }
    }
}
