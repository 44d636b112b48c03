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
        ProductGrowth: new((1, 2.775), (5, 2.8), (8, 3), (14, 3.012), (20, 2.787), (26, 2.538), (32, 2.6), (38, 2.787), (44, 2.7), (50, 2.8)),
        PriceGrowth: new(
            (1, 3.8273), (2, 2.0736), (3, 2.6126), (4, 3.3265), (5, 2.448), (6, 1.9742), (7, 1.7458), (8, 1.5896), (9, 1.5158), (10, 1.7767),
            (11, 1.5095), (12, 1.3184), (13, 1.7834), (14, 3.2487), (15, 4.4069), (16, 4.4527), (17, 4.067), (18, 3.863), (19, 4.3864), (20, 3.3264),
            (21, 2.4867), (22, 3.4486), (23, 2.8939), (24, 2.8194), (25, 3.4448), (26, 3.0829), (27, 3.2167), (28, 3.1311), (29, 2.8586), (30, 2.4474),
            (31, 2.8438), (32, 2.1192), (33, 3.0915), (34, 3.3413), (35, 2.8), (36, 2.5154), (37, 2.9003), (38, 2.3463), (39, 2.5643), (40, 2.2771),
            (41, 2.2876), (42, 2.6243), (43, 2.5249), (44, 4.3592), (45, 2.3), (46, 2.3), (47, 2.3), (48, 2.3), (49, 2.3)),
        GoldRoi: new((1, 1.14), (5, 1.1), (8, 1.2), (14, 1.44), (20, 1.38), (26, 1.4), (32, 1.4), (38, 1.4), (44, 1.44), (50, 1.4)));
}
