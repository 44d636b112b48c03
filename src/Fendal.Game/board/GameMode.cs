namespace Fendal;

/// <summary>The game modes.</summary>
public enum GameMode
{
    Arcade = 0,
    Survival = 1,
}
