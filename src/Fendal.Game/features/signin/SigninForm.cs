using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>
/// The five-day sign-in calendar: one sign-in per server day by a rewarded video, the cell of the next sign-in
/// chosen by the ever-growing count modulo five. Closing it lets the home screen check offline earnings.
/// </summary>
public sealed class SigninForm : UGuiForm
{
    /// <summary>Day cells of the calendar.</summary>
    public const int CellCount = 5;

    private readonly List<SigninItem> mSigninItems = [];

    /// <summary>The rectangle under which the express advertisement is placed, bound by node name.</summary>
    public RectTransform? VideoTF { get; private set; }

    /// <summary>The day cells in screen order.</summary>
    public IReadOnlyList<SigninItem> SigninItems => mSigninItems;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        for (var i = 1; i <= CellCount; i++)
        {
            if (GetObject("Slot" + i) is not { } slot
                || CreateRows("SigninItem", slot, () => new SigninItem(Refresh)) is not { } rows)
            {
                continue;
            }

            var row = rows.Add();
            if (row.BindError is not null || row.Logic is not { } item)
            {
                Log.Error(row.BindError ?? "A sign-in cell has no logic.");
                continue;
            }

            item.Attach(row.Root);
            mSigninItems.Add(item);
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Refresh();
        var designHeight = GameEntry.Config is { ScreenRealHeight: > 0f } config ? config.ScreenRealHeight : 1920f;
        GameEntry.SDK.ShowExpressAd(SigninItem.Place, designHeight - (VideoTF?.AnchoredPosition.Y ?? 0f));
        PlayAnimator("Panel", "SigninIn");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.SDK.ShowAD(5, SigninItem.Place, null, null);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Fills every cell from the sign-in table in table order; cells beyond the table stay hidden.</summary>
    public void Refresh()
    {
        var rows = GameEntry.DataTable.GetDataTable<GMSigninInfo>()?.GetAllDataRows() ?? [];
        if (rows.Count < mSigninItems.Count)
        {
            Log.Warning("The sign-in table has {0} rows for {1} calendar cells.", rows.Count, mSigninItems.Count);
        }

        for (var i = 0; i < mSigninItems.Count; i++)
        {
            if (i < rows.Count)
            {
                mSigninItems[i].OnInit(rows[i]);
            }
            else
            {
                mSigninItems[i].Clear();
            }
        }
    }

    [BoundByName]
    private void OnCloseForm()
    {
        PlayUISound(1);
        Close();
        GameEntry.Event.Fire(this, new UIEventArgs(UIEventType.NeedOffline));
        Log.Info("关闭签到界面");
    }
}
