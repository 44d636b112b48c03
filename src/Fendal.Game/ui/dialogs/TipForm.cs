using Fendal.Engine;

namespace Fendal;

/// <summary>The toast: shows the text form of its user data and closes itself after two seconds of game time.</summary>
public sealed class TipForm : UGuiForm
{
    /// <summary>Game seconds a toast stays up.</summary>
    public const float ShowSeconds = 2f;

    private int? m_CloseTimer;

    public Text? mContentText { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        mContentText?.Value = userData?.ToString() ?? string.Empty;
        PlayAnimator("Bar", "TipIn");
        CancelCloseTimer();
        m_CloseTimer = GameEntry.Timer.Once(ShowSeconds, OnShowEnd);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // A timer left over from a toast closed early would cut the next toast short.
        CancelCloseTimer();
        base.OnClose(isShutdown, userData);
    }

    private void OnShowEnd()
    {
        m_CloseTimer = null;
        Close();
    }

    private void CancelCloseTimer()
    {
        if (m_CloseTimer is { } timer)
        {
            GameEntry.Timer.Cancel(timer);
            m_CloseTimer = null;
        }
    }
}
