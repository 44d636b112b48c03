namespace Fendal.Balance.Simulation;

/// <summary>What the simulated player does besides buying and merging.</summary>
internal sealed record SimulationOptions(
    string Name,
    bool DropBoxes = true,
    bool FlyingBoxes = true,
    bool Treasures = true,
    double TutorialSeconds = 60,
    double LimitSeconds = 120 * 86400.0);
