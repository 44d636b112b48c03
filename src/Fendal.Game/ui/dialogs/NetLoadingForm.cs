using Fendal.Framework;

namespace Fendal;

/// <summary>The network wait: blocks touches until the running red-envelope command fires <see cref="UIEventType.NetLoadingEnd"/>.</summary>
public sealed class NetLoadingForm : UGuiForm
{
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event?.Subscribe(UIEventArgs.EventId, OnUIEvent);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (GameEntry.Event is { } bus && bus.Check(UIEventArgs.EventId, OnUIEvent))
        {
            bus.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        }

        base.OnClose(isShutdown, userData);
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        if (e is UIEventArgs { EventType: UIEventType.NetLoadingEnd })
        {
            Close();
        }
    }
}
