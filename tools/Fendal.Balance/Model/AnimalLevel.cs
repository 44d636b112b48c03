namespace Fendal.Balance.Model;

/// <summary>The generated numbers of one animal level (the gameplay columns of its EnemyInfo row).</summary>
internal sealed record AnimalLevel(
    int Level,
    float IncomeTime,
    double IncomeNum,
    double FirstBuyPrice,
    float UpgradeGoldRoi,
    int FirstHBPrice,
    float UpgradeHBRoi,
    int UnlockHB,
    float IconScale,
    float EntityScale,
    double Product,
    float MovementSpeed,
    float MobileDistance,
    float MobileTime);
