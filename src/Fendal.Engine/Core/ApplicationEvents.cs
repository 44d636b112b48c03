namespace Fendal.Engine;

/// <summary>
/// The application's pause notifications. On the desktop, losing window focus is going to the
/// background (paused) and regaining it is coming back (not paused). The host also reports one
/// "not paused" right after start, as a phone does when the app first comes up.
/// </summary>
public sealed class ApplicationEvents
{
    /// <summary>Raised on the main thread with <c>pauseStatus</c>: true when going to the background.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Raised when the process is about to end (window closed or headless run over).</summary>
    public event Action? ApplicationQuit;

    public bool IsPaused { get; private set; }

    public void NotifyPause(bool pauseStatus)
    {
        IsPaused = pauseStatus;
        ApplicationPause?.Invoke(pauseStatus);
    }

    public void NotifyQuit() => ApplicationQuit?.Invoke();
}
