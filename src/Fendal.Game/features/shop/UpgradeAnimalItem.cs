using System.Globalization;
using System.Numerics;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// One row of the animal shop: an animal level with its picture, name and level, and the buy button that sells it
/// for gold, for red envelopes or for a rewarded video, as the level's purchase record says.
/// </summary>
public sealed class UpgradeAnimalItem
{
    public const string VideoPlace = "VideoBuyPig";

    public Text? m_GoldText { get; private set; }

    public Text? m_HBText { get; private set; }

    public Image? m_AnimalImg { get; private set; }

    public Text? m_LevelText { get; private set; }

    public Image? m_GoldImg { get; private set; }

    public Button? m_BuyButton { get; private set; }

    public Text? m_AnimalName { get; private set; }

    // The three price nodes, bound by name; BuyNodes orders them as the purchase states do.
    public SceneObject? GoldNode { get; private set; }

    public SceneObject? HBNode { get; private set; }

    public SceneObject? VideoNode { get; private set; }

    public GMEnemyInfo? enemyInfo;

    public double goldCost;

    public int hbCost;

    public int state;

    /// <summary>The level's purchase record, shared with the player record (and the home screen's quick buy).</summary>
    public AnimalBuyInfo? info;

    // A red-envelope command is on its way: a second tap must not spend on a price it has not seen yet.
    private bool m_Paying;

    /// <summary>Index 0 the gold price, 1 the red-envelope price, 2 the video node.</summary>
    public SceneObject?[] BuyNodes => [GoldNode, HBNode, VideoNode];

    /// <summary>Fills the row from an animal table row; anything else leaves it as it was.</summary>
    public void Init(object? userData)
    {
        if (userData is GMEnemyInfo row)
        {
            enemyInfo = row;
        }

        if (enemyInfo is not { } animal)
        {
            Log.Warning("Animal shop row without an animal table row.");
            return;
        }

        var service = PlayerService.Instance;
        info = service.GetBuyDataById(animal.Id);
        m_AnimalName?.Value = animal.AnimalName;
        m_LevelText?.Value = "Lv" + animal.Id.ToString(CultureInfo.InvariantCulture);
        if (info is null)
        {
            // A record that lacks the level sells nothing: the row shows as locked.
            Log.Warning("Animal shop has no purchase record for level '{0}'.", animal.Id.ToString(CultureInfo.InvariantCulture));
        }

        goldCost = info?.price ?? 0d;
        hbCost = info?.hbPrice ?? 0;
        state = info?.state ?? 0;
        ShowState();

        var silhouette = info is null || service.UserData.UnluckMaxLevel < info.id;
        UIUtils.UpdateImageInAtlas(m_AnimalImg, silhouette ? "PigShadowIcon" : "PigIcon", silhouette ? animal.ShadowIcon : animal.Icon);
        if (m_AnimalImg is { } picture)
        {
            var scale = animal.IconScale > 0f ? animal.IconScale : 1f;
            picture.SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    [BoundByName]
    public void OnBuy()
    {
        if (info is not { } buy || m_Paying)
        {
            return;
        }

        var service = PlayerService.Instance;
        if (IsMapFull(service, buy))
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, 4);
            return;
        }

        switch (state)
        {
            case 3:
                BuyByVideo(buy);
                break;
            case 2:
                BuyByHB(service);
                break;
            case 1:
                BuyByGold(service, buy);
                break;
        }

        GameEntry.Sound.PlayUISound(3);
    }

    /// <summary>Book-keeping after a paid purchase: the next price, the save, and the new animal on the board.</summary>
    public void BySuccess()
    {
        if (info is not { } buy)
        {
            return;
        }

        PlayerService.UpdateBuyPrice(buy);
        goldCost = buy.price;
        hbCost = buy.hbPrice;
        PlayerService.Instance.SaveUserData(false);
        Created(buy);
    }

    private static bool IsMapFull(PlayerService service, AnimalBuyInfo buy)
    {
        var record = service.UserData;
        var mapId = service.GetMapIdByLevel(buy.id);
        return record.MapDatas.Find(m => m.Id == mapId) is { } map && map.MapAnimalInfos.Count > record.MaxAnimal;
    }

    private static void Created(AnimalBuyInfo buy)
    {
        var id = buy.id;
        GameEntry.Event.Fire(null, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(id, Vector3.Zero)));
        GameEntry.SDK.OnEvent(70002, id.ToString(CultureInfo.InvariantCulture));
        GameEntry.Event.Fire(null, new TaskEventArgs(1));
    }

    private static void BuyByVideo(AnimalBuyInfo buy) =>
        GameEntry.SDK.ShowAD(1, VideoPlace,
            () =>
            {
                // The board may have filled while the video played; an animal with no room is not made.
                if (IsMapFull(PlayerService.Instance, buy))
                {
                    HomeLinks.OpenUIForm(UIFormId.NoticeForm, 4);
                    return;
                }

                Created(buy);
            },
            () => HomeLinks.OpenUIForm(UIFormId.TipForm, "视频播放失败"));

    private void BuyByHB(PlayerService service)
    {
        // A price of zero or less would ask the server to credit a reward id instead of taking a payment.
        if (hbCost <= 0)
        {
            Log.Warning("Animal level '{0}' has no red-envelope price.", info!.id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (!service.IsMoreCooh(hbCost))
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, 8);
            return;
        }

        m_Paying = true;
        service.AddCooh(-hbCost, success =>
        {
            m_Paying = false;
            if (!success)
            {
                HomeLinks.OpenUIForm(UIFormId.TipForm, "网络连接失败");
                return;
            }

            BySuccess();
            m_HBText?.Value = MathUtils.GetFormatData(hbCost);
        });
    }

    private void BuyByGold(PlayerService service, AnimalBuyInfo buy)
    {
        // The record is the price: quick buy on the home screen may have raised it since the row was filled.
        goldCost = buy.price;
        if (!(goldCost > 0d))
        {
            Log.Warning("Animal level '{0}' has no gold price.", buy.id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (!service.IsMoreGold(goldCost))
        {
            HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 4, level = 300 });
            GameEntry.SDK.OnEvent(70027);
            return;
        }

        service.CostGold(goldCost);
        BySuccess();
        m_GoldText?.Value = MathUtils.GetFormatData(goldCost);
    }

    private void ShowState()
    {
        GoldNode?.SetActive(false);
        HBNode?.SetActive(false);
        VideoNode?.SetActive(false);
        // A state the shop does not know sells nothing, like a locked one.
        var locked = state is < 1 or > 3;
        if (m_BuyButton is { } button)
        {
            button.Interactable = !locked;
            SetGray(button.SceneObject, locked);
        }

        if (locked)
        {
            GoldNode?.SetActive(true);
            m_GoldText?.Value = "???";
            return;
        }

        switch (state)
        {
            case 1:
                GoldNode?.SetActive(true);
                m_GoldText?.Value = MathUtils.GetFormatData(goldCost);
                break;
            case 2:
                HBNode?.SetActive(true);
                m_HBText?.Value = MathUtils.GetFormatData(hbCost);
                break;
            case 3:
                VideoNode?.SetActive(true);
                break;
        }
    }

    // The grey material is the engine's own; no material asset ships for it, so this does not go through the loader.
    private static void SetGray(SceneObject root, bool gray) =>
        UGuiForm.ForEach<Image>(root, image => image.Material = gray ? Material.Gray : null);
}
