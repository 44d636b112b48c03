/*
 * Walks two player records in step and fails the running test at the first value that differs.
 * AssertSame compares the plain members first, then hands the lists to Lists, which checks the
 * counts and calls back once per index with a path such as "MapDatas[0]". The map callback calls
 * Lists again for the lists inside a map, so paths grow with the nesting. The comparisons end in
 * Check, whose failed assertion throws, so nothing after the first difference is looked at. No
 * state is kept between calls.
 */
namespace Fendal.Data.Tests.Player;

/// <summary>Field-by-field equality of two records, with the path of the first difference for the failure message.</summary>
internal static class RecordComparer
{
    public static void AssertSame(GMUserData expected, GMUserData actual)
    {
        // Amounts are compared as raw bits, so a NaN matches only a NaN with the same bit pattern,
        // and a value that lost its last digit in the text fails without any tolerance.
        Check("Gold", Bits(expected.Gold), Bits(actual.Gold));
        Check("PlayerLevel", expected.PlayerLevel, actual.PlayerLevel);
        Check("Exp", expected.Exp, actual.Exp);
        Check("GameShake", expected.GameShake, actual.GameShake);
        Check("UnluckMaxLevel", expected.UnluckMaxLevel, actual.UnluckMaxLevel);
        Check("NowMapId", expected.NowMapId, actual.NowMapId);
        Check("MaxAnimal", expected.MaxAnimal, actual.MaxAnimal);
        Check("BuildLevel", expected.BuildLevel, actual.BuildLevel);
        Check("OfflineLevel", expected.OfflineLevel, actual.OfflineLevel);
        Check("DropBoxLevel", expected.DropBoxLevel, actual.DropBoxLevel);
        Check("GuideIndex", expected.GuideIndex, actual.GuideIndex);
        Check("NewMapId", expected.NewMapId, actual.NewMapId);
        Check("PlayerName", expected.PlayerName, actual.PlayerName);
        Check("PlayerIcon", expected.PlayerIcon, actual.PlayerIcon);
        Check("OpenId", expected.OpenId, actual.OpenId);
        Check("OfflineTime", expected.OfflineTime, actual.OfflineTime);
        Check("SigninCount", expected.SigninCount, actual.SigninCount);
        Check("SigninTime", expected.SigninTime, actual.SigninTime);
        Check("DropTreasureTime", expected.DropTreasureTime, actual.DropTreasureTime);
        Check("DropTreasureNum", expected.DropTreasureNum, actual.DropTreasureNum);
        Check("TaskTime", expected.TaskTime, actual.TaskTime);
        Check("ZhuanpanCout", expected.ZhuanpanCout, actual.ZhuanpanCout);
        Check("ZhuanpanTime", expected.ZhuanpanTime, actual.ZhuanpanTime);

        // The callback gets its path with the index already in it, so a wrong price in the third
        // entry is reported as "AnimalBuyInfos[2].price".
        Lists("AnimalBuyInfos", expected.AnimalBuyInfos, actual.AnimalBuyInfos, static (p, e, a) =>
        {
            Check(p + ".id", e.id, a.id);
            Check(p + ".count", e.count, a.count);
            Check(p + ".price", Bits(e.price), Bits(a.price));
            Check(p + ".hbPrice", e.hbPrice, a.hbPrice);
            // The two ratios are compared by their own 32 bits, which tells -0f from 0f just as
            // Bits does for doubles.
            Check(p + ".priceRoi", BitConverter.SingleToInt32Bits(e.priceRoi), BitConverter.SingleToInt32Bits(a.priceRoi));
            Check(p + ".hbPriceRoi", BitConverter.SingleToInt32Bits(e.hbPriceRoi), BitConverter.SingleToInt32Bits(a.hbPriceRoi));
            Check(p + ".state", e.state, a.state);
        });
        Lists("SkillInfos", expected.SkillInfos, actual.SkillInfos, static (p, e, a) =>
        {
            Check(p + ".id", e.id, a.id);
            // These times go through the default comparer, which calls Equals and not ==, so a NaN
            // read back as NaN passes.
            Check(p + ".HoldTime", e.HoldTime, a.HoldTime);
            Check(p + ".SkillTime", e.SkillTime, a.SkillTime);
            Check(p + ".CDTime", e.CDTime, a.CDTime);
            Check(p + ".RecoveryTime", e.RecoveryTime, a.RecoveryTime);
            Check(p + ".Ready", e.Ready, a.Ready);
        });
        Lists("MapDatas", expected.MapDatas, actual.MapDatas, static (p, e, a) =>
        {
            Check(p + ".Id", e.Id, a.Id);
            Check(p + ".Unlock", e.Unlock, a.Unlock);
            Check(p + ".New", e.New, a.New);
            // The inner path starts from the map's own, giving for example
            // "MapDatas[0].MapAnimalInfos[2].Product". The inner callback is static too and gets
            // what it needs through its parameters.
            Lists(p + ".MapAnimalInfos", e.MapAnimalInfos, a.MapAnimalInfos, static (q, x, y) =>
            {
                Check(q + ".Id", x.Id, y.Id);
                Check(q + ".MapId", x.MapId, y.MapId);
                Check(q + ".Product", Bits(x.Product), Bits(y.Product));
            });
            Lists(p + ".MapBoxInfos", e.MapBoxInfos, a.MapBoxInfos, static (q, x, y) =>
            {
                Check(q + ".Level", x.Level, y.Level);
                Check(q + ".MapId", x.MapId, y.MapId);
            });
            Lists(p + ".MapPropInfos", e.MapPropInfos, a.MapPropInfos, static (q, x, y) =>
            {
                Check(q + ".Id", x.Id, y.Id);
                Check(q + ".MapId", x.MapId, y.MapId);
            });
        });
        Lists("CoohDatas", expected.CoohDatas, actual.CoohDatas, static (p, e, a) =>
        {
            Check(p + ".Id", e.Id, a.Id);
            Check(p + ".Count", e.Count, a.Count);
            Check(p + ".Need", e.Need, a.Need);
        });
        // Both lists hold the same cell type, so one method serves them and only the path tells
        // which list failed.
        Lists("TaskCellDatas", expected.TaskCellDatas, actual.TaskCellDatas, CheckCell);
        Lists("AchCellDatas", expected.AchCellDatas, actual.AchCellDatas, CheckCell);
    }

    private static void CheckCell(string path, TaskCellData e, TaskCellData a)
    {
        Check(path + ".mTaskId", e.mTaskId, a.mTaskId);
        Check(path + ".mProgress", e.mProgress, a.mProgress);
        Check(path + ".mStatus", e.mStatus, a.mStatus);
    }

    // -0.0 and 0.0 differ in bits; the stored text must keep even that.
    private static long Bits(double value) => BitConverter.DoubleToInt64Bits(value);

    /// <summary>
    /// Both lists must be non-null: a null one ends in a NullReferenceException here and not in a
    /// message with a path.
    /// </summary>
    private static void Lists<T>(string path, List<T> expected, List<T> actual, Action<string, T, T> each)
    {
        // The count is checked before any entry, which keeps actual[i] in range below. With 3
        // expected and 2 actual entries the failure reads "expected 3, got 2" for the count, and
        // no entry is compared.
        Check(path + ".Count", expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            each($"{path}[{i}]", expected[i], actual[i]);
        }
    }

    /// <summary>
    /// Two nulls count as equal, and a null prints as nothing in the message. Values that came
    /// through Bits are printed as integers: an expected Gold of 1.0 shows as 4607182418800017408.
    /// </summary>
    private static void Check<T>(string path, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
        {
            Assert.Fail($"{path}: expected {expected}, got {actual}");
        }
    }
}
