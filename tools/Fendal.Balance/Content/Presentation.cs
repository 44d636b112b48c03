namespace Fendal.Balance.Content;

/// <summary>Screens, sounds and texts of the presentation tables.</summary>
internal static class Presentation
{
    // UI groups, bottom to top: the home screen and the flying box over it; feature screens opened from it;
    // dialogs that open over a feature screen; the tutorial; toasts, banners and the network wait.
    public const string DefaultGroup = "Default";
    public const string MiddleGroup = "Middle";
    public const string Middle2Group = "Middle2";
    public const string GuideGroup = "Guide";
    public const string TipGroup = "Tip";

    public static readonly string[] Groups = [DefaultGroup, MiddleGroup, Middle2Group, GuideGroup, TipGroup];

    /// <summary>Screen id, form class (its asset name), group, several instances allowed, remark.</summary>
    public static readonly (int Id, string Form, string Group, bool Multi, string Remark)[] Forms =
    [
        (100, "HomeForm", DefaultGroup, false, "主界面"),
        (201, "MapForm", MiddleGroup, false, "地图选择"),
        (202, "UpgradeAnimalForm", MiddleGroup, false, "动物商店"),
        (203, "PersonalForm", MiddleGroup, false, "个人信息"),
        (204, "SettingForm", MiddleGroup, false, "设置"),
        (205, "TipForm", TipGroup, false, "飘字提示"),
        (206, "GuideForm", GuideGroup, false, "新手引导"),
        (207, "UpgradeBuildForm", MiddleGroup, false, "设施升级"),
        (208, "UpgradeSuccessForm", Middle2Group, false, "奖励界面"),
        (209, "CoohForm", MiddleGroup, false, "提现"),
        (210, "NoticeForm", Middle2Group, false, "提示框"),
        (211, "NetLoadingForm", TipGroup, false, "网络等待"),
        (212, "OfflineForm", MiddleGroup, false, "离线收益"),
        (213, "SigninForm", MiddleGroup, false, "每日签到"),
        (214, "CoohRecordForm", Middle2Group, false, "提现记录"),
        (215, "FlyBoxForm", DefaultGroup, false, "飞行宝箱"),
        (216, "TaskForm", MiddleGroup, false, "任务与成就"),
        (217, "ZhuanpanForm", MiddleGroup, false, "幸运转盘"),
        // Two tasks finished by one event show two banners.
        (218, "TaskTipForm", TipGroup, true, "任务达成横幅"),
        (219, "StealForm", Middle2Group, false, "偷金币"),
        (220, "OddsForm", Middle2Group, false, "概率公示"),
        // Asked before play when two devices played apart, so it stays above every other screen.
        (221, "RecordChoiceForm", TipGroup, false, "选择存档"),
        (222, "KeptRecordsForm", Middle2Group, false, "找回存档"),
    ];

    /// <summary>UI sound id, description, asset, priority, volume.</summary>
    public static readonly (int Id, string Sound, string Asset, int Priority, float Volume)[] UISounds =
    [
        (1, "按钮点击", "ui_click", 10, 0.8f),
        (2, "设施升级", "ui_upgrade", 30, 1f),
        (3, "购买动物", "ui_buy", 20, 0.9f),
        (4, "打开空投宝箱", "ui_box", 20, 0.9f),
        (5, "动物合成", "ui_merge", 40, 1f),
        // Played on every payout of the shown map, so kept soft.
        (6, "动物叫声", "ui_animal", 0, 0.4f),
        (7, "领取奖励", "ui_reward", 50, 1f),
        (8, "拾取宝物", "ui_prop", 30, 0.9f),
        (10, "转盘滴答", "ui_wheel", 10, 0.6f),
    ];

    /// <summary>Notice texts by tip id.</summary>
    public static readonly (int Id, string Remark, string Content)[] Tips =
    [
        (1, "选择了当前地图", "你已经在这张地图上啦"),
        (2, "从地图列表解锁地图", "恭喜解锁新地图，快去看看吧！"),
        (4, "目标地图已满", "地图上的动物已经满啦，先合成动物或升级设施吧！"),
        (5, "自动合成冷却中", "自动合成正在冷却中，请稍后再来"),
        (6, "自动合成进行中", "自动合成正在进行中，请耐心等待"),
        (7, "视频未准备好", "视频还没有准备好，请稍后再试"),
        (8, "紫钻不足", "紫钻不足，完成任务和签到可以获得更多紫钻哦！"),
        (9, "提现失败", "提现失败，请稍后再试"),
        (10, "提现成功", "提现申请成功，请耐心等待审核到账"),
    ];
}
