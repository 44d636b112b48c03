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
        Level1Price: 1275,
        ProductGrowth: new((1, 2.3), (8, 2.3), (14, 2.18), (20, 2.02), (26, 2.02), (32, 2.295), (38, 2.3), (44, 2.3), (50, 2.255)),
        PriceGrowth: new((1, 2.315), (8, 2.3), (14, 2.3), (20, 2.565), (26, 2.32), (32, 2.355), (38, 2.31), (44, 2.3), (50, 2.3)),
        GoldRoi: new((1, 1.07), (8, 1.07), (14, 1.112), (20, 1.162), (26, 1.175), (32, 1.18), (38, 1.185), (44, 1.19), (50, 1.16)));
}
