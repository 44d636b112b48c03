/*
 * Turns the computed economy, the rewards and the fixed content lists into TextTable objects, one
 * per data file. Build calls the builders in order; a builder declares its columns and then adds
 * rows as id, remark and the values in column order, so a new column needs its value at the same
 * position in the row. The three upgrade tracks share one builder, and so do the two weighted
 * reward pools. Some tables point at ids in others, such as animals and maps at EntityInfo or the
 * scene at MusicInfo, so those ids have to change together. Rendering, checking and writing happen
 * later, in the main program.
 */
using Fendal.Balance.Content;
using Fendal.Balance.Format;
using Fendal.Balance.Model;
using static Fendal.Balance.Model.EconomyParameters;

namespace Fendal.Balance.Tables;

/// <summary>Builds the 22 shipped tables from the economy, the rewards and the content lists, in load order.</summary>
internal static class TableSet
{
    /// <summary>
    /// An animal's entity id is this base plus its level, so level 1 is 101. EnemyInfo and
    /// EntityInfo both derive it from here. Levels up to 900 fit before the ids run into those of
    /// the maps.
    /// </summary>
    public const int AnimalEntityBase = 100;
    /// <summary>
    /// Map k has id 1000 + k, both as its row in MapInfo and as its entity in EntityInfo. Up to
    /// 1000 maps fit before the ids reach the fixed entities that start at 2001.
    /// </summary>
    public const int MapIdBase = 1000;

    /// <summary>
    /// The main program uses a table's name as dictionary key and as file name, so names have to be
    /// unique; a duplicate makes its ToDictionary call throw.
    /// </summary>
    public static IReadOnlyList<TextTable> Build(Economy economy, Rewards rewards) =>
    [
        EnemyInfo(economy),
        EntityInfo(),
        UIFormInfo(),
        MusicInfo(),
        Scene(),
        SoundInfo(),
        UISoundInfo(),
        MapInfo(economy),
        UpgradeTable("BuildInfo", "设施升级表", "build", "MaxAnimal", "每张地图动物上限", "设施{0}级", economy.Build),
        TipInfo(),
        CoohInfo(rewards),
        OfflineInfo(economy),
        SigninInfo(rewards),
        UpgradeTable("DropBoxUpgradeInfo", "空投宝箱升级表", "dropbox", "DropInterval", "掉落间隔（秒）", "空投{0}级", economy.DropBox),
        UpgradeTable("OfflineUpgradeInfo", "离线收益升级表", "offline", "TimeSecond", "离线时长上限（秒）", "离线{0}级", economy.Offline),
        PoolTable("LuckyBoxInfo", "飞行宝箱奖励表", rewards.LuckyBox, "飞行宝箱"),
        PoolTable("TreasureInfo", "合成宝物奖励表", rewards.Treasure, "宝物"),
        HBInfo(rewards),
        TaskInfo(rewards),
        AchievementInfo(rewards),
        ZhuanpanInfo(rewards),
        StealInfo(rewards),
    ];

    /// <summary>
    /// Invariant formatting keeps the text the same on every machine; --check compares the files
    /// byte by byte, so a culture-dependent number would show up as a stale table.
    /// </summary>
    private static string Inv(string format, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    private static TextTable EnemyInfo(Economy economy)
    {
        var table = new TextTable("EnemyInfo", "动物表")
            .Column("AssetsId", "int", "实体编号")
            .Column("IncomeTime", "float", "产出间隔（秒）")
            .Column("IncomeNum", "double", "每次产出金币")
            .Column("FirstBuyPrice", "double", "首次购买金币价格")
            .Column("UpgradeGoldRoi", "float", "每次购买后金币价格倍率")
            .Column("FirstHBPrice", "int", "首次购买紫钻价格")
            .Column("UpgradeHBRoi", "float", "每次购买后紫钻价格倍率")
            .Column("UnlockHB", "int", "首次解锁奖励紫钻")
            .Column("Icon", "string", "图标")
            .Column("ShadowIcon", "string", "剪影图标")
            .Column("IconScale", "float", "商店图标缩放")
            .Column("EntityScale", "float", "场景模型缩放")
            .Column("AnimalName", "string", "名称")
            .Column("Product", "double", "每秒产量")
            .Column("MovementSpeed", "float", "移动速度")
            .Column("MobileDistance", "float", "单次移动距离")
            .Column("MobileTime", "float", "移动决策间隔（秒）");
        foreach (var a in economy.Animals)
        {
            // Levels count from 1 and the content list from 0. The name serves both as the row's
            // remark and as the AnimalName value.
            var name = Animals.All[a.Level - 1].Name;
            // Level 7 gives row id 7, entity id 107 and the icons pig_7 and pig_shadow_7.
            table.Row(
                a.Level,
                name,
                AnimalEntityBase + a.Level,
                a.IncomeTime,
                a.IncomeNum,
                a.FirstBuyPrice,
                a.UpgradeGoldRoi,
                a.FirstHBPrice,
                a.UpgradeHBRoi,
                a.UnlockHB,
                Inv("pig_{0}", a.Level),
                Inv("pig_shadow_{0}", a.Level),
                a.IconScale,
                a.EntityScale,
                name,
                a.Product,
                a.MovementSpeed,
                a.MobileDistance,
                a.MobileTime);
        }

        return table;
    }

    private static TextTable EntityInfo()
    {
        var table = new TextTable("EntityInfo", "实体表")
            .Column("EntityName", "string", "名称")
            .Column("AssetName", "string", "资源名");
        for (var level = 1; level <= MaxLevel; level++)
        {
            var name = Animals.All[level - 1].Name;
            // The asset number is one below the level, unlike the id and the icon names: level 1
            // is entity 101 with asset Enemy/Enemy0.
            table.Row(AnimalEntityBase + level, Inv("{0}级动物", level), name, Inv("Enemy/Enemy{0}", level - 1));
        }

        for (var k = 1; k <= MapCount; k++)
        {
            // Map assets count from 1, with no shift: entity 1001 is Map/Map1.
            table.Row(MapIdBase + k, Inv("地图{0}", k), Maps.All[k - 1].Name, Inv("Map/Map{0}", k));
        }

        // These ids are literals, kept apart from the two generated ranges above.
        return table
            .Row(2001, "空投宝箱", "空投宝箱", "Obstacle/DropBox")
            .Row(2002, "地图设施", "设施", "Obstacle/Build")
            .Row(4001, "合成特效", "合成特效", "Effect/MergeEffect")
            .Row(4002, "产出特效", "产出特效", "Effect/IncomeEffect")
            .Row(4003, "开箱特效", "开箱特效", "Effect/BoxBurst")
            .Row(5001, "合成掉落宝物", "宝物", "Prop/Treasure");
    }

    private static TextTable UIFormInfo()
    {
        var table = new TextTable("UIFormInfo", "界面表")
            .Column("AssetName", "string", "界面资源名")
            .Column("UIGroupName", "string", "界面组")
            .Column("AllowMultiInstance", "bool", "允许多实例")
            .Column("PauseCoveredUIForm", "bool", "暂停被覆盖界面");

        // Nothing pauses what it covers: the home screen runs the game-wide timers under every other screen.
        foreach (var (id, form, group, multi, remark) in Presentation.Forms)
        {
            // The remark comes last in the content tuple but second in the row; the closing false
            // is the PauseCoveredUIForm value.
            table.Row(id, remark, form, group, multi, false);
        }

        return table;
    }

    /// <summary>
    /// Scene refers to this row by its id 1, so renumbering it means changing BackgroundMusicId
    /// there as well.
    /// </summary>
    private static TextTable MusicInfo() =>
        new TextTable("MusicInfo", "音乐表")
            .Column("AssetName", "string", "音乐资源名")
            .Row(1, "主背景音乐", "bgm_main");

    private static TextTable Scene() =>
        new TextTable("Scene", "场景表")
            .Column("AssetName", "string", "场景资源名")
            .Column("BackgroundMusicId", "int", "背景音乐编号")
            .Row(1, "主场景", "Main", 1);

    private static TextTable SoundInfo()
    {
        // Runs parallel to descriptions: entry i of both makes one column, so they need the same
        // order and length. With too few descriptions the column loop fails on the index.
        string[] kinds = ["Move", "Cast", "Beattacked", "Dead", "Exclusive", "Alarm", "Hit", "Shoot", "Rest", "Angry", "Call", "Thunder", "Fallrock", "Birth"];
        string[] descriptions = ["移动", "施法", "受击", "死亡", "专属", "警报", "命中", "射击", "休息", "愤怒", "召唤", "雷击", "落石", "出生"];
        var table = new TextTable("SoundInfo", "角色音效表", hasRemark: false)
            .Column("Role", "string", "角色")
            .Column("Name", "string", "名称");
        for (var i = 0; i < kinds.Length; i++)
        {
            // Column changes the table in place, which is why its return value can be ignored
            // here.
            table.Column(kinds[i], "string", descriptions[i] + "音效");
        }

        table.Column("Volume", "float", "音量").Column("Priority", "int", "优先级");

        // No role sound is played by the game; "Null" is the name that plays nothing.
        foreach (var (id, role, name) in new[] { (1, "Animal", "动物"), (2, "Box", "宝箱") })
        {
            // Values are collected in column order: role and name, one "Null" per sound kind, then
            // volume and priority. With 14 kinds that makes 18 values for 18 columns, and a new
            // kind extends the columns and the rows together.
            var values = new List<object> { role, name };
            values.AddRange(kinds.Select(_ => (object)"Null"));
            values.Add(1f);
            values.Add(0);
            // Row takes a remark even though this table is created without one, so an empty string
            // holds its place.
            table.Row(id, string.Empty, [.. values]);
        }

        return table;
    }

    private static TextTable UISoundInfo()
    {
        var table = new TextTable("UISoundInfo", "界面音效表", hasRemark: false)
            .Column("Sound", "string", "描述")
            .Column("AssetName", "string", "音效资源名")
            .Column("Priority", "int", "优先级")
            .Column("Volume", "float", "音量");
        foreach (var (id, sound, asset, priority, volume) in Presentation.UISounds)
        {
            // The empty string fills the remark position here too; the description goes into the
            // Sound column instead.
            table.Row(id, string.Empty, sound, asset, priority, volume);
        }

        return table;
    }

    private static TextTable MapInfo(Economy economy)
    {
        var table = new TextTable("MapInfo", "地图表")
            .Column("MapName", "string", "地图节点名")
            .Column("AssetsId", "int", "实体编号")
            .Column("IconName", "string", "地图图标")
            .Column("MapDesName", "string", "显示名称")
            .Column("UpgradeHN", "int", "解锁奖励紫钻")
            .Column("LockTip", "string", "未解锁提示");
        for (var k = 1; k <= MapCount; k++)
        {
            var id = MapIdBase + k;
            // The first level on map k, the inverse of the simulator's MapOf. With 10 levels per
            // map, map 3 would start at 10 * 2 + 1 = 21.
            var firstLevel = (LevelsPerMap * (k - 1)) + 1;
            // Map 1 is open from the start and gets a welcome text in place of an unlock
            // condition. That text is a literal, so it does not follow a change in Maps.All.
            var lockTip = k == 1
                ? "青青草原已开放，快来养动物吧！"
                : Inv("合成出{0}级动物「{1}」即可解锁{2}", firstLevel, Animals.All[firstLevel - 1].Name, Maps.All[k - 1].Name);
            // The id appears twice, as the row's key and as AssetsId, because MapInfo and
            // EntityInfo number the maps alike. The map's name likewise serves as remark and as
            // display name.
            table.Row(id, Maps.All[k - 1].Name, Inv("Map{0}", k), id, Inv("map_{0}", k), Maps.All[k - 1].Name, economy.MapUnlockHB[k - 1], lockTip);
        }

        return table;
    }

    /// <summary>
    /// The tracks differ only in their names, texts and the meaning of Value: animals per map,
    /// seconds between drops, or seconds of offline time. The remark argument is a format string
    /// whose {0} takes the level.
    /// </summary>
    private static TextTable UpgradeTable(string name, string title, string iconPrefix, string valueColumn, string valueDescription, string remark, UpgradeLevel[] track)
    {
        var table = new TextTable(name, title)
            .Column("Icon", "string", "图标")
            .Column("UpgradeCost", "double", "升到本级的金币")
            .Column(valueColumn, "int", valueDescription);
        foreach (var level in track)
        {
            // Level 3 of the drop-box track gets the remark "空投3级" and the icon dropbox_3.
            table.Row(level.Level, Inv(remark, level.Level), Inv("{0}_{1}", iconPrefix, level.Level), level.UpgradeCost, level.Value);
        }

        return table;
    }

    private static TextTable TipInfo()
    {
        var table = new TextTable("TipInfo", "提示文字表").Column("Content", "string", "内容");
        foreach (var (id, remark, content) in Presentation.Tips)
        {
            table.Row(id, remark, content);
        }

        return table;
    }

    private static TextTable CoohInfo(Rewards rewards)
    {
        var table = new TextTable("CoohInfo", "提现表")
            .Column("MoneyNum", "float", "金额（元）")
            .Column("CoohCount", "int", "可用次数")
            .Column("NeedHB", "int", "所需紫钻");
        foreach (var row in rewards.Cooh)
        {
            // A CoohCount of exactly 1 labels the row as a newcomer offer; other counts get the
            // plain withdrawal label. Changing a count can therefore change the remark too.
            var remark = (row.CoohCount == 1 ? "新人专享" : "提现") + Num.Text(row.MoneyNum) + "元";
            table.Row(row.Id, remark, row.MoneyNum, row.CoohCount, row.NeedHB);
        }

        return table;
    }

    private static TextTable OfflineInfo(Economy economy)
    {
        var table = new TextTable("OfflineInfo", "离线收益档位表")
            .Column("TimeLength", "int", "档位时长（分钟）")
            .Column("TimeRoi", "float", "收益比例");
        // Running start of the current tier in minutes, needed only for the remark. Tiers of 60
        // and 120 minutes read "0-60" and "60-180", while the table itself stores lengths, so the
        // order of the rows matters.
        var start = 0;
        foreach (var tier in economy.Tiers)
        {
            table.Row(tier.Id, Inv("第{0}档：{1}-{2}分钟", tier.Id, start, start + tier.TimeLength), tier.TimeLength, tier.TimeRoi);
            start += tier.TimeLength;
        }

        return table;
    }

    private static TextTable SigninInfo(Rewards rewards)
    {
        var table = new TextTable("SigninInfo", "签到表")
            .Column("RewardType", "int", "奖励类型（2为神秘宝箱）")
            .Column("RewardNum", "int", "奖励紫钻")
            .Column("RewardId", "int", "奖励编号")
            .Column("RewardIcon", "string", "奖励图标");
        foreach (var row in rewards.Signin)
        {
            // Only the remark depends on the reward type here: type 2 adds the mystery box to the
            // day's text. The icon is the same for all days.
            var remark = Inv("第{0}天", row.Day) + (row.RewardType == 2 ? "神秘宝箱" : string.Empty);
            table.Row(row.Day, remark, row.RewardType, row.RewardNum, row.RewardId, "home/home_zuanshi_1");
        }

        return table;
    }

    /// <summary>
    /// Builds the two pools whose gem rewards may list several red envelopes, which is why
    /// RewardNum is a string column here and an int in the wheel and steal tables.
    /// </summary>
    private static TextTable PoolTable(string name, string title, PoolEntry[] pool, string source)
    {
        var table = new TextTable(name, title)
            .Column("RewardType", "int", "奖励类型（1金币，其他紫钻）")
            .Column("RewardNum", "string", "金币为秒产量倍数，紫钻为红包编号（|分隔）")
            .Column("Weight", "int", "权重");
        foreach (var entry in pool)
        {
            // Gold writes its multiple of per-second production, so 600 units become "600". Other
            // rewards write their envelope ids joined by a bar: ids 3, 4 and 5 become "3|4|5", and
            // a single id has no bar.
            var (remark, num) = entry.IsGold
                ? (Inv("{0}：{1}秒产量金币", source, entry.GoldUnits), Num.Text(entry.GoldUnits))
                : (source + "：紫钻红包", string.Join('|', entry.HBIds.Select(Num.Text)));
            table.Row(entry.Id, remark, entry.RewardType, num, entry.Weight);
        }

        return table;
    }

    /// <summary>
    /// The row ids are what the pools, the wheel and the steal table write as envelope numbers, so
    /// renumbering a row changes what those rewards point to.
    /// </summary>
    private static TextTable HBInfo(Rewards rewards)
    {
        var table = new TextTable("HBInfo", "紫钻红包表").Column("RewardNum", "int", "紫钻数量");
        foreach (var row in rewards.HB)
        {
            table.Row(row.Id, row.Remark, row.RewardNum);
        }

        return table;
    }

    private static TextTable TaskInfo(Rewards rewards)
    {
        var table = new TextTable("TaskInfo", "每日任务表")
            .Column("TaskType", "int", "任务类型")
            .Column("TargetNum", "int", "目标次数")
            .Column("RewardType", "int", "奖励类型（1金币，其他紫钻）")
            .Column("RewardNum", "int", "金币为秒产量倍数，紫钻为数量")
            .Column("Title", "string", "标题")
            .Column("RewardId", "int", "紫钻红包编号");
        foreach (var row in rewards.Tasks)
        {
            // RewardNum is read by RewardType: seconds of production for gold, a number of gems
            // otherwise. The title is written twice, as remark and as column.
            table.Row(row.Id, row.Title, row.Kind, row.TargetNum, row.RewardType, row.RewardNum, row.Title, row.RewardId);
        }

        return table;
    }

    private static TextTable AchievementInfo(Rewards rewards)
    {
        var table = new TextTable("AchievementInfo", "成就表")
            .Column("AchType", "int", "成就类型")
            .Column("Achlink", "int", "关联等级或地图")
            .Column("AchIndex", "int", "同类序号")
            .Column("TargetNum", "int", "目标次数")
            .Column("RewardType", "int", "奖励类型（1金币，其他紫钻）")
            .Column("RewardNum", "int", "金币为秒产量倍数，紫钻为数量")
            .Column("Title", "string", "标题")
            .Column("RewardId", "int", "紫钻红包编号");
        foreach (var row in rewards.Achievements)
        {
            // Link and Index fill Achlink and AchIndex. Along with the kind and the target they
            // form a run of int columns, so values in the wrong order would still compile.
            table.Row(row.Id, row.Title, row.Kind, row.Link, row.Index, row.TargetNum, row.RewardType, row.RewardNum, row.Title, row.RewardId);
        }

        return table;
    }

    private static TextTable ZhuanpanInfo(Rewards rewards)
    {
        var table = new TextTable("ZhuanpanInfo", "幸运转盘表")
            .Column("RewardType", "int", "奖励类型（1金币，2紫钻，其他偷金币）")
            .Column("Weight", "int", "权重")
            .Column("RewardNum", "int", "金币为秒产量倍数，紫钻为红包编号")
            .Column("Desc", "string", "描述");
        foreach (var sector in rewards.Wheel)
        {
            // Weight comes before RewardNum here, the other way round from StealInfo. Both are int
            // columns, so swapped values would not be caught by the compiler.
            table.Row(sector.Id, Inv("第{0}格", sector.Id), sector.RewardType, sector.Weight, PoolNumber(sector), sector.Desc);
        }

        return table;
    }

    private static TextTable StealInfo(Rewards rewards)
    {
        var table = new TextTable("StealInfo", "偷金币表")
            .Column("RewardType", "int", "奖励类型（1金币，2紫钻，其他无奖励）")
            .Column("RewardNum", "int", "金币为秒产量倍数，紫钻为红包编号")
            .Column("Weight", "int", "权重")
            .Column("IsBig", "bool", "是否土豪");
        foreach (var outcome in rewards.Steal)
        {
            // The outcome's description serves only as the remark here, whereas the wheel writes
            // it to a column of its own.
            table.Row(outcome.Id, outcome.Desc, outcome.RewardType, PoolNumber(outcome), outcome.Weight, outcome.IsBig);
        }

        return table;
    }

    /// <summary>
    /// Gives the one number an int column can hold. Single throws if a red-envelope entry has no id
    /// or more than one, which stops Build: ids [7] give 7, ids [7, 8] throw. Reward types other
    /// than gold and red envelope give 0.
    /// </summary>
    private static int PoolNumber(PoolEntry entry) => entry.RewardType switch
    {
        PoolEntry.Gold => entry.GoldUnits,
        PoolEntry.RedEnvelope => entry.HBIds.Single(),
        _ => 0,
    };
}
