using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>The framework's core settings: editor resource mode, editor language, game speed and frame rate.</summary>
public sealed class BaseComponent
{
    private readonly EngineTime _time;

    public BaseComponent(EngineTime time)
    {
        _time = time;
    }

    /// <summary>Resources are read loose from the editor's folders. Never the case in a built game.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The language forced in the editor; <see cref="Language.Unspecified"/> for none.</summary>
    public Language EditorLanguage { get; set; }

    public int FrameRate { get; set; } = 60;

    /// <summary>Multi-touch input; when off, only the first finger counts.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Speed of game time against real time.</summary>
    public float GameSpeed
    {
        get => _time.TimeScale;
        set => _time.TimeScale = value;
    }

    public bool IsGamePaused => _time.TimeScale <= 0f;

    public void PauseGame() => _time.TimeScale = 0f;

    public void ResumeGame() => ResetNormalGameSpeed();

    public void ResetNormalGameSpeed() => _time.TimeScale = 1f;
}
