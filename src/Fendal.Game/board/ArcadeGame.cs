namespace Fendal;

/// <summary>The merge board, the game's one registered mode.</summary>
public sealed class ArcadeGame : GameBase
{
    public override GameMode GameMode => GameMode.Arcade;

    /// <summary>How many times the board was started.</summary>
    public int InitializeCount { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        InitializeCount++;
    }
}
