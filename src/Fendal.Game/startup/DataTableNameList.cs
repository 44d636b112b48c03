/*
 * ProcedurePreload requests each name listed here and tracks it under the key "DataTable." plus
 * the name, so one entry that fails to load is enough to keep the game from reaching the main
 * procedure.
 */
namespace Fendal;

/// <summary>The data tables preloaded at start, in load order.</summary>
public static class DataTableNameList
{
    public static readonly string[] DataTableNames =
    [
        "EnemyInfo",
        "EntityInfo",
        "UIFormInfo",
        "MusicInfo",
        "Scene",
        "SoundInfo",
        "UISoundInfo",
        "MapInfo",
        "BuildInfo",
        "TipInfo",
        "CoohInfo",
        "OfflineInfo",
        "SigninInfo",
        "DropBoxUpgradeInfo",
        "OfflineUpgradeInfo",
        "LuckyBoxInfo",
        "TreasureInfo",
        "HBInfo",
        "TaskInfo",
        "AchievementInfo",
        "ZhuanpanInfo",
        "StealInfo",
    ];
}
