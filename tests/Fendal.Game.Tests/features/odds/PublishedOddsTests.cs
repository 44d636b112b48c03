/*
 * Checks that the odds shown to players agree with the weights of the prize pools. The first tests
 * feed PublishedOdds.Compute and OddsLine directly, covering rounding, tiny shares and weights
 * that cannot be drawn. The later ones start a game, open OddsForm by code, by pool number or by a
 * button, and compare its title and rows with the data tables. Forms open over several frames, so
 * those tests wait for the dialog before reading it.
 */
using System.Globalization;
using Fendal.Game.Tests.Home;
using Microsoft.Extensions.Logging;

namespace Fendal.Game.Tests.Features;

public sealed class PublishedOddsTests
{
    /// <summary>
    /// Plain rounding is not enough for some of these: 1, 1, 1 gives 3333 hundredths three times,
    /// or 9999, so one line must take the missing hundredth. A negative weight counts as zero, so
    /// 7, -3, 5 is shared out of 12.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 20, 20, 15, 10, 5 })]
    [InlineData(new[] { 1, 1, 1 })]
    [InlineData(new[] { 2, 1 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 1, 9999, 0 })]
    [InlineData(new[] { 7, -3, 5 })]
    [InlineData(new[] { 1_000_000, 1_000_000, 1 })]
    public void Shares_AddUpToExactlyAHundredPercent_AndStayWithinAHundredthOfTheWeights(int[] weights)
    {
        var lines = PublishedOdds.Compute("fixture", weights.Select((w, i) => ("prize " + i, w)));
        var total = weights.Sum(w => (double)Math.Max(0, w));

        Assert.Equal(10_000, lines.Sum(l => l.Hundredths));
        Assert.Equal(weights.Length, lines.Count);
        Assert.All(lines, (l, i) => Assert.InRange(l.Percent - (100d * Math.Max(0, weights[i]) / total), -0.01, 0.01));
        // Only a weight of zero or less may read "0%". The weight 1 beside two millions has a
        // share far below a hundredth of a percent and must still not read as impossible.
        Assert.All(lines, (l, i) => Assert.Equal(weights[i] <= 0, l.PercentText == "0%"));
    }

    /// <summary>
    /// Hundredths are hundredths of a percent, so 3333 reads 33.33%. A positive weight with 0
    /// hundredths reads "&lt;0.01%", while weight 0 reads "0%".
    /// </summary>
    [Theory]
    [InlineData(30, 3000, "30%")]
    [InlineData(1, 3333, "33.33%")]
    [InlineData(1, 50, "0.5%")]
    [InlineData(0, 0, "0%")]
    [InlineData(1, 0, "<0.01%")]
    [InlineData(5, 10_000, "100%")]
    public void PercentText_DropsTrailingZeros_AndNeverSaysZeroForAPrizeThatCanBeDrawn(int weight, int hundredths, string shown)
    {
        Assert.Equal(shown, new OddsLine("x", weight, hundredths).PercentText);
    }

    /// <summary>
    /// In the last case the sum is above int.MaxValue; such a pool publishes no lines, just like an
    /// empty one or one without a positive weight.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { -1, 0 })]
    [InlineData(new[] { int.MaxValue, 1 })]
    public void WeightsThatCannotBeDrawn_PublishNoLines(int[] weights)
    {
        Assert.Empty(PublishedOdds.Compute("fixture", weights.Select(w => ("prize", w))));
    }

    public static TheoryData<string> Pools => new() { "wheel", "steal", "treasure", "luckybox" };

    private static (int? Open, int[] Weights) OpenPool(string pool)
    {
        var tables = GameEntry.DataTable;
        // Opens the dialog for the pool and reads its weights in table order, the order in which
        // the rows are compared. Any name not listed falls through to the lucky box.
        return pool switch
        {
            "wheel" => (PublishedOdds.OpenWheel(), tables.GetDataTable<GMZhuanpanInfo>()!.GetAllDataRows().Select(r => r.Weight).ToArray()),
            "steal" => (PublishedOdds.OpenSteal(), tables.GetDataTable<GMStealInfo>()!.GetAllDataRows().Select(r => r.Weight).ToArray()),
            "treasure" => (PublishedOdds.OpenTreasure(), tables.GetDataTable<GMTreasureInfo>()!.GetAllDataRows().Select(r => r.Weight).ToArray()),
            _ => (PublishedOdds.OpenLuckyBox(), tables.GetDataTable<GMLuckyBoxInfo>()!.GetAllDataRows().Select(r => r.Weight).ToArray()),
        };
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void TheShownOddsOfEveryShippedPool_AddUpToAHundred_AndMatchItsWeights(string pool)
    {
        using var game = new FeatureGame();
        var (open, weights) = OpenPool(pool);
        Assert.NotNull(open);
        var ui = game.Game.App.Services.UI;
        game.Game.Until("the odds open", () => ui.GetUIForm(UIFormId.OddsForm) is OddsForm);
        var form = (OddsForm)ui.GetUIForm(UIFormId.OddsForm)!;

        // Parsing needs plain numbers, so a shipped prize shown as "<0.01%" would fail the test
        // here.
        var shown = form.Items.Select(i => decimal.Parse(i.mPercentText!.Value.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
        var total = weights.Sum();

        Assert.Equal(100m, shown.Sum());
        // Together with the sum above, this asks for weights whose rounded shares already total
        // 100. Three equal weights would not pass, since 33.33 three times is 99.99.
        Assert.Equal(weights.Select(w => Math.Round(100m * w / total, 2)), shown);
        Assert.All(form.Items, i => Assert.False(string.IsNullOrWhiteSpace(i.mPrizeText!.Value)));
        Assert.False(form.mEmptyText!.ActiveSelf);
        Assert.Empty(game.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void APoolWithNothingToDraw_ShowsTheEmptyNoteAndNoRows()
    {
        using var game = new FeatureGame();
        // Both rows are valid prizes with weight 0, so the pool has rows but nothing that can be
        // drawn.
        game.SetTable<GMLuckyBoxInfo>("LuckyBoxInfo", "1\t1\t30\t0", "2\t2\t206|207\t0");
        Assert.NotNull(PublishedOdds.OpenLuckyBox());
        var ui = game.Game.App.Services.UI;
        game.Game.Until("the odds open", () => ui.GetUIForm(UIFormId.OddsForm) is OddsForm);
        var form = (OddsForm)ui.GetUIForm(UIFormId.OddsForm)!;

        Assert.Empty(form.Items);
        Assert.True(form.mEmptyText!.ActiveSelf);
        Assert.Equal("飞行宝箱", form.mPoolText!.Value);
        Assert.Contains(game.Game.Log.Messages(LogLevel.Warning), m => m.Contains("飞行宝箱", StringComparison.Ordinal));
    }

    /// <summary>
    /// A list of envelopes shows its smallest and largest amounts, so 201|202|203 reads 10~30. Id
    /// 999 has no amount to show and leaves the bare name.
    /// </summary>
    [Theory]
    [InlineData(1, "30", "金币（30秒产量）")]
    [InlineData(2, "211", "紫钻红包（50紫钻）")]
    [InlineData(2, "201|202|203", "紫钻红包（10~30紫钻）")]
    [InlineData(2, "999", "紫钻红包")]
    public void PoolPrizes_NameTheirGoldOrTheirEnvelopeAmounts(int rewardType, string rewardNum, string shown)
    {
        using var game = new FeatureGame();

        Assert.Equal(shown, PublishedOdds.PoolPrize(rewardType, rewardNum));
    }

    /// <summary>
    /// Number 9 belongs to no pool: the dialog still opens, with an empty title, no rows and the
    /// empty note.
    /// </summary>
    [Theory]
    [InlineData(1, "幸运转盘", 6)]
    [InlineData(2, "偷金币", 5)]
    [InlineData(3, "合成宝物", 5)]
    [InlineData(4, "飞行宝箱", 5)]
    [InlineData(9, "", 0)]
    public void OpenedWithAPoolsNumber_TheDialogShowsThatPool(int pool, string title, int rows)
    {
        using var game = new FeatureGame();
        var form = game.Open<OddsForm>(UIFormId.OddsForm, pool);

        Assert.Equal(title, form.mPoolText!.Value);
        Assert.Equal(rows, form.Items.Count());
        Assert.Equal(rows == 0, form.mEmptyText!.ActiveSelf);
    }

    [Theory]
    [InlineData(UIFormId.ZhuanpanForm, "幸运转盘")]
    [InlineData(UIFormId.StealForm, "偷金币")]
    public void TheOddsButtonOfTheWheelAndTheSteal_OpensTheirOdds(UIFormId screen, string title)
    {
        using var game = new FeatureGame();
        var form = game.Open<UGuiForm>(screen);

        game.Tap(form.gameObjects["mOddsButton"]);
        game.Game.Until("the odds open", () => game.Game.App.Services.UI.GetUIForm(UIFormId.OddsForm) is OddsForm);

        var odds = (OddsForm)game.Game.App.Services.UI.GetUIForm(UIFormId.OddsForm)!;
        // The close button is tapped below, so the opening animation has to finish first.
        game.WaitForPopIn(odds);
        Assert.Equal(title, odds.mPoolText!.Value);
        Assert.NotEmpty(odds.Items);
        game.Tap(odds.gameObjects["OkButton"]);
        Assert.False(game.IsOpen(UIFormId.OddsForm));
        // Closing the odds must leave the screen beneath them open.
        Assert.True(game.IsOpen(screen));
    }

    [Fact]
    public void TheHomeScreensTreasureOddsButton_OpensTheTreasureOdds()
    {
        using var home = new HomeGame();

        home.Game.Step("tap the treasure odds", () => home.Tap("TreasureOddsButton"));
        var ui = home.Game.App.Services.UI;
        home.Game.Until("the odds open", () => ui.GetUIForm(UIFormId.OddsForm) is OddsForm);

        var odds = (OddsForm)ui.GetUIForm(UIFormId.OddsForm)!;
        Assert.Equal("合成宝物", odds.mPoolText!.Value);
        Assert.Equal(5, odds.Items.Count());
    }
}
