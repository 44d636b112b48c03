using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// Whether a player record makes sense for the shipped tables. Every record passes it where it enters (the settings
/// file, its backup, a kept copy, a server's answer) and before it is written or uploaded: a record that parses is not
/// yet the player's progress. One that fails is damage, and the next good copy is taken instead. What is plainly
/// repairable without losing progress (a stamp in the future, a count above its limit, a capacity above its
/// facility's) is repaired in place and named, not thrown away.
/// </summary>
public sealed class RecordCheck
{
    /// <summary>
    /// How many full boards one map may hold. Purchases stop at the facility's capacity, but merges on the map below
    /// land here without asking, so an honest board can go beyond it; the board is built to run at ten times its
    /// design size (docs/performance.md), and a record beyond that is no play.
    /// </summary>
    public const int BoardsPerMap = 10;

    /// <summary>A stamp further ahead of the clock than this is repaired to the clock: devices' clocks drift, not by days.</summary>
    public static readonly TimeSpan FutureSlack = TimeSpan.FromDays(1);

    private readonly int m_Levels;
    private readonly int[] m_MapIds;
    private readonly int[] m_Capacity;
    private readonly int m_MostCapacity;
    private readonly int m_MapHold;
    private readonly int m_OfflineLevels;
    private readonly int m_DropBoxLevels;
    private readonly int m_Treasures;
    private readonly int[] m_CoohIds;
    private readonly int m_Tasks;
    private readonly int m_Achievements;

    private RecordCheck(DataTableComponent? tables)
    {
        // A table that is not there checks nothing: a run without it cannot tell sense from damage.
        m_Levels = Count<GMEnemyInfo>(tables);
        m_MapIds = Ids<GMMapInfo>(tables);
        m_Capacity = tables?.GetDataTable<GMBuildInfo>()?.GetAllDataRows().Select(static r => r.MaxAnimal).ToArray() ?? [];
        m_MostCapacity = m_Capacity.Length == 0 ? 0 : m_Capacity.Max();
        m_MapHold = m_Capacity.Length == 0 ? -1 : BoardsPerMap * Math.Max(1, m_MostCapacity);
        m_OfflineLevels = Count<GMOfflineUpgradeInfo>(tables);
        m_DropBoxLevels = Count<GMDropBoxUpgradeInfo>(tables);
        m_Treasures = Count<GMTreasureInfo>(tables);
        m_CoohIds = Ids<GMCoohInfo>(tables);
        m_Tasks = Count<GMTaskInfo>(tables);
        m_Achievements = Count<GMAchievementInfo>(tables);
    }

    /// <summary>The check for the tables of <paramref name="tables"/>; the tables are read once, here.</summary>
    public static RecordCheck For(DataTableComponent? tables) => new(tables);

    /// <summary>
    /// Checks <paramref name="record"/> against the tables at the clock's <paramref name="now"/>, repairing in place
    /// what can be repaired without losing progress.
    /// </summary>
    public RecordVerdict Check(GMUserData record, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(record);
        List<string>? repairs = null;
        var damage = FindDamage(record, now, ref repairs);
        return new RecordVerdict(damage, repairs);
    }

    private string? FindDamage(GMUserData u, DateTime now, ref List<string>? repairs)
    {
        if (u.ShapeDamage is { } shape)
        {
            return "its text is not whole: " + shape;
        }

        if (!double.IsFinite(u.Gold) || u.Gold < 0)
        {
            return "its gold is " + u.Gold.ToString("R", CultureInfo.InvariantCulture);
        }

        if (u.PlayerLevel < 0 || u.Exp < 0 || u.SigninCount < 0 || u.DropTreasureNum < 0 || u.ZhuanpanCout < 0 || u.GuideIndex < 0 || u.MaxAnimal < 0)
        {
            return "it holds a negative count";
        }

        if (Outside(u.UnluckMaxLevel, 1, m_Levels))
        {
            return Level("highest animal level", u.UnluckMaxLevel);
        }

        if (Outside(u.BuildLevel, 1, m_Capacity.Length))
        {
            return Level("facility level", u.BuildLevel);
        }

        // Screens read 0 as level 1 for these two.
        if (Outside(u.OfflineLevel, 0, m_OfflineLevels) || Outside(u.DropBoxLevel, 0, m_DropBoxLevels))
        {
            return Level("offline or drop-box level", Math.Max(u.OfflineLevel, u.DropBoxLevel));
        }

        if (!IsMap(u.NowMapId) || (u.NewMapId != 0 && !IsMap(u.NewMapId)))
        {
            return "it names a map the tables do not have";
        }

        if ((BuyDamage(u.AnimalBuyInfos) ?? MapDamage(u.MapDatas) ?? ListDamage(u) ?? TimeDamage(u, now, ref repairs)) is { } found)
        {
            return found;
        }

        if (u.DropTreasureNum > PlayerService.MaxDropTreasureNum)
        {
            Repair(ref repairs, "'mDropTreasureNum' " + Int(u.DropTreasureNum) + " is above " + Int(PlayerService.MaxDropTreasureNum));
            u.DropTreasureNum = PlayerService.MaxDropTreasureNum;
        }

        if (m_Capacity.Length > 0 && u.MaxAnimal > m_MostCapacity)
        {
            var capacity = m_Capacity[u.BuildLevel - 1];
            Repair(ref repairs, "'mMaxAnimal' " + Int(u.MaxAnimal) + " is above every facility's capacity; it is the facility's " + Int(capacity));
            u.MaxAnimal = capacity;
        }

        return null;
    }

    private string? BuyDamage(List<AnimalBuyInfo> buys)
    {
        if (m_Levels > 0 && buys.Count > m_Levels)
        {
            return "it has " + Int(buys.Count) + " purchase entries for " + Int(m_Levels) + " levels";
        }

        for (var i = 0; i < buys.Count; i++)
        {
            var b = buys[i];
            if (b.id != i + 1)
            {
                return "purchase entry " + Int(i) + " is for level " + Int(b.id);
            }

            if (b.count < 0 || b.hbPrice < 0 || !double.IsFinite(b.price) || b.price < 0
                || !float.IsFinite(b.priceRoi) || !float.IsFinite(b.hbPriceRoi) || b.state is < 0 or > 3)
            {
                return "the purchase entry of level " + Int(b.id) + " makes no sense";
            }
        }

        return null;
    }

    private string? MapDamage(List<GMMapData> maps)
    {
        if (m_MapIds.Length > 0 && maps.Count > m_MapIds.Length)
        {
            return "it has " + Int(maps.Count) + " maps for " + Int(m_MapIds.Length);
        }

        var props = 0;
        for (var i = 0; i < maps.Count; i++)
        {
            var map = maps[i];
            if (m_MapIds.Length > 0 && map.Id != m_MapIds[i])
            {
                return "map entry " + Int(i) + " is map " + Int(map.Id);
            }

            if (m_MapHold >= 0 && (map.MapAnimalInfos.Count > m_MapHold || map.MapBoxInfos.Count > m_MapHold))
            {
                return "map " + Int(map.Id) + " holds " + Int(map.MapAnimalInfos.Count) + " animals and " + Int(map.MapBoxInfos.Count) + " boxes, more than it can";
            }

            foreach (var animal in map.MapAnimalInfos)
            {
                if (Outside(animal.Id, 1, m_Levels) || !IsMap(animal.MapId) || !double.IsFinite(animal.Product) || animal.Product < 0)
                {
                    return "an animal on map " + Int(map.Id) + " makes no sense (level " + Int(animal.Id) + ")";
                }
            }

            foreach (var box in map.MapBoxInfos)
            {
                if (Outside(box.Level, 1, m_Levels) || !IsMap(box.MapId))
                {
                    return "a box on map " + Int(map.Id) + " makes no sense";
                }
            }

            foreach (var prop in map.MapPropInfos)
            {
                if (Outside(prop.Id, 1, m_Treasures) || !IsMap(prop.MapId))
                {
                    return "a treasure prop on map " + Int(map.Id) + " makes no sense";
                }
            }

            props += map.MapPropInfos.Count;
        }

        // The board stops dropping treasure at this many.
        return props > PlayerService.MaxDropTreasureNum ? Int(props) + " treasure props lie on the board" : null;
    }

    private string? ListDamage(GMUserData u)
    {
        foreach (var skill in u.SkillInfos)
        {
            if (skill.id != 1 || !float.IsFinite(skill.HoldTime) || !float.IsFinite(skill.SkillTime) || !float.IsFinite(skill.CDTime) || !float.IsFinite(skill.RecoveryTime))
            {
                return "a skill entry makes no sense";
            }
        }

        if (u.SkillInfos.Count > 1)
        {
            return "it has " + Int(u.SkillInfos.Count) + " skill entries";
        }

        if (m_CoohIds.Length > 0 && u.CoohDatas.Count > m_CoohIds.Length)
        {
            return "it has " + Int(u.CoohDatas.Count) + " cash-out entries";
        }

        foreach (var cooh in u.CoohDatas)
        {
            if ((m_CoohIds.Length > 0 && Array.IndexOf(m_CoohIds, cooh.Id) < 0) || cooh.Count < 0 || cooh.Need < 0)
            {
                return "a cash-out entry makes no sense";
            }
        }

        return CellDamage(u.TaskCellDatas, m_Tasks, "task") ?? CellDamage(u.AchCellDatas, m_Achievements, "achievement");
    }

    private static string? CellDamage(List<TaskCellData> cells, int rows, string what)
    {
        if (rows > 0 && cells.Count > rows)
        {
            return "it has " + Int(cells.Count) + " " + what + " entries for " + Int(rows);
        }

        foreach (var cell in cells)
        {
            if (cell.mProgress < 0 || cell.mStatus is < 0 or > 2)
            {
                return "a " + what + " entry makes no sense";
            }
        }

        return null;
    }

    private static string? TimeDamage(GMUserData u, DateTime now, ref List<string>? repairs)
    {
        var latest = now + FutureSlack;
        string? damage = null;
        u.OfflineTime = Time(u.OfflineTime, "mOfflineTime", now, latest, ref damage, ref repairs);
        u.SigninTime = Time(u.SigninTime, "mSigninTime", now, latest, ref damage, ref repairs);
        u.DropTreasureTime = Time(u.DropTreasureTime, "mDropTreasureTime", now, latest, ref damage, ref repairs);
        u.TaskTime = Time(u.TaskTime, "mTaskTime", now, latest, ref damage, ref repairs);
        u.ZhuanpanTime = Time(u.ZhuanpanTime, "mZhuanpanTime", now, latest, ref damage, ref repairs);
        return damage;
    }

    // An empty text is no time at all; a time ahead of the clock would hold back offline earnings, the sign-in or
    // the treasure for as long, so it becomes the clock's time.
    private static string Time(string text, string name, DateTime now, DateTime latest, ref string? damage, ref List<string>? repairs)
    {
        if (text.Length == 0 || damage is not null)
        {
            return text;
        }

        if (!GMTimeUtils.TryParseTimeText(text, out var time))
        {
            damage = "'" + name + "' is no time";
            return text;
        }

        if (time <= latest)
        {
            return text;
        }

        var repaired = GMTimeUtils.ToTimeText(now);
        Repair(ref repairs, "'" + name + "' " + text + " is in the future; it is now " + repaired);
        return repaired;
    }

    private bool IsMap(int id) => m_MapIds.Length == 0 ? id > 0 : Array.IndexOf(m_MapIds, id) >= 0;

    // A bound of 0 is a table that is not there.
    private static bool Outside(int value, int lowest, int highest) => value < lowest || (highest > 0 && value > highest);

    private static string Level(string what, int value) => "its " + what + " " + Int(value) + " is not in the tables";

    private static void Repair(ref List<string>? repairs, string what) => (repairs ??= []).Add(what);

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Count<T>(DataTableComponent? tables)
        where T : DataRowBase => tables?.GetDataTable<T>()?.Count ?? 0;

    private static int[] Ids<T>(DataTableComponent? tables)
        where T : DataRowBase => tables?.GetDataTable<T>()?.GetAllDataRows().Select(static r => r.Id).ToArray() ?? [];
}
