namespace Fendal.Balance.Simulation;

/// <summary>
/// What the simulated player does besides buying and merging. With <paramref name="SessionSeconds"/> above 0 the
/// player leaves after that much play and comes back <paramref name="AwaySeconds"/> later to the offline reward;
/// <paramref name="Videos"/> doubles the gold of flying boxes and treasure and triples the offline reward.
/// <paramref name="UpgradesFirst"/> is the player who saves for the first capacity and drop-box upgrades and buys each
/// as soon as the gold suffices, before any animal: the one who meets each next price soonest, with the least income.
/// <paramref name="VideoAnimalSeconds"/> above 0 takes the shop's free video animal (level M − 4) once in that many
/// seconds of play, when its map has room, as the every-video bot does on each round of its chores.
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
    double VideoAnimalSeconds = 0);
