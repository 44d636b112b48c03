using Fendal.Server.Wallet;

namespace Fendal.Server.Tests;

/// <summary>
/// A player record with the members the server reads of its progress, under the game's names, as the game uploads
/// it; times are UTC+8 wall time in the game's stored text form.
/// </summary>
public sealed record TestRecord
{
    public int Level { get; init; } = 1;

    public double Gold { get; init; } = 3000;

    /// <summary>The open maps; by default those of <see cref="Level"/>.</summary>
    public int[]? Maps { get; init; }

    public int Guide { get; init; }

    public int Signins { get; init; }

    public long SigninAt { get; init; }

    public int Treasures { get; init; }

    public long TreasureAt { get; init; }

    public int Spins { get; init; }

    public long WheelAt { get; init; }

    public int[] Tasks { get; init; } = [];

    public long TaskAt { get; init; }

    public int[] Achievements { get; init; } = [];

    /// <summary>Everything a player of this level on every map can show at <paramref name="at"/>: guide done, a full treasure window, ten spins, every task and the achievements within reach.</summary>
    public static TestRecord Everything(int level, int signins, long at) => new()
    {
        Level = level,
        Guide = 4,
        Signins = signins,
        SigninAt = at,
        Treasures = 20,
        TreasureAt = at,
        Spins = 10,
        WheelAt = at,
        Tasks = [.. Enumerable.Range(1, 12)],
        TaskAt = at,
    };

    public object ToJson()
    {
        var top = ClaimRules.MapOfLevel(Level);
        var maps = Maps ?? [.. Enumerable.Range(ClaimRules.FirstMapId, top - ClaimRules.FirstMapId + 1)];
        return new Dictionary<string, object>
        {
            ["mGold"] = Gold,
            ["mUnluckMaxLevel"] = Level,
            ["mMapDatas"] = Enumerable.Range(ClaimRules.FirstMapId, 10).Select(id => new { MapAnimalInfos = Array.Empty<object>(), MapBoxInfos = Array.Empty<object>(), Id = id, Unlock = maps.Contains(id), New = false }).ToArray(),
            ["mGuideIndex"] = Guide,
            ["mSigninCount"] = Signins,
            ["mSigninTime"] = Time(SigninAt),
            ["mDropTreasureTime"] = Time(TreasureAt),
            ["mDropTreasureNum"] = Treasures,
            ["mTaskCellData"] = Enumerable.Range(1, 12).Select(id => new { mTaskId = id, mProgress = 0, mStatus = Tasks.Contains(id) ? 1 : 0 }).ToArray(),
            ["mAchCellData"] = Enumerable.Range(101, 44).Select(id => new { mTaskId = id, mProgress = 0, mStatus = Achievements.Contains(id) ? 1 : 0 }).ToArray(),
            ["mTaskTime"] = Time(TaskAt),
            ["mZhuanpanCout"] = Spins,
            ["mZhuanpanTime"] = Time(WheelAt),
        };
    }

    private static string Time(long unixMillis) => unixMillis == 0 ? string.Empty : WallTime.Format(unixMillis);
}
