/*
 * Carries the wallet's table rows as one record, so rules such as those of UploadReview read them
 * from a single place, with the problems met on reading alongside.
 */
namespace Fendal.Server.Wallet;

/// <summary>The shipped tables the wallet's rules read, and the problems met reading them.</summary>
internal sealed record WalletTables(
    IReadOnlyList<GMEnemyInfo> Enemies,
    IReadOnlyList<GMMapInfo> Maps,
    IReadOnlyList<GMSigninInfo> Signins,
    IReadOnlyList<GMHBInfo> HbRows,
    IReadOnlyList<GMCoohInfo> CashOuts,
    IReadOnlyList<GMAchievementInfo> Achievements,
    IReadOnlyList<GMTaskInfo> Tasks,
    IReadOnlyList<GMLuckyBoxInfo> LuckyBoxes,
    IReadOnlyList<GMTreasureInfo> Treasures,
    IReadOnlyList<GMZhuanpanInfo> Wheel,
    IReadOnlyList<GMStealInfo> Steals,
    IReadOnlyList<GMDropBoxUpgradeInfo> DropBoxes)
{
    /// <summary>
    /// Starts empty and is filled in place; a copy made by "with" shares this same list.
    /// </summary>
    public List<string> Problems { get; } = [];
}
