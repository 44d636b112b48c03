using System.Globalization;
using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>The message box: the text of a tip-table row, chosen by the boxed int id it is opened with.</summary>
public sealed class NoticeForm : UGuiForm
{
    public Text? mContentText { get; private set; }

    /// <summary>The button caption; it comes with the template.</summary>
    public Text? mButtonText { get; private set; }

    /// <summary>The tip id of the current opening, or null when the user data was not one.</summary>
    public int? TipId { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        TipId = userData as int?;
        SendAnalytics(TipId);
        var row = TipId is { } id ? GameEntry.DataTable.GetDataTable<GMTipInfo>()?.GetDataRow(id) : null;
        if (row is null)
        {
            Log.Warning("Can not load tip '{0}' from data table.", userData ?? "null");
        }

        mContentText?.Value = row?.Content ?? string.Empty;
        PlayAnimator("Panel", "NoticeIn");
    }

    private static void SendAnalytics(int? tipId)
    {
        var sdk = GameEntry.SDK;
        switch (tipId)
        {
            case 4:
                var mapId = PlayerService.HasInstance ? PlayerService.Instance.UserData.NowMapId : 0;
                sdk?.OnEvent(30001, mapId.ToString(CultureInfo.InvariantCulture));
                break;
            case 7:
                sdk?.OnEvent(10007);
                break;
            case 8:
                sdk?.OnEvent(60010);
                break;
        }
    }

    [BoundByName]
    private void OnCloseForm() => Close();
}
