/*
 * Runs a box on the board from show to burst. Showing stores its data, subscribes to battle events
 * and attaches it to its owner map, which in turn fits it inside that map. A TouchBox event
 * carrying this box's own scene object leads to Open, which hides the box at once and leaves a
 * timer to call Release. Release then asks for the animal through a CreateEnemy event and drops
 * the box's saved record.
 */
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>The drop box: a press opens it into an animal of its level, unless the first map is full.</summary>
public class ObstacleEntiy : Entity
{
    public const int FullMapTip = 4;

    protected ObstacleData? m_ObsData;

    protected bool dead;

    /// <summary>
    /// Not reset on show or hide, so an instance that is shown again keeps its first sorting order.
    /// </summary>
    private bool m_SortingDone;

    public bool Dead => dead;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        FitCollider();
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        KeepInsideMap(parentEntity, m_ObsData?.RandomPlace == true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Must be set before AttachEntity below, because OnAttachTo reads RandomPlace from it.
        m_ObsData = userData as ObstacleData;
        SetLayerRecursively(Constant.Layer.TargetableObjectLayerId);
        SceneObject.Tag = "Obstacle";
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, OnBattleEvent);
        dead = false;
        if (m_ObsData is { } data && data.OwnerId != 0)
        {
            GameEntry.Entity.AttachEntity(this, data.OwnerId, data.Pos);
        }

        if (!m_SortingDone && Skeleton is { } skeleton)
        {
            m_SortingDone = true;
            // Lower boxes draw in front: local Y 2 gives 401, local Y -1 gives 701.
            var order = (int)((6f - CachedTransform.LocalPosition.Y) * 100f) + 1;
            foreach (var renderer in FindAll<SpriteRenderer>(skeleton.SceneObject))
            {
                renderer.SortingOrder = order;
            }
        }

        // In guide step 1 this overrides the placement made above, putting the box 0.7 units below
        // the guide point and keeping its own Z.
        if (PlayerService.Instance.UserData.GuideIndex == 1 && GameEntry.DataNode.GetData<Vector3>("GuidePos1") is { } guide)
        {
            CachedTransform.Position = new Vector3(guide.X, guide.Y - 0.7f, CachedTransform.Position.Z);
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(BattleEventArgs.EventId, OnBattleEvent);
        base.OnHide(isShutdown, userData);
    }

    private void OnBattleEvent(object? sender, GameEventArgs e)
    {
        // Each shown box receives the event, so the reference check picks out the one touched.
        if (e is BattleEventArgs { EventType: BattleEventType.TouchBox } touch && !dead && ReferenceEquals(touch.UserData, SceneObject))
        {
            Open();
        }
    }

    /// <summary>Seconds from the touch to the animal's coming out.</summary>
    public const float BurstSeconds = 0.25f;

    /// <summary>
    /// Static and fed only by arguments, since the box is already hidden when the timer calls it. A
    /// null record means there is nothing to remove.
    /// </summary>
    private static void Release(int level, Vector3 position, MapBoxInfo? box)
    {
        var player = PlayerService.Instance;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(level, position) { popIn = true }));
        if (box is not null)
        {
            player.RemoveBox(box);
        }

        if (player.UserData.GuideIndex == 1)
        {
            player.NextGuide();
            GameEntry.Event.Fire(null, new UIEventArgs(UIEventType.NextGuide, 1));
        }
    }

    private void Open()
    {
        var player = PlayerService.Instance;
        var record = player.UserData;
        var first = record.MapDatas.Find(static m => m.Id == 1001);
        // Returns before dead is set, so a refused box stays and can be pressed again.
        if (first is not null && first.MapAnimalInfos.Count > record.MaxAnimal)
        {
            GameEntry.UI.OpenUIForm(UIFormId.NoticeForm, FullMapTip);
            return;
        }

        // The box bursts at once; its animal pops out when the burst has opened. The record keeps the box until then,
        // so a run that ends in between finds the box again rather than losing it.
        var level = m_ObsData?.Level ?? 1;
        // Copied to locals because the instance may be showing another box by the time the
        // callback runs.
        var position = CachedTransform.Position;
        var box = m_ObsData?.BoxInfo;
        dead = true;
        GameEntry.Entity.ShowEffect(new EffectData(EntityExtension.GenerateSerialId(), ArcadeGame.BoxBurstTypeId, 0, string.Empty, 1f, 5000) { Position = position });
        GameEntry.Entity.HideEntity(this);
        GameEntry.Timer.Once(BurstSeconds, () => Release(level, position, box));
        GameEntry.Event.Fire(this, new TaskEventArgs(7));
        GameEntry.Sound.PlayUISound(4);
        GameEntry.SDK.OnEvent(30007);
    }
}
