using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The steal: whichever house is picked, one outcome is drawn by table weight and paid through the reward
/// screen (a rich house's gold, an ordinary house's gold, red envelopes), or the player leaves empty-handed.
/// </summary>
public sealed class StealForm : UGuiForm
{
    /// <summary>The reward screen's place for prizes of the steal.</summary>
    public const int RewardPlace = 5;

    public const string EmptyHandedText = "空手而归，下次再来吧！";

    /// <summary>The outcome of the last pick, or null.</summary>
    public GMStealInfo? LastOutcome { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        LastOutcome = null;
        GameEntry.SDK.OnEvent(110005);
        PlayAnimator("Panel", "StealIn");
    }

    [BoundByName]
    private void OnHouse()
    {
        // One pick per opening: the screen is already on its way out.
        if (IsLeave)
        {
            return;
        }

        var rows = GameEntry.DataTable.GetDataTable<GMStealInfo>()?.GetAllDataRows();
        var row = WeightedDraw.Pick("StealInfo", rows, r => r.Weight, GameEntry.Random);
        LastOutcome = row;
        // The reward screen plays the reward's sound when it pays; only an outcome it does not pay sounds here.
        var paidThere = false;
        if (row is not null && StealOutcome.RewardKind(row) is { } kind)
        {
            HomeLinks.OpenUIForm(UIFormId.UpgradeSuccessForm, new UpgradeSuccessData { type = kind, level = row.RewardNum, place = RewardPlace });
            paidThere = true;
        }
        else if (row is not null)
        {
            // Without a word the closing screen would look like a fault.
            HomeLinks.OpenUIForm(UIFormId.TipForm, EmptyHandedText);
        }

        Close();
        GameEntry.SDK.OnEvent(110006);
        if (!paidThere)
        {
            PlayUISound(7);
        }
    }

    [BoundByName]
    private void OnOdds()
    {
        PlayUISound(1);
        PublishedOdds.OpenSteal();
    }

    [BoundByName]
    private void OnCloseForm()
    {
        PlayUISound(1);
        Close();
    }
}
