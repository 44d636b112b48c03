using System.Globalization;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The advertisement stand-in of the desktop: a full-screen overlay with a moving picture, a countdown and a
/// progress bar. Playing to the end or closing it answers its <see cref="AdOverlayRequest"/> once. It counts real
/// time, as a video would, so a paused game does not hold it open.
/// </summary>
public sealed class AdOverlayForm : UGuiForm
{
    private AdOverlayRequest? m_Request;
    private float m_SecondsLeft;
    private bool m_Answered;

    public Text? mTitle { get; private set; }

    public Text? mHint { get; private set; }

    public Text? mCountdownText { get; private set; }

    public Image? mProgressFill { get; private set; }

    public AdOverlayRequest? Request => m_Request;

    /// <summary>Seconds of play left.</summary>
    public float SecondsLeft => m_SecondsLeft;

    /// <summary>The close button: an early close of a rewarded video forfeits the reward.</summary>
    [BoundByName]
    public void OnCloseButton()
    {
        PlayUISound(1);
        Finish(m_SecondsLeft <= 0f);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Request = userData as AdOverlayRequest;
        m_Answered = false;
        m_SecondsLeft = Math.Max(0f, m_Request?.Seconds ?? 0f);
        var rewarded = m_Request?.IsRewarded ?? false;
        mTitle?.Value = rewarded ? "精彩视频" : "精彩推荐";
        mHint?.Value = rewarded ? "看完视频即可获得奖励" : "广告";
        Refresh();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Answered)
        {
            return;
        }

        m_SecondsLeft = Math.Max(0f, m_SecondsLeft - realElapseSeconds);
        Refresh();
        if (m_SecondsLeft <= 0f)
        {
            Finish(true);
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Closed from outside (every screen closed at once): the advertisement did not play to the end.
        Answer(false);
        m_Request = null;
        base.OnClose(isShutdown, userData);
    }

    private void Refresh()
    {
        var total = m_Request?.Seconds ?? 0f;
        mCountdownText?.Value = ((int)MathF.Ceiling(m_SecondsLeft)).ToString(CultureInfo.InvariantCulture) + "秒";
        mProgressFill?.FillAmount = total > 0f ? 1f - (m_SecondsLeft / total) : 1f;
    }

    private void Finish(bool watched)
    {
        var request = m_Request;
        m_Answered = true;
        Close();

        // The overlay is gone before the game reacts, so a reward screen opens over the game, not under the overlay.
        request?.Finished(watched);
    }

    private void Answer(bool watched)
    {
        if (m_Answered)
        {
            return;
        }

        m_Answered = true;
        m_Request?.Finished(watched);
    }
}
