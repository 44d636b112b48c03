using System.Globalization;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The "概率公示" of every reward pool, computed from the shipped table weights so the text follows the table.
/// Each chance is rounded to hundredths of a percent by largest remainder, so the shown figures add up to
/// exactly 100 %. A pool whose weights add up to nothing publishes no lines (with a warning) rather than fail.
/// </summary>
public static class PublishedOdds
{
    public const string WheelTitle = "幸运转盘";
    public const string StealTitle = "偷金币";
    public const string TreasureTitle = "合成宝物";
    public const string LuckyBoxTitle = "飞行宝箱";

    private const int WholeHundredths = 10_000;

    /// <summary>The lines of a pool given as (prize, weight) in table order; empty, with a warning, when the weights add up to 0.</summary>
    public static IReadOnlyList<OddsLine> Compute(string pool, IEnumerable<(string Prize, int Weight)> prizes)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        var list = prizes.ToList();
        var total = WeightedDraw.Total(list, p => p.Weight);
        // The same bounds as the draw: what cannot be drawn has no odds.
        if (total <= 0 || total > int.MaxValue)
        {
            Log.Warning("The weights of '{0}' add up to {1}; no odds are published.", pool, total);
            return [];
        }

        var shares = new int[list.Count];
        var remainders = new long[list.Count];
        var given = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var scaled = Math.Max(0, list[i].Weight) * (long)WholeHundredths;
            shares[i] = (int)(scaled / total);
            remainders[i] = scaled % total;
            given += shares[i];
        }

        // The hundredths lost to rounding down go to the largest remainders, earlier rows first on a tie.
        var order = Enumerable.Range(0, list.Count).OrderByDescending(i => remainders[i]).ThenBy(i => i).ToList();
        for (var k = 0; given < WholeHundredths && k < order.Count; k++)
        {
            if (remainders[order[k]] > 0)
            {
                shares[order[k]]++;
                given++;
            }
        }

        return list.Select((p, i) => new OddsLine(p.Prize, p.Weight, shares[i])).ToList();
    }

    public static IReadOnlyList<OddsLine> ForWheel(IEnumerable<GMZhuanpanInfo> rows) =>
        Compute(WheelTitle, rows.Select(r => (WheelPrize(r), r.Weight)));

    public static IReadOnlyList<OddsLine> ForSteal(IEnumerable<GMStealInfo> rows) =>
        Compute(StealTitle, rows.Select(r => (StealPrize(r), r.Weight)));

    public static IReadOnlyList<OddsLine> ForTreasure(IEnumerable<GMTreasureInfo> rows) =>
        Compute(TreasureTitle, rows.Select(r => (PoolPrize(r.RewardType, r.RewardNum), r.Weight)));

    public static IReadOnlyList<OddsLine> ForLuckyBox(IEnumerable<GMLuckyBoxInfo> rows) =>
        Compute(LuckyBoxTitle, rows.Select(r => (PoolPrize(r.RewardType, r.RewardNum), r.Weight)));

    /// <summary>The odds of a pool by number (1 wheel, 2 steal, 3 treasure, 4 flying box), or null for another number.</summary>
    public static OddsData? ForPool(int pool) => pool switch
    {
        1 => new OddsData(WheelTitle, ForWheel(Rows<GMZhuanpanInfo>())),
        2 => new OddsData(StealTitle, ForSteal(Rows<GMStealInfo>())),
        3 => new OddsData(TreasureTitle, ForTreasure(Rows<GMTreasureInfo>())),
        4 => new OddsData(LuckyBoxTitle, ForLuckyBox(Rows<GMLuckyBoxInfo>())),
        _ => null,
    };

    /// <summary>Opens the odds dialog on <paramref name="lines"/>; returns the open request's serial id, or null.</summary>
    public static int? Open(string title, IReadOnlyList<OddsLine> lines) =>
        HomeLinks.OpenUIForm(UIFormId.OddsForm, new OddsData(title, lines));

    public static int? OpenWheel() => Open(WheelTitle, ForWheel(Rows<GMZhuanpanInfo>()));

    public static int? OpenSteal() => Open(StealTitle, ForSteal(Rows<GMStealInfo>()));

    public static int? OpenTreasure() => Open(TreasureTitle, ForTreasure(Rows<GMTreasureInfo>()));

    /// <summary>The flying box's odds, from the lucky-box table as shipped.</summary>
    public static int? OpenLuckyBox() => Open(LuckyBoxTitle, ForLuckyBox(Rows<GMLuckyBoxInfo>()));

    /// <summary>How a wheel sector's prize reads.</summary>
    public static string WheelPrize(GMZhuanpanInfo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.RewardType switch
        {
            1 => GoldText(row.RewardNum),
            2 => EnvelopeText([row.RewardNum]),
            _ => "偷金币",
        };
    }

    /// <summary>How a steal outcome reads.</summary>
    public static string StealPrize(GMStealInfo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.RewardType switch
        {
            1 => (row.IsBig ? "偷到土豪：" : "普通人家：") + GoldText(row.RewardNum),
            2 => EnvelopeText([row.RewardNum]),
            _ => "空手而归",
        };
    }

    /// <summary>A treasure or lucky-box entry: gold of one amount, or envelopes of one of the listed rows.</summary>
    public static string PoolPrize(int rewardType, string rewardNum)
    {
        var parts = (rewardNum ?? string.Empty).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var ids = parts.Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0).ToList();
        if (rewardType == 1)
        {
            return GoldText(ids.Count > 0 ? ids[0] : 0);
        }

        return EnvelopeText(ids);
    }

    private static string GoldText(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"金币（{seconds}秒产量）");

    private static string EnvelopeText(IReadOnlyList<int> hbIds)
    {
        var table = GameRun.IsCurrent ? GameEntry.DataTable.GetDataTable<GMHBInfo>() : null;
        var amounts = hbIds.Select(id => table?.GetDataRow(id)?.RewardNum).OfType<int>().ToList();
        if (amounts.Count == 0)
        {
            return "紫钻红包";
        }

        var low = amounts.Min();
        var high = amounts.Max();
        return low == high
            ? string.Create(CultureInfo.InvariantCulture, $"紫钻红包（{low}紫钻）")
            : string.Create(CultureInfo.InvariantCulture, $"紫钻红包（{low}~{high}紫钻）");
    }

    private static IReadOnlyList<T> Rows<T>()
        where T : Data.DataRowBase => GameEntry.DataTable.GetDataTable<T>()?.GetAllDataRows() ?? [];
}
