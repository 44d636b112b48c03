/*
 * Compares rows of the shipped tables with fixed ids, names and ranges, and with each other, and
 * appends a sentence to the caller's problem list for each rule that fails. Run goes through
 * animals, entities, maps, upgrades, forms, sounds and tips, then hands its local Require to
 * CheckRewards, which covers reward ids, drawing pools, tasks and the CoohInfo options. A failed
 * rule does not stop the run, so one pass gathers many problems, and later checks must cope with
 * rows that earlier ones have already reported.
 */
namespace Fendal.Balance.Validation;

/// <summary>
/// What the game relies on in the shipped tables: the ids its code uses, the asset names the art produces,
/// reward ids that the server can tell apart, and pools that can be drawn from.
/// </summary>
internal static class TableChecks
{
    public static void Run(ShippedTables tables, List<string> problems)
    {
        // The message is an ordinary string argument, so it is built even when the condition
        // holds; it may only use values that exist in both cases.
        void Require(bool condition, string problem)
        {
            if (!condition)
            {
                problems.Add(problem);
            }
        }

        var animals = tables.Rows<GMEnemyInfo>("EnemyInfo");
        // ToDictionary throws on a repeated id, so a duplicate entity ends the run with an
        // exception instead of adding a problem.
        var entities = tables.Rows<GMEntityInfo>("EntityInfo").ToDictionary(e => e.Id);
        // Order matters as well as completeness, because the loop below takes the previous row as
        // the level below.
        Require(animals.Select(a => a.Id).SequenceEqual(Enumerable.Range(1, 50)), "EnemyInfo: ids must be 1 to 50 in order.");
        for (var i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            // Asset names count from 0 while ids count from 1: animal 1 needs Enemy/Enemy0 and
            // animal 50 needs Enemy/Enemy49.
            Require(entities.TryGetValue(a.AssetsId, out var entity) && entity.AssetName == $"Enemy/Enemy{a.Id - 1}", $"EnemyInfo {a.Id}: entity {a.AssetsId} must be Enemy/Enemy{a.Id - 1}.");
            Require(a.Icon == $"pig_{a.Id}" && a.ShadowIcon == $"pig_shadow_{a.Id}", $"EnemyInfo {a.Id}: icon names.");
            // The tolerance is relative, so it suits small and huge incomes alike: Product 2 with
            // IncomeTime 3 needs IncomeNum 6, as 6 / 3 / 2 = 1.
            Require(Math.Abs((a.IncomeNum / a.IncomeTime / a.Product) - 1) < 1e-6, $"EnemyInfo {a.Id}: IncomeNum must be Product × IncomeTime.");
            Require(a.IncomeTime is >= 3 and <= 8, $"EnemyInfo {a.Id}: IncomeTime out of 3..8.");
            var (roiLow, roiHigh) = Model.EconomyParameters.GoldRoiRange;
            // The bounds are the ones the tuner searches within; the small margin keeps a value
            // lying exactly on a bound from failing through floating-point error.
            Require(a.UpgradeGoldRoi >= roiLow - 1e-6 && a.UpgradeGoldRoi <= roiHigh + 1e-6, $"EnemyInfo {a.Id}: UpgradeGoldRoi out of {roiLow}..{roiHigh}.");
            Require(a.AnimalName.Length > 0, $"EnemyInfo {a.Id}: no name.");
            if (i > 0)
            {
                var below = animals[i - 1];
                // A merge must never cost production, and a level must never be cheaper than the one below.
                Require(a.Product >= 2 * below.Product, $"EnemyInfo {a.Id}: Product below twice level {below.Id}.");
                Require(a.FirstBuyPrice > below.FirstBuyPrice, $"EnemyInfo {a.Id}: FirstBuyPrice not above level {below.Id}.");
            }
        }

        foreach (var id in new[] { 2001, 2002, 4001, 4002, 5001 }.Concat(Enumerable.Range(1001, 10)))
        {
            Require(entities.ContainsKey(id), $"EntityInfo: entity {id} is missing.");
        }

        var maps = tables.Rows<GMMapInfo>("MapInfo");
        Require(maps.Select(m => m.Id).SequenceEqual(Enumerable.Range(1001, 10)), "MapInfo: ids must be 1001 to 1010 in order.");
        foreach (var m in maps)
        {
            // The map's number within its id range, so map 1003 must be named Map3 with icon map_3
            // and share its id with the entity Map/Map3.
            var k = m.Id - 1000;
            Require(m.AssetsId == m.Id && m.MapName == $"Map{k}" && m.IconName == $"map_{k}", $"MapInfo {m.Id}: names and entity.");
            Require(entities.TryGetValue(m.Id, out var entity) && entity.AssetName == $"Map/Map{k}", $"EntityInfo {m.Id}: must be Map/Map{k}.");
        }

        Require(tables.Rows<GMBuildInfo>("BuildInfo").Select(r => r.Id).SequenceEqual(Enumerable.Range(1, 10)), "BuildInfo: levels 1 to 10.");
        Require(tables.Rows<GMOfflineUpgradeInfo>("OfflineUpgradeInfo").Select(r => r.Id).SequenceEqual(Enumerable.Range(1, 10)), "OfflineUpgradeInfo: levels 1 to 10.");
        Require(tables.Rows<GMDropBoxUpgradeInfo>("DropBoxUpgradeInfo").Select(r => r.Id).SequenceEqual(Enumerable.Range(1, 5)), "DropBoxUpgradeInfo: levels 1 to 5.");
        var longestCap = tables.Rows<GMOfflineUpgradeInfo>("OfflineUpgradeInfo").Max(r => r.TimeSecond);
        // Tier lengths are multiplied by 60 to compare with the cap in seconds: a longest cap of
        // 7200 needs tiers adding up to exactly 120.
        Require(tables.Rows<GMOfflineInfo>("OfflineInfo").Sum(r => r.TimeLength) * 60 == longestCap, "OfflineInfo: the tiers must end at the longest offline cap.");

        var forms = tables.Rows<GMUIFormInfo>("UIFormInfo").ToDictionary(f => f.Id);
        // Walks the enum rather than the table, so a newly added form id is reported until it has
        // a row; UpgradeItem alone is exempt.
        foreach (var id in Enum.GetValues<UIFormId>().Where(id => id != UIFormId.UpgradeItem))
        {
            Require(forms.ContainsKey((int)id), $"UIFormInfo: no row for {id}.");
        }

        foreach (var id in new[] { UIFormId.TipForm, UIFormId.NetLoadingForm, UIFormId.GuideForm })
        {
            Require(forms.TryGetValue((int)id, out var form) && !form.AllowMultiInstance, $"UIFormInfo: {id} must be single-instance.");
        }

        var uiSounds = tables.Rows<GMUISoundInfo>("UISoundInfo").ToDictionary(s => s.Id, s => s.AssetName);
        string[] soundNames = ["ui_click", "ui_upgrade", "ui_buy", "ui_box", "ui_merge", "ui_animal", "ui_reward", "ui_prop", "ui_wheel"];
        int[] soundIds = [1, 2, 3, 4, 5, 6, 7, 8, 10];
        for (var i = 0; i < soundIds.Length; i++)
        {
            // Names and ids pair up by position, and id 9 is skipped, so ui_wheel belongs to 10. A
            // missing row yields null and fails like a wrong name.
            Require(uiSounds.GetValueOrDefault(soundIds[i]) == soundNames[i], $"UISoundInfo {soundIds[i]}: must be {soundNames[i]}.");
        }

        Require(tables.Rows<GMMusicInfo>("MusicInfo").Any(m => m.Id == 1 && m.AssetName == "bgm_main"), "MusicInfo: music 1 must be bgm_main.");
        Require(tables.Rows<GMScene>("Scene").Any(s => s.AssetName == "Main" && s.BackgroundMusicId == 1), "Scene: the main scene with music 1.");

        var tipIds = tables.Rows<GMTipInfo>("TipInfo").Select(t => t.Id).ToHashSet();
        Require(new[] { 1, 2, 4, 5, 6, 7, 8, 9, 10 }.All(tipIds.Contains), "TipInfo: tips 1, 2 and 4 to 10 are opened by the game.");

        CheckRewards(tables, Require);
    }

    /// <summary>
    /// Reports through the delegate passed in, so its findings land in the same list as those of
    /// Run.
    /// </summary>
    private static void CheckRewards(ShippedTables tables, Action<bool, string> require)
    {
        // Keeps each red-envelope row's amount by id: the keys serve the overlap and pool checks,
        // the amounts the task check further down.
        var hb = tables.Rows<GMHBInfo>("HBInfo").ToDictionary(r => r.Id, r => r.RewardNum);
        var signin = tables.Rows<GMSigninInfo>("SigninInfo");
        require(signin.Count >= 5, "SigninInfo: one row per day cell (5).");
        require(hb.Keys.All(id => id > 200), "HBInfo: red-envelope rows are 201 and up.");

        // The server credits by id alone, so the ranges of all credited ids must not meet.
        var credited = new List<int>();
        // Levels use their own ids 1 to 50 and maps 1001 to 1010, so a sign-in reward with id 50
        // would collide with level 50.
        credited.AddRange(Enumerable.Range(1, 50));
        credited.AddRange(Enumerable.Range(1001, 10));
        credited.AddRange(signin.Select(s => s.RewardId));
        credited.AddRange(hb.Keys);
        require(credited.Count == credited.Distinct().Count(), "Reward ids overlap between levels, maps, sign-in and red-envelope rows.");

        // Shared by four tables, whose rows are first brought to one tuple shape.
        void Pool(string name, IEnumerable<(int Id, int Type, string Num, int Weight)> rows)
        {
            var list = rows.ToList();
            // Single rows may weigh 0, so weights 0, 0 and 5 pass; an empty pool sums to 0 and is
            // reported.
            require(list.All(r => r.Weight >= 0) && list.Sum(r => r.Weight) > 0, $"{name}: weights must have a positive total.");
            foreach (var row in list.Where(r => r.Type != 1))
            {
                // One row may name several red-envelope ids separated by bars: "201|205" needs
                // both rows. Empty text fails to parse and is reported too.
                require(row.Num.Split('|').All(part => int.TryParse(part, out var id) && hb.ContainsKey(id)), $"{name} {row.Id}: names a missing red-envelope row.");
            }
        }

        Pool("LuckyBoxInfo", tables.Rows<GMLuckyBoxInfo>("LuckyBoxInfo").Select(r => (r.Id, r.RewardType, r.RewardNum, r.Weight)));
        Pool("TreasureInfo", tables.Rows<GMTreasureInfo>("TreasureInfo").Select(r => (r.Id, r.RewardType, r.RewardNum, r.Weight)));
        var wheel = tables.Rows<GMZhuanpanInfo>("ZhuanpanInfo");
        require(wheel.Select(r => r.Id).SequenceEqual(Enumerable.Range(1, 6)), "ZhuanpanInfo: six sectors 1 to 6.");
        // Other reward types are left out before the check, so the sectors of types 1 and 2 must
        // have a positive total weight by themselves.
        Pool("ZhuanpanInfo", wheel.Where(r => r.RewardType is 1 or 2).Select(r => (r.Id, r.RewardType, r.RewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Weight)));
        Pool("StealInfo", tables.Rows<GMStealInfo>("StealInfo").Where(r => r.RewardType is 1 or 2).Select(r => (r.Id, r.RewardType, r.RewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Weight)));

        var tasks = tables.Rows<GMTaskInfo>("TaskInfo");
        var achievements = tables.Rows<GMAchievementInfo>("AchievementInfo");
        // The completion banner looks an id up among the tasks first.
        require(!tasks.Select(t => t.Id).Intersect(achievements.Select(a => a.Id)).Any(), "Task and achievement ids must differ.");
        foreach (var (id, kind, type, num, rewardId) in tasks.Select(t => (t.Id, t.TaskType, t.RewardType, t.RewardNum, t.RewardId))
                     .Concat(achievements.Select(a => (a.Id, a.AchType, a.RewardType, a.RewardNum, a.RewardId))))
        {
            require(kind is >= 1 and <= 10, $"Task or achievement {id}: kind {kind} is not raised by the game.");
            // Red envelopes of a task are shown and credited through the red-envelope row it names.
            require(type == 1 || hb.GetValueOrDefault(rewardId) == num, $"Task or achievement {id}: red-envelope row {rewardId} must exist and hold {num}.");
        }

        foreach (var a in achievements)
        {
            // Only kinds 9 and 10 restrict Achlink, to levels and map ids without the first of
            // each: 1 and 1001 are rejected.
            require(a.AchType switch { 9 => a.Achlink is >= 2 and <= 50, 10 => a.Achlink is >= 1002 and <= 1010, _ => true }, $"AchievementInfo {a.Id}: Achlink {a.Achlink} can never be reported.");
        }

        var cooh = tables.Rows<GMCoohInfo>("CoohInfo");
        // The count is tested first so that a table with fewer than two rows is reported instead
        // of failing on the index.
        require(cooh.Count >= 2 && cooh[0].Id == 1 && cooh[1].Id == 2 && cooh[0].CoohCount == 1 && cooh[1].CoohCount == 1, "CoohInfo: options 1 and 2 are the once-only new-player offers.");
        // MoneyNum 0.3 needs NeedHB 3000; the margin of half an envelope absorbs floating-point
        // error without letting a whole one slip.
        require(cooh.All(c => Math.Abs((c.MoneyNum * 10000) - c.NeedHB) < 0.5), "CoohInfo: 10000 red envelopes are one yuan.");
    }
}
