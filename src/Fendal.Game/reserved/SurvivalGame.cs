namespace Fendal;

/// <summary>A second game mode that nothing registers; kept so the mode enumeration has its class.</summary>
public sealed class SurvivalGame : GameBase
{
    private float gameTime;

    public override GameMode GameMode => GameMode.Survival;

    public float GameTime => gameTime;

    public override void Initialize()
    {
        base.Initialize();
        gameTime = 0f;
    }
}
