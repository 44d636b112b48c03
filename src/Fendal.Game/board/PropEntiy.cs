using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>A treasure prop on a map: gold or red envelopes, paid through the reward screen when pressed.</summary>
public class PropEntiy : Entity
{
    public const string WaitEffectPath = "Control/UI_diaoluo/diaoluo_wait";

    protected PropData? m_PropData;

    protected bool dead;

    protected Animator? animator;

    protected SceneObject? waitPS;

    /// <summary>
    /// Id of the pending wait-effect timer; its callback sets this to null first, so CancelTimer
    /// never cancels one that has fired.
    /// </summary>
    protected int? timer;

    private int? m_SortTimer;

    public bool Dead => dead;

    private const float BobShare = 0.1f;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        FitCollider();
        animator = SceneObject.GetComponentInChildren<Animator>();
        waitPS = SceneObject.Find(WaitEffectPath);
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        // The treasure bobs 14 px above its resting picture (about a tenth of its height): room for that under the line.
        var headroom = SceneObject.GetComponent<BoxCollider2D>() is { } collider ? collider.Size.Y * BobShare : 0f;
        KeepInsideMap(parentEntity, m_PropData?.RandomPlace == true, headroom);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // User data of another type leaves this null: the prop then takes the HB look, stays
        // unattached and ignores touches.
        m_PropData = userData as PropData;
        SetLayerRecursively(Constant.Layer.TargetableObjectLayerId);
        SceneObject.Tag = "Prop";
        GameEntry.Event.Subscribe(BattleEventArgs.EventId, OnBattleEvent);
        dead = false;
        var isGold = m_PropData?.TreasureInfo.RewardType == 1;
        animator?.SetTrigger(isGold ? "Gold" : "HB");
        SetKindVisible(isGold);
        if (GameEntry.Timer is { } timers)
        {
            // Delayed so that the order is computed from the local position the prop has after the
            // attach below.
            m_SortTimer = timers.Once(0.01f, SortRenderers);
            timer = timers.Once(0.75f, () =>
            {
                timer = null;
                if (waitPS is not null)
                {
                    waitPS.SetActive(true);
                    waitPS.GetComponent<ParticleEmitter>()?.Play();
                }
            });
        }

        waitPS?.SetActive(true);
        // OnAttachTo reads m_PropData, so the attach must come after it is set; owner id 0 means
        // no attach.
        if (m_PropData is { } data && data.OwnerId != 0)
        {
            GameEntry.Entity.AttachEntity(this, data.OwnerId, data.Pos);
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(BattleEventArgs.EventId, OnBattleEvent);
        CancelTimer(ref timer);
        CancelTimer(ref m_SortTimer);
        base.OnHide(isShutdown, userData);
    }

    /// <summary>The amount and reward kind a treasure pays: 5 gold with its single amount, else 6 with one listed amount.</summary>
    public static (int Amount, int Type) ChooseReward(GMTreasureInfo row, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(random);
        if (row.RewardType == 1)
        {
            return (ParseAmount(row.RewardNum), 5);
        }

        // With "10|20|30" the draw picks index 0, 1 or 2; text without a bar is a single part, and
        // a repeated amount fills more than one index.
        var parts = row.RewardNum.Split('|');
        return (ParseAmount(parts[random.Next(parts.Length)]), 6);
    }

    /// <summary>
    /// Text that is no integer, or one outside the int range, pays 0 instead of throwing.
    /// </summary>
    private static int ParseAmount(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static void CancelTimer(ref int? id)
    {
        if (id is { } pending)
        {
            GameEntry.Timer.Cancel(pending);
        }

        id = null;
    }

    // The animator's clips only move the body; which sprite shows follows the same choice.
    private void SetKindVisible(bool isGold)
    {
        SceneObject.Find("Control/Gold")?.SetActive(isGold);
        SceneObject.Find("Control/HB")?.SetActive(!isGold);
    }

    private void SortRenderers()
    {
        m_SortTimer = null;
        // A lower prop gets a higher order: local y 2 gives 401, y 1.5 gives 451. Renderers and
        // emitters share the value.
        var order = (int)((6f - CachedTransform.LocalPosition.Y) * 100f) + 1;
        foreach (var renderer in FindAll<SpriteRenderer>(SceneObject))
        {
            renderer.SortingOrder = order;
        }

        foreach (var emitter in FindAll<ParticleEmitter>(SceneObject))
        {
            emitter.SortingOrder = order;
        }
    }

    private void OnBattleEvent(object? sender, GameEventArgs e)
    {
        if (e is not BattleEventArgs { EventType: BattleEventType.TouchProp } touch || dead || !ReferenceEquals(touch.UserData, SceneObject) || m_PropData is not { } data)
        {
            return;
        }

        // Taken from the record first: a reward screen already loaded opens at once and uploads the record before
        // its claim, and the server's copy is to show the prop picked up.
        var (amount, type) = ChooseReward(data.TreasureInfo, GameEntry.Random);
        if (data.PropInfo is { } info)
        {
            PlayerService.Instance.RemoveProp(info);
        }

        GameEntry.UI.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData
        {
            level = amount,
            type = type,
            place = 7,
            userData = data.TreasureInfo.Id.ToString(CultureInfo.InvariantCulture),
        });
        dead = true;
        GameEntry.Entity.HideEntity(this);

        GameEntry.SDK.OnEvent(140001);
        GameEntry.Sound.PlayUISound(8);
    }
}
