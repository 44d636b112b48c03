using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The network wait: blocks touches until the running red-envelope command fires <see cref="UIEventType.NetLoadingEnd"/>.
/// Uploads fire it too; while a claim still waits for its own answer behind them, the wait stays, or a tap on the
/// reward screen's double would come while the claim is unanswered and be lost.
/// </summary>
public sealed class NetLoadingForm : UGuiForm
{
    /// <summary>Whether the wait listens for the end of its command.</summary>
    internal bool IsListening => GameEntry.Event.Check(UIEventArgs.EventId, OnUIEvent);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (IsListening)
        {
            GameEntry.Event.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        base.OnClose(isShutdown, userData);
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is UIEventArgs { EventType: UIEventType.NetLoadingEnd } && !(PlayerService.HasInstance && PlayerService.Instance.IsBalanceCommandWaiting))
        {
            Close();
        }
    }
}
