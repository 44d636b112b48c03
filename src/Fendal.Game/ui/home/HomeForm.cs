using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The head-up screen over the merge board for the whole main game: balances, production, avatar, the auto-merge
/// skill, quick buy and the buttons of every other screen. It starts the board when it opens and runs the game-wide
/// timers that are not the board's: the offline stamp, the flying box, the interstitial cool-down.
/// </summary>
public sealed class HomeForm : UGuiForm
{
    /// <summary>Seconds between two interstitials.</summary>
    public const float MaxAdTime = 30f;

    /// <summary>Seconds after a rewarded video before an interstitial may show.</summary>
    public const float RewardAdCoolDown = 15f;

    public const int AutoMergeSkillId = 1;

    /// <summary>The design aspect (height over width) the camera fit starts from.</summary>
    public const float PortraitAspect = 1.7777778f;

    private const float TimeRepeatSeconds = 30f;
    private const float FlyBoxSeconds = 60f;
    private const string SkillTimeFormat = "{0:D2}:{1:D2}";

    // The portrait size each camera had before its first fit, so a fit never compounds. Cameras belong to one run,
    // and the table lets them go with it.
    private static readonly ConditionalWeakTable<Camera, StrongBox<float>> s_PortraitSizes = new();

    private ProcedureMain? m_ProcedureMain;
    private bool m_SkillMissingLogged;
    private int m_SkillTextSeconds = -1;
    private string? m_SkillText;
    private bool m_WaitingForRecord;
    private Sprite? m_GuestIcon;
    private string m_GuestName = string.Empty;
    private bool? m_QuickBuyShort;

    /// <summary>The animal quick buy buys: an entry of the player record itself, kept from one choice to the next.</summary>
    public AnimalBuyInfo? buyInfo;

    /// <summary>Seconds left of the interstitial cool-down.</summary>
    public float NowTime;

    public Text? mGoldText { get; private set; }

    public Text? mHBText { get; private set; }

    public Image? mQuickBuyIcon { get; private set; }

    public Text? mQuickBuyPrice { get; private set; }

    public RectTransform? mQuickBuyRT { get; private set; }

    public SceneObject? mGuideBoxGO1 { get; private set; }

    public SceneObject? mGuideBoxGO2 { get; private set; }

    public SceneObject? mGuideBoxGO3 { get; private set; }

    public Text? mSkillHoldText { get; private set; }

    public Text? mSkillRecoveryText { get; private set; }

    public SceneObject? MapEffect1 { get; private set; }

    public Text? mProduct { get; private set; }

    public SceneObject? mCoohGO { get; private set; }

    public Image? mPlayerIcon { get; private set; }

    public Text? mPlayerName { get; private set; }

    public SceneObject? mGMNode { get; private set; }

    public Button? mPersonalButton { get; private set; }

    private static GMUserData Record => PlayerService.Instance.UserData;

    private static GMLoginData LoginData => PlayerService.Instance.LoginData;

    /// <summary>
    /// Fits the main camera so that every screen shape sees the world width of a 9:16 portrait screen. The 9:16 size
    /// is taken once per camera, so a second fit does not compound.
    /// </summary>
    public static void FitMainCamera(Camera? camera)
    {
        if (camera is null || camera.PixelWidth <= 0 || camera.PixelHeight <= 0)
        {
            return;
        }

        var aspect = (float)camera.PixelHeight / camera.PixelWidth;

        // The window layout has already sized the camera for the window's aspect; undo that to get the 9:16 size.
        var portrait = s_PortraitSizes.GetValue(camera, c => new StrongBox<float>(c.OrthographicSize / aspect * PortraitAspect)).Value;
        camera.OrthographicSize = portrait / PortraitAspect * aspect;
    }

    /// <summary>A world position in screen-canvas units (1080 wide, y up from the lower left); (−1, −1) when off screen.</summary>
    public static Vector2 WorldPosToUIPos(Vector3 worldPos)
    {
        if (GameEntry.MainCamera is not { } camera || camera.PixelWidth <= 0)
        {
            return new Vector2(-1f, -1f);
        }

        var viewport = camera.WorldToViewportPoint(worldPos);
        if (viewport.X is < 0f or > 1f || viewport.Y is < 0f or > 1f)
        {
            return new Vector2(-1f, -1f);
        }

        return new Vector2(viewport.X * 1080f, viewport.Y * camera.PixelHeight * 1080f / camera.PixelWidth);
    }

    /// <summary>Picks the cheapest gold animal among the ten highest unlocked levels, keeping the current choice on ties.</summary>
    public void CheckQuickBuy()
    {
        var record = Record;

        // A choice from a replaced record, or one the shop no longer sells for gold, must not be bought.
        if (buyInfo is not null && (buyInfo.state != 1 || !record.AnimalBuyInfos.Contains(buyInfo)))
        {
            buyInfo = null;
        }

        var candidate = buyInfo;
        foreach (var entry in record.AnimalBuyInfos)
        {
            if (entry.id <= record.UnluckMaxLevel - 10 || entry.state != 1)
            {
                continue;
            }

            if (candidate is null || entry.price < candidate.price)
            {
                candidate = entry;
            }
        }

        buyInfo = candidate;
        if (buyInfo is null)
        {
            return;
        }

        mQuickBuyPrice?.Value = MathUtils.GetFormatData(buyInfo.price);
        ShowQuickBuyAffordable(record.Gold);
        if (GameEntry.DataTable.GetDataTable<GMEnemyInfo>()?.GetDataRow(buyInfo.id) is { } row)
        {
            UIUtils.UpdateImageInAtlas(mQuickBuyIcon, "PigIcon", row.Icon);
        }
    }

    /// <summary>Whether the quick-buy price is more than the gold, as the button shows it now (null before first shown).</summary>
    public bool? QuickBuyShort => m_QuickBuyShort;

    /// <summary>
    /// Greys the quick-buy button and reddens its price while the gold is short, and back once it is enough. Runs on
    /// gold changes, not per frame, and touches the pictures only when the state flips.
    /// </summary>
    private void ShowQuickBuyAffordable(double gold)
    {
        if (buyInfo is null)
        {
            return;
        }

        var isShort = gold < buyInfo.price;
        if (m_QuickBuyShort == isShort)
        {
            return;
        }

        m_QuickBuyShort = isShort;
        mQuickBuyPrice?.Color = isShort ? QuickBuyShortColor : Color.White;
        var button = mQuickBuyRT?.SceneObject.GetComponent<Image>();
        UIUtils.UpdateImageInAtlas(button, "common", isShort ? "common/common_btn_gray" : "common/common_btn_orange");
    }

    private static readonly Color QuickBuyShortColor = new(1f, 0.27f, 0.22f);

    /// <summary>Shows the auto-merge skill's running or cool-down time.</summary>
    public void CheckSkill()
    {
        var skill = PlayerService.Instance.GetSkillById(AutoMergeSkillId);
        if (skill is null)
        {
            // Checked every frame: say it once, not sixty times a second.
            if (!m_SkillMissingLogged)
            {
                m_SkillMissingLogged = true;
                Log.Error("技能获取错误 skills:" + Record.SkillInfos.Count.ToString(CultureInfo.InvariantCulture));
            }

            return;
        }

        m_SkillMissingLogged = false;
        if (skill.Ready)
        {
            mSkillHoldText?.SceneObject.SetActive(false);
            mSkillRecoveryText?.SceneObject.SetActive(false);
        }
        else if (skill.HoldTime > 0f)
        {
            mSkillHoldText?.Value = SkillTimeText(skill.HoldTime);
            mSkillHoldText?.SceneObject.SetActive(true);
            mSkillRecoveryText?.SceneObject.SetActive(false);
        }
        else
        {
            mSkillRecoveryText?.Value = SkillTimeText(skill.CDTime - skill.RecoveryTime);
            mSkillRecoveryText?.SceneObject.SetActive(true);
            mSkillHoldText?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Publishes the drop-box interval of the current drop-box level for the board.</summary>
    public void CheckDropBoxTime()
    {
        var record = Record;
        if (record.DropBoxLevel == 0)
        {
            record.DropBoxLevel = 1;
        }

        var level = record.DropBoxLevel;
        if (GameEntry.DataTable.GetDataTable<GMDropBoxUpgradeInfo>()?.GetDataRow(r => r.Id == level) is { } row)
        {
            GameEntry.DataNode.SetData("DropBoxInterval", row.DropInterval);
        }
    }

    /// <summary>Once the guide is done: the offline check when the player signed in today, else the first sign-in screen.</summary>
    public void CheckSigninAndOffline()
    {
        var record = Record;
        if (record.GuideIndex < 4)
        {
            return;
        }

        if (GMTimeUtils.IsToday(GMTimeUtils.GetConvertIntDateTime(record.SigninTime)))
        {
            GameEntry.Timer.Once(1f, HomeLinks.CheckOffline);
            return;
        }

        var node = GameEntry.DataNode;
        if (node is not null && node.GetData<bool>("FirstSign"))
        {
            node.SetData("FirstSign", false);
            HomeLinks.OpenUIForm(UIFormId.SigninForm);
        }
    }

    /// <summary>Every 30 seconds: stamps the offline time once this run's offline check is done, then resets daily tasks.</summary>
    public void TimeRepeat()
    {
        if (m_WaitingForRecord)
        {
            return;
        }

        if (GameEntry.DataNode is { } node && !node.GetData<bool>("play.needOffLine"))
        {
            PlayerService.Instance.OfflineTime = GMTimeUtils.IsNetTime ? GMTimeUtils.CurrentNetTimeText : string.Empty;
        }

        HomeLinks.CheckDailyTask();
    }

    /// <summary>Every 60 seconds after the guide: the flying box.</summary>
    public void CheckFlyBox()
    {
        if (!m_WaitingForRecord && Record.GuideIndex > 3)
        {
            HomeLinks.OpenUIForm(UIFormId.FlyBoxForm);
        }
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        // Opened by hand (a debug option) there is no user data; the main procedure is then the current one.
        m_ProcedureMain = userData as ProcedureMain ?? GameEntry.Procedure.CurrentProcedure as ProcedureMain;
        FitMainCamera(GameEntry.MainCamera);
        GameEntry.Timer.Repeat(TimeRepeatSeconds, TimeRepeat, TimeRepeatSeconds);
        GameEntry.Timer.Repeat(FlyBoxSeconds, CheckFlyBox, FlyBoxSeconds);
        GameEntry.DataNode.SetData("play.needOffLine", true);
        HomeLinks.CheckDailyTask();
        mGMNode?.SetActive(GameEntry.Config.IsDebugGoldFinger);

        // The template shows the guest; a refused WeChat login puts that back.
        m_GuestIcon = mPlayerIcon?.Sprite;
        m_GuestName = mPlayerName?.Value ?? string.Empty;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);

        // Opened by hand before the loading screen has the player's record: show the record once it is there.
        m_WaitingForRecord = !PlayerService.HasInstance || !PlayerService.Instance.IsLoaded;
        if (!m_WaitingForRecord)
        {
            ShowRecord();
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var bus = GameEntry.Event;
        if (bus is not null && bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_WaitingForRecord)
        {
            return;
        }

        CheckSkill();
        if (GameEntry.DataNode is { } node && !node.GetData<bool>("play.CanShowFullAD"))
        {
            NowTime -= elapseSeconds;
            if (NowTime < 0f)
            {
                node.SetData("play.CanShowFullAD", true);
            }
        }
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        var order = Depth + 1;
        ForEach<ParticleEmitter>(SceneObject, particles =>
        {
            if (particles.SceneObject.ActiveInHierarchy)
            {
                particles.SortingOrder = order;
            }
        });
    }

    /// <summary>The opening steps that need the player's record; they start the board.</summary>
    private void ShowRecord()
    {
        var record = Record;
        var login = LoginData;
        mGoldText?.Value = MathUtils.GetFormatData(record.Gold);
        mHBText?.Value = MathUtils.GetFormatData(login.mMoney);
        if (!string.IsNullOrEmpty(login.mOpenId))
        {
            Log.Info("微信登录玩家，设置头像和名字");
            if (!string.IsNullOrEmpty(login.mHeadUrl))
            {
                Log.Info("设置玩家icon");
                HomeLinks.LoadHeadImage(mPlayerIcon, login.mHeadUrl);
            }

            mPlayerName?.Value = login.mName;
        }

        CheckQuickBuy();
        GameEntry.SDK.OnEvent(20003);
        MapEffect1?.SetActive(record.NewMapId > 0);
        if (record.GuideIndex <= 3)
        {
            SetGuidePos("GuidePos1", mGuideBoxGO1);
            SetGuidePos("GuidePos2", mGuideBoxGO2);
        }

        CheckDropBoxTime();
        m_ProcedureMain?.StartGame(GameMode.Arcade);
        NowTime = 0f;
        CheckSigninAndOffline();

        var node = GameEntry.DataNode;
        if (node is not null && node.GetData<bool>("IsShopSion"))
        {
            mCoohGO?.SetActive(false);
            mPersonalButton?.Interactable = false;
        }

        if (node is not null && node.GetData<bool>("IsIphoneX") && SceneObject.RectTransform is { } rect)
        {
            // Clear of the notch at the top and the home bar at the bottom.
            rect.OffsetMax = new Vector2(0f, -64f);
            rect.OffsetMin = new Vector2(0f, 16f);
        }
    }

    // The text changes once a second but is asked for every frame: keep the last one.
    private string SkillTimeText(float seconds)
    {
        var s = Math.Max(0, (int)seconds);
        if (s != m_SkillTextSeconds || m_SkillText is null)
        {
            m_SkillTextSeconds = s;
            m_SkillText = string.Format(CultureInfo.InvariantCulture, SkillTimeFormat, s / 60, s % 60);
        }

        return m_SkillText;
    }

    /// <summary>The world point under an anchor's pivot, for the board to place the guide's box and animals.</summary>
    private static void SetGuidePos(string key, SceneObject? anchor)
    {
        if (anchor?.RectTransform is { } rect && GameEntry.MainCamera is { } camera && ScreenPoint(rect, camera) is { } screen)
        {
            GameEntry.DataNode.SetData(key, camera.ScreenToWorldPoint(new Vector3(screen, 0f)));
        }
    }

    /// <summary>
    /// The screen pixel (y up) of a point of a UI element (its pivot by default): its place in the topmost rectangle that spans the screen.
    /// Following the element's real place keeps the guide's board positions under the guide's hole on every screen shape.
    /// </summary>
    internal static Vector2? ScreenPoint(RectTransform rect, Camera camera, Vector2 localPoint = default)
    {
        RectTransform? screenRect = null;
        for (var node = rect.SceneObject; node is not null; node = node.Parent)
        {
            if (node.RectTransform is { } r
                && (node.GetComponent<CanvasScaler>() is { Enabled: true } || node.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace }))
            {
                screenRect = r;
            }
        }

        if (screenRect is null)
        {
            return null;
        }

        var local = screenRect.InverseTransformPoint(rect.TransformPoint(new Vector3(localPoint, 0f)));
        var span = screenRect.Rect;
        if (span.Width <= 0f || span.Height <= 0f)
        {
            return null;
        }

        var uv = (new Vector2(local.X, local.Y) - span.Min) / new Vector2(span.Width, span.Height);
        return uv * new Vector2(camera.PixelWidth, camera.PixelHeight);
    }

    // The gold counter's last text: payments change the amount far more often than the three digits it shows.
    private readonly FormatMemo m_GoldText = new();

    // The closures of the rare events live in methods of their own: captured in OnUIEvent, they would be made for
    // every event, and gold updates come many times a frame on a full board.
    private void OpenNextGuide()
    {
        // The finished step's guide closes on this same event; open the next one after it has gone,
        // or the one-instance rule would drop the request.
        var target = mQuickBuyRT;
        GameEntry.Timer.Once(0.01f, () => HomeLinks.OpenUIForm(UIFormId.GuideForm, target));
    }

    private void ShowNewMap(GMUserData record)
    {
        var mapId = record.NewMapId;
        record.NewMapId = 0;
        PlayerService.Instance.SaveUserDataMust(
            () => HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 2, level = mapId }),
            () =>
            {
                // Without the upload the map's red envelopes cannot be asked for either: keep the reward
                // (and its mark on the map button) for the next try instead of losing it.
                if (record.NewMapId == 0)
                {
                    record.NewMapId = mapId;
                    MapEffect1?.SetActive(true);
                }
            });
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        var ne = (UIEventArgs)e;
        if (m_WaitingForRecord)
        {
            if (ne.EventType == UIEventType.LoadingEnd)
            {
                m_WaitingForRecord = false;
                ShowRecord();
            }

            return;
        }

        var record = Record;
        switch (ne.EventType)
        {
            case UIEventType.UpdateGold:
                if (ne.UserData is double gold)
                {
                    mGoldText?.Value = MathUtils.GetFormatData(gold, m_GoldText);
                    ShowQuickBuyAffordable(gold);
                }

                break;
            case UIEventType.UpdateHB:
                mHBText?.Value = MathUtils.GetFormatData(LoginData.mMoney);
                break;
            case UIEventType.UpdateProduct:
                if (ne.UserData is double product)
                {
                    mProduct?.Value = MathUtils.GetFormatData(product) + "/秒";
                }

                break;
            case UIEventType.SkillReady:
            case UIEventType.SkillCD:
                CheckSkill();
                break;
            case UIEventType.NextGuide:
                if (record.GuideIndex == 2)
                {
                    OpenNextGuide();
                }

                break;
            case UIEventType.NewAnimalLevel:
                if (ne.UserData is int level)
                {
                    HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 1, level = level });
                }

                break;
            case UIEventType.NewMapLevel:
                if (record.NewMapId > 0)
                {
                    ShowNewMap(record);
                }

                MapEffect1?.SetActive(false);
                break;
            case UIEventType.UnlockMap:
                MapEffect1?.SetActive(true);
                break;
            case UIEventType.CloseMapForm:
                MapEffect1?.SetActive(false);
                MapEffect1?.SetActive(record.NewMapId > 0);
                break;
            case UIEventType.LoadingClose:
                OpenGuide(record.GuideIndex);
                break;
            case UIEventType.ShowFullAd:
                NowTime = MaxAdTime;
                break;
            case UIEventType.ShowRewardAd:
                NowTime = RewardAdCoolDown;
                break;
            case UIEventType.WeChatRefused when string.IsNullOrEmpty(LoginData.mOpenId):
                HomeLinks.ShowGuestHead(mPlayerIcon, m_GuestIcon);
                mPlayerName?.Value = m_GuestName;
                break;
            case UIEventType.LoginWeChatSuccess:
            case UIEventType.WeChatRefused:
                HomeLinks.LoadHeadImage(mPlayerIcon, LoginData.mHeadUrl);
                mPlayerName?.Value = LoginData.mName;
                break;
            case UIEventType.NeedOffline:
                HomeLinks.CheckOffline();
                break;
            case UIEventType.CheckSignin:
                CheckSigninAndOffline();
                break;
        }
    }

    private void OpenGuide(int guideIndex)
    {
        RectTransform? target = guideIndex switch
        {
            0 or 1 => mGuideBoxGO1?.RectTransform,
            2 => mQuickBuyRT,
            3 => mGuideBoxGO3?.RectTransform,
            _ => null,
        };
        if (target is not null)
        {
            HomeLinks.OpenUIForm(UIFormId.GuideForm, target);
        }
    }

    [BoundByName]
    private void OnQuickBuy()
    {
        var record = PlayerService.Instance.UserData;
        if (buyInfo is null || buyInfo.state != 1 || !record.AnimalBuyInfos.Contains(buyInfo))
        {
            CheckQuickBuy();
            if (buyInfo is null)
            {
                return;
            }
        }

        var service = PlayerService.Instance;
        var mapId = service.GetMapIdByLevel(buyInfo.id);
        if (record.MapDatas.Find(m => m.Id == mapId) is { } map && map.MapAnimalInfos.Count > record.MaxAnimal)
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, 4);
            return;
        }

        if (service.IsMoreGold(buyInfo.price))
        {
            service.CostGold(buyInfo.price);
            BySuccess();
            CheckQuickBuy();
        }
        else
        {
            HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 4, level = 300 });
            GameEntry.SDK.OnEvent(70027);
        }

        PlayUISound(3);
    }

    private void BySuccess()
    {
        var info = buyInfo!;
        var service = PlayerService.Instance;
        var pos = Vector3.Zero;
        if (service.UserData.GuideIndex == 2)
        {
            service.NextGuide();
            GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.NextGuide, 2));
            var target = mGuideBoxGO3?.RectTransform;
            GameEntry.Timer.Once(0.01f, () => HomeLinks.OpenUIForm(UIFormId.GuideForm, target));
            var guidePos = GameEntry.DataNode.GetData<Vector3>("GuidePos2");
            pos = new Vector3(guidePos.X, guidePos.Y, 0f);
        }

        PlayerService.UpdateBuyPrice(info);
        service.SaveUserData(false);
        GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.CreateEnemy, new CreateEnemyInfo(info.id, pos)));
        GameEntry.SDK.OnEvent(70028, info.id.ToString(CultureInfo.InvariantCulture));
        GameEntry.Event.Fire(this, new TaskEventArgs(1));
    }

    [BoundByName]
    private void OnAutoMerge()
    {
        PlayUISound(1);
        var skill = PlayerService.Instance.GetSkillById(AutoMergeSkillId);
        if (skill is null)
        {
            CheckSkill();
            return;
        }

        if (skill.Ready)
        {
            GameEntry.Event.Fire(this, new BattleEventArgs(BattleEventType.FireSkill));
            GameEntry.Timer.Once(0.1f, CheckSkill);
            GameEntry.Event.Fire(this, new TaskEventArgs(8));
        }
        else
        {
            HomeLinks.OpenUIForm(UIFormId.NoticeForm, skill.HoldTime != 0f ? 6 : 5);
        }
    }

    /// <summary>The debug panel: a fortune in gold, every map and every animal.</summary>
    [BoundByName]
    private void OnGM()
    {
        var service = PlayerService.Instance;
        var record = service.UserData;
        service.AddGold(1e18);
        foreach (var map in record.MapDatas)
        {
            map.Unlock = true;
        }

        foreach (var info in record.AnimalBuyInfos)
        {
            info.state = 1;
        }

        record.UnluckMaxLevel = 50;
        service.SaveUserDataMust();
    }

    [BoundByName]
    private void OnShop()
    {
        HomeLinks.OpenUIForm(UIFormId.UpgradeAninmalForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnMap()
    {
        HomeLinks.OpenUIForm(UIFormId.MapForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnPersonal()
    {
        HomeLinks.OpenUIForm(UIFormId.PersonalInfoForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnSetting()
    {
        HomeLinks.OpenUIForm(UIFormId.SettingForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnCoohHB()
    {
        HomeLinks.OpenUIForm(UIFormId.CoohForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnBuildUp()
    {
        HomeLinks.OpenUIForm(UIFormId.UpgradeBuildForm);
        PlayUISound(1);
    }

    [BoundByName]
    private void OnSignin()
    {
        PlayUISound(1);
        HomeLinks.OpenUIForm(UIFormId.SigninForm);
    }

    [BoundByName]
    private void OnTask()
    {
        PlayUISound(1);
        HomeLinks.OpenUIForm(UIFormId.TaskForm);
    }

    [BoundByName]
    private void OnZhuanpan()
    {
        PlayUISound(1);
        HomeLinks.OpenUIForm(UIFormId.ZhuanpanForm);
    }

    // Treasures drop on the board, so their published odds are a tap away on the home screen.
    [BoundByName]
    private void OnTreasureOdds()
    {
        PlayUISound(1);
        PublishedOdds.OpenTreasure();
    }

    [BoundByName]
    private void OnFreeGold()
    {
        PlayUISound(1);
        HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = 4, level = 300, place = UpgradeSuccessForm.FreeGoldButtonPlace });
    }
}
