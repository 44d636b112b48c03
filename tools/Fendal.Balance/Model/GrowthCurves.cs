namespace Fendal.Balance.Model;

/// <summary>
/// The curves that set the pace of the game: production and first price of level 1, and per level the factor
/// to the next level's production and first price and the price factor per purchase.
/// </summary>
internal sealed record GrowthCurves(double Level1Product, double Level1Price, Curve ProductGrowth, Curve PriceGrowth, Curve GoldRoi)
{
    /// <summary>
    /// Found with <c>--tune</c> against the progress targets. Purchases are made about five levels below the
    /// highest level, so a price bump at level b shows in the time to reach b + 5 and later.
    /// </summary>
    public static readonly GrowthCurves Shipped = new(
        Level1Product: 2,
        Level1Price: 1300,
        ProductGrowth: new((1, 2.3), (8, 2.29), (14, 2.18), (20, 2.02), (26, 2.02), (32, 2.3), (50, 2.3)),
        PriceGrowth: new((1, 2.32), (8, 2.3), (14, 2.32), (20, 2.56), (26, 2.32), (50, 2.3)),
        GoldRoi: new((1, 1.07), (8, 1.07), (14, 1.11), (20, 1.16), (26, 1.175), (32, 1.18), (44, 1.19), (50, 1.16)));
}
