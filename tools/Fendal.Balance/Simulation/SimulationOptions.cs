namespace Fendal.Balance.Simulation;

/// <summary>
/// What the simulated player does besides buying and merging. With <paramref name="SessionSeconds"/> above 0 the
/// player leaves after that much play and comes back <paramref name="AwaySeconds"/> later to the offline reward;
/// <paramref name="Videos"/> doubles the gold of flying boxes and treasure and triples the offline reward, and each
/// of those videos, with the level, map and sign-in rewards' doubles, keeps the player from acting for
/// <paramref name="VideoSeconds"/> while the board goes on earning.
/// <paramref name="UpgradesFirst"/> is the player who saves for the first capacity and drop-box upgrades and buys each
/// as soon as the gold suffices, before any animal: the one who meets each next price soonest, with the least income.
/// <paramref name="VideoAnimalSeconds"/> above 0 takes the shop's free video animal (level M − 4) once in that many
/// seconds of play, when its map has room, as the every-video bot does on each round of its chores.
/// <paramref name="SessionsPerDay"/> above 0 plays sessions at fixed times of the day instead: the first at 08:00, the
/// last <see cref="WakingHours"/> later, the others evenly between, each <paramref name="SessionSeconds"/> long.
/// <paramref name="QuickBuy"/> buys only what the home screen's quick buy offers (the cheapest price among the ten
/// highest levels, kept while it stays the cheapest) instead of the best value in the shop.
/// </summary>
internal sealed record SimulationOptions(
    string Name,
    bool DropBoxes = true,
    bool FlyingBoxes = true,
    bool Treasures = true,
    double TutorialSeconds = 60,
    double LimitSeconds = 120 * 86400.0,
    double SessionSeconds = 0,
    double AwaySeconds = 0,
    bool Videos = false,
    bool UpgradesFirst = false,
    double VideoAnimalSeconds = 0,
    double VideoSeconds = 0,
    bool QuickBuy = false,
    int SessionsPerDay = 0)
{
    /// <summary>Hours from the first session's start to the last's of a day of sessions at fixed times.</summary>
    public const double WakingHours = 15;
}
