using System.Globalization;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The flying box's draw from the lucky-box table: a row by weight, then its reward for the reward screen. A table
/// with nothing to draw, or a row whose amount cannot be read, gives no reward rather than a made-up one.
/// </summary>
public static class LuckyBoxDraw
{
    /// <summary>The reward kind of a gold row on the reward screen.</summary>
    public const int GoldType = 5;

    /// <summary>The reward kind of a red-envelope row on the reward screen.</summary>
    public const int RedEnvelopeType = 6;

    /// <summary>Where the reward screen is told the reward came from.</summary>
    public const int Place = 6;

    /// <summary>A row drawn by weight, or null when the rows have no weight to draw from.</summary>
    public static GMLuckyBoxInfo? PickRow(IReadOnlyList<GMLuckyBoxInfo> rows, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(rows);

        // The same draw the box's published odds are computed for.
        return WeightedDraw.Pick("飞行宝箱", rows, static row => row.Weight, random);
    }

    /// <summary>
    /// What the reward screen opens with for <paramref name="row"/>: gold pays its multiplier, any other kind one
    /// red-envelope row id picked evenly from its list. Null when the amount cannot be read.
    /// </summary>
    public static UpgradeSuccessData? Reward(GMLuckyBoxInfo row, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(random);
        int level;
        int type;
        if (row.RewardType == 1)
        {
            type = GoldType;
            if (!TryParse(row.RewardNum, out level))
            {
                return null;
            }
        }
        else
        {
            type = RedEnvelopeType;
            var choices = row.RewardNum.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (choices.Length == 0 || !TryParse(choices[random.Next(choices.Length)], out level))
            {
                return null;
            }
        }

        return new UpgradeSuccessData
        {
            type = type,
            level = level,
            place = Place,
            userData = row.Id.ToString(CultureInfo.InvariantCulture),
        };
    }

    private static bool TryParse(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;
}
