using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The personal screen: the red-envelope balance as the server last answered it, in red envelopes and in yuan,
/// and the way to the cash-out screen.
/// </summary>
public sealed class PersonalForm : UGuiForm
{
    public const string AdPlace = "Personal";

    public Text? mHBText { get; private set; }

    public Text? mRMBText { get; private set; }

    public RectTransform? mADTF { get; private set; }

    /// <summary>Fills both texts from the login data, which only server answers change.</summary>
    public void Init()
    {
        var money = PlayerService.HasInstance ? PlayerService.Instance.LoginData.mMoney : 0;
        mHBText?.Value = money.ToString(CultureInfo.InvariantCulture);
        mRMBText?.Value = WalletText.Money(money);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Init();
        GameEntry.Event.Subscribe(UIEventArgs.EventId, OnUIEvent);
        ExpressAdMarker.Show(AdPlace, mADTF, SceneObject.RectTransform);

        PlayAnimator("Panel", "NoticeIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Event.Unsubscribe(UIEventArgs.EventId, OnUIEvent);
        ExpressAdMarker.Hide(AdPlace);
        base.OnClose(isShutdown, userData);
    }

    private void OnUIEvent(object? sender, GameEventArgs e)
    {
        // A cash-out and every other balance answer change what the server holds; show its latest answer. The
        // end of loading brings the login's balance to a screen opened before it (a debug start).
        if (e is UIEventArgs { EventType: UIEventType.CoohSuccess or UIEventType.UpdateHB or UIEventType.LoadingEnd })
        {
            Init();
        }
    }

    [BoundByName]
    private void OnCloseForm()
    {
        Close();
        PlayUISound(1);
    }

    [BoundByName]
    private void OnGOCooh()
    {
        HomeLinks.OpenUIForm(UIFormId.CoohForm);
        PlayUISound(1);
    }
}
