using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The cash-out screen: the offers with the chosen one highlighted, what it costs and how it is reviewed, the
/// WeChat binding, and the request. The offer paid is always the offer shown selected.
/// </summary>
public sealed class CoohForm : UGuiForm
{
    public const string AdPlace = "Cooh";

    public const string DailyLimitTip = "每日次数已达上限";

    public const string BindFirstTip = "请先绑定微信再提现";

    private TemplateRowList<CoohItem>? m_Rows;
    private bool m_Requesting;

    public SceneObject? ItemParentNode { get; private set; }

    public SceneObject? ItemTemplete { get; private set; }

    public Image? HeadIcon { get; private set; }

    public Text? PlayerName { get; private set; }

    public SceneObject? BindingButton { get; private set; }

    public SceneObject? CoohRecordButton { get; private set; }

    public RectTransform? VideoTF { get; private set; }

    /// <summary>The balance the server last answered, in red envelopes and in yuan.</summary>
    public Text? mBalanceText { get; private set; }

    /// <summary>What the chosen offer costs, that it is reviewed and that a refusal is refunded.</summary>
    public Text? mOfferInfoText { get; private set; }

    /// <summary>The rows, in offer order.</summary>
    public List<CoohItem> coohItems { get; } = [];

    /// <summary>The offer the cash-out button sends: the one shown selected.</summary>
    public CoohData? coohData { get; private set; }

    internal string MoneyPattern { get; private set; } = "{0}元";

    internal string HBPattern { get; private set; } = "{0}紫钻";

    private string m_BalancePattern = "{0}紫钻（约{1}元）";
    private string m_OfferPattern = "{0}元 需{1}紫钻";
    private string m_NoOfferText = string.Empty;
    private string m_GuestName = string.Empty;
    private Sprite? m_GuestIcon;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        // The hidden row in the screen is never filled, so its texts stay the patterns for every row, pooled or new.
        MoneyPattern = PatternOf("mMoneyInfoText", MoneyPattern);
        HBPattern = PatternOf("mHBInfoText", HBPattern);
        m_BalancePattern = mBalanceText?.Value ?? m_BalancePattern;
        m_OfferPattern = mOfferInfoText?.Value ?? m_OfferPattern;
        m_NoOfferText = GetObject("NoOfferText")?.GetComponent<Text>()?.Value ?? m_NoOfferText;
        m_GuestName = PlayerName?.Value ?? m_GuestName;
        m_GuestIcon = HeadIcon?.Sprite;
        ItemTemplete?.SetActive(false);
        if (ItemParentNode is { } parent)
        {
            m_Rows = CreateRows("ItemTemplete", parent, static () => new CoohItem());
            if (GetObject("ListView") is { } view && parent.RectTransform is { } content)
            {
                view.AddComponent(new ScrollRect { Content = content, Viewport = view.RectTransform, MovementType = ScrollMovementType.Clamped });
            }
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Requesting = false;
        Init();
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        GameEntry.SDK.OnEvent(60006);
        ExpressAdMarker.Show(AdPlace, VideoTF, SceneObject.RectTransform);
        PlayAnimator("Panel", "NoticeIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Rows?.Clear();
        coohItems.Clear();
        GameEntry.Event.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        coohData = null;
        ExpressAdMarker.Hide(AdPlace);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Builds a row per offer of the record and selects the first open one; then the head and the texts.</summary>
    public void Init()
    {
        FillRows();
        var login = PlayerService.Instance.LoginData;
        if (string.IsNullOrEmpty(login.mOpenId))
        {
            BindingButton?.SetActive(true);
            CoohRecordButton?.SetActive(false);
            HomeLinks.ShowGuestHead(HeadIcon, m_GuestIcon);
            PlayerName?.Value = m_GuestName;
        }
        else
        {
            SetHeadIcon();
        }

        ShowBalance();
    }

    /// <summary>The bound account: records instead of binding, its picture and its name.</summary>
    public void SetHeadIcon()
    {
        var login = PlayerService.Instance.LoginData;
        BindingButton?.SetActive(false);
        CoohRecordButton?.SetActive(true);
        if (!string.IsNullOrEmpty(login.mHeadUrl))
        {
            // The one place this screen loads the account's picture; until it arrives the placeholder shows.
            HomeLinks.LoadHeadImage(HeadIcon, login.mHeadUrl);
        }

        PlayerName?.Value = login.mName;
    }

    /// <summary>Chooses offer <paramref name="index"/>, when open: the highlight and the offer paid move together.</summary>
    public void SelectItem(int index)
    {
        var offer = PlayerService.Instance.UserData.CoohDatas.Find(o => o.Id == index);
        if (offer is null || !CoohOffers.IsChoosable(offer, PlayerService.Instance.LoginData))
        {
            return;
        }

        Choose(offer);
        PlayUISound(1);

        // Told at once, so that the screen's own handler and any other listener agree before the next tap.
        GameEntry.Event.FireNow(this, new UIEventArgs(UIEventType.ChooseCoohItem, index));
    }

    /// <summary>
    /// After the server took the request: the used new-player offer closes and the selection moves on. Also when the
    /// screen closed while the answer was on its way: the flags, the notice and the event are not the screen's to lose.
    /// </summary>
    public void CoohSuc(CoohData paid)
    {
        ArgumentNullException.ThrowIfNull(paid);
        var login = PlayerService.Instance.LoginData;
        if (paid.Id == 1)
        {
            login.mNewPlayerCooh1 = 1;
        }
        else if (paid.Id == 2)
        {
            login.mNewPlayerCooh2 = 1;
        }

        // The server allows one request a day; until the next login says otherwise, today's is made.
        login.mDailyCooh = 1;
        if (UIForm.IsOpen)
        {
            FillRows();
            ShowBalance();
        }

        HomeLinks.OpenUIForm(UIFormId.NoticeForm, 10);
        GameEntry.SDK.OnEvent(60009);
        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.CoohSuccess, paid.Id));
    }

    private void FillRows()
    {
        m_Rows?.Clear();
        coohItems.Clear();
        var login = PlayerService.Instance.LoginData;
        var offers = PlayerService.Instance.UserData.CoohDatas;
        coohData = CoohOffers.FirstOpen(offers, login);
        if (m_Rows is { } rows)
        {
            foreach (var offer in offers)
            {
                var row = rows.Add();
                row.Root.Transform.LocalScale = System.Numerics.Vector3.One;
                if (row.Logic is { } item)
                {
                    item.Init(this, offer, ReferenceEquals(offer, coohData));
                    coohItems.Add(item);
                }
            }
        }

        ShowOffer();
    }

    private void Choose(CoohData offer)
    {
        coohData = offer;
        foreach (var item in coohItems)
        {
            item.SelectItem(offer.Id);
        }

        ShowOffer();
    }

    private void ShowBalance()
    {
        var money = PlayerService.Instance.LoginData.mMoney;
        mBalanceText?.Value = WalletText.Fill(m_BalancePattern, money.ToString(CultureInfo.InvariantCulture), WalletText.Money(money));
    }

    private void ShowOffer()
    {
        if (mOfferInfoText is null)
        {
            return;
        }

        var row = coohData is { } offer ? CoohOffers.Row(offer.Id) : null;
        mOfferInfoText.Value = row is null || coohData is null
            ? m_NoOfferText
            : WalletText.Fill(m_OfferPattern, row.MoneyNum.ToString(CultureInfo.InvariantCulture), coohData.Need.ToString(CultureInfo.InvariantCulture));
    }

    private string PatternOf(string nodeName, string fallback) =>
        ItemTemplete is { } prototype && TemplateFind.Node(prototype, nodeName)?.GetComponent<Text>() is { } text ? text.Value : fallback;

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is not UIEventArgs args)
        {
            return;
        }

        switch (args.EventType)
        {
            case UIEventType.ChooseCoohItem when args.UserData is int id && !ReferenceEquals(sender, this):
                if (PlayerService.Instance.UserData.CoohDatas.Find(o => o.Id == id) is { } offer
                    && CoohOffers.IsChoosable(offer, PlayerService.Instance.LoginData))
                {
                    Choose(offer);
                }

                break;
            case UIEventType.LoginWeChatSuccess when !string.IsNullOrEmpty(PlayerService.Instance.LoginData.mOpenId):
                SetHeadIcon();
                break;
            case UIEventType.UpdateHB:
                ShowBalance();
                break;
            case UIEventType.CoohSuccess when !ReferenceEquals(sender, this):
                // Another instance's request, answered after it closed: the used offer closes here too.
                FillRows();
                ShowBalance();
                break;
            case UIEventType.LoadingEnd:
                // Opened before the login finished (a debug start): show the player's data once it is there.
                Init();
                break;
        }
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCoohRecord()
    {
        HomeLinks.OpenUIForm(UIFormId.CoohRecordForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCooh()
    {
        PlayUISound(1);
        if (coohData is not { } offer || m_Requesting)
        {
            return;
        }

        var player = PlayerService.Instance;
        if (player.LoginData.mDailyCooh == 1)
        {
            HomeLinks.OpenUIForm(UIFormId.TipForm, DailyLimitTip);
            return;
        }

        if (string.IsNullOrEmpty(player.LoginData.mOpenId))
        {
            // The server refuses a cash-out without a bound account; say so instead of a failure notice.
            HomeLinks.OpenUIForm(UIFormId.TipForm, BindFirstTip);
            return;
        }

        if (!player.IsMoreCooh(offer.Need))
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, 8);
            GameEntry.SDK.OnEvent(60007);
            return;
        }

        m_Requesting = true;
        GameEntry.SDK.OnEvent(60001, offer.Id.ToString(CultureInfo.InvariantCulture));
        player.OutCooh(offer.Id + CoohOffers.CommandBase, ok =>
        {
            // Taken whether or not the screen is still open: the server has decided either way.
            m_Requesting = false;
            if (ok)
            {
                CoohSuc(offer);
            }
            else
            {
                HomeLinks.OpenUIForm(UIFormId.NoticeForm, 9);
            }
        });
    }

    [BoundByName]
    private void OnBindingWeChat()
    {
        PlayUISound(1);
        GameEntry.SDK.OnEvent(60008);
        Log.Info("开始绑定微信登录");
        GameEntry.SDK.Login(OnWeChatLogin, null);
    }

    private void OnWeChatLogin()
    {
        Log.Info("绑定微信登录成功");
        WeChatBinding.Confirm(bound =>
        {
            // Uploaded once the server holds the account: a refused one must never reach the stored record.
            if (bound)
            {
                PlayerService.Instance.SaveUserDataMust(null, null);
            }

            if (UIForm.IsOpen)
            {
                Init();
            }
        });
    }
}
