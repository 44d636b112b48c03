using Fendal.Engine;

namespace Fendal;

/// <summary>One cash-out offer on the cash-out screen: its amount, its price in red envelopes and the selection.</summary>
public sealed class CoohItem
{
    public SceneObject? mNewUserImage { get; private set; }

    public Text? mMoneyInfoText { get; private set; }

    public Text? mHBInfoText { get; private set; }

    public SceneObject? BGImg { get; private set; }

    /// <summary>Why the offer is greyed, in place of its price; hidden while it is open.</summary>
    public Text? mReasonText { get; private set; }

    public SceneObject? mCoohButton { get; private set; }

    public CoohForm? parent { get; private set; }

    /// <summary>The offer's id.</summary>
    public int index { get; private set; }

    /// <summary>Whether tapping the row may choose its offer (a used new-player offer may not).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Fills the row from its offer and the table; the texts' patterns come from the screen's template.</summary>
    public void Init(CoohForm parent, CoohData data, bool select)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(data);
        this.parent = parent;
        index = data.Id;
        var login = PlayerService.Instance.LoginData;
        var reason = CoohOffers.ClosedReason(data, login);
        IsOpen = reason is null;
        var row = CoohOffers.Row(data.Id);

        SetButtonOpen(IsOpen);
        mNewUserImage?.SetActive(row?.CoohCount == 1);
        mMoneyInfoText?.Value = row is null ? string.Empty : Format(parent.MoneyPattern, row.MoneyNum);
        mHBInfoText?.Value = row is null ? string.Empty : Format(parent.HBPattern, data.Need);

        // A grey tile says why, so the player is not left to find out by asking.
        mHBInfoText?.SceneObject.SetActive(IsOpen);
        mReasonText?.Value = reason ?? string.Empty;
        mReasonText?.SceneObject.SetActive(!IsOpen);
        BGImg?.SetActive(select);
    }

    /// <summary>Shows the highlight only when <paramref name="selected"/> is this row's offer.</summary>
    public void SelectItem(int selected) => BGImg?.SetActive(selected == index);

    [BoundByName]
    public void OnCoohSelect()
    {
        if (IsOpen)
        {
            parent?.SelectItem(index);
        }
    }

    private static string Format(string pattern, object value) => WalletText.Fill(pattern, value);

    private void SetButtonOpen(bool open)
    {
        if (mCoohButton is not { } button)
        {
            return;
        }

        if (button.GetComponent<Button>() is { } click)
        {
            click.Interactable = open;
        }

        // Rows come back from the pool: a row once greyed must be coloured again when its offer is open.
        UGuiForm.ForEach<Image>(button, image => image.Material = open ? null : Material.Gray);
    }
}
