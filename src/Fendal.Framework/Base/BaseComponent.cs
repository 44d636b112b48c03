using Fendal.Engine;

namespace Fendal.Framework;

/// <summary>The framework's core settings: editor resource mode, editor language, game speed and frame rate.</summary>
public sealed class BaseComponent
{
    private readonly EngineTime m_Time;

    public BaseComponent(EngineTime time)
    {
        m_Time = time;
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
        get => m_Time.TimeScale;
        set => m_Time.TimeScale = value;
    }

    public bool IsGamePaused => m_Time.TimeScale <= 0f;

    public void PauseGame() => m_Time.TimeScale = 0f;

    public void ResumeGame() => ResetNormalGameSpeed();

    public void ResetNormalGameSpeed() => m_Time.TimeScale = 1f;
}
