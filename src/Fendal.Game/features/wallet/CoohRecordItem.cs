using Fendal.Engine;
using Fendal.Framework;

namespace Fendal;

/// <summary>One cash-out request on the records screen: amount, state, when it was made and decided, and why a refusal.</summary>
public sealed class CoohRecordItem
{
    public const string Pending = "<color='#ff6600'>审核中</color>";

    public const string Paid = "<color='#00c00e'>已兑换</color>";

    // A refusal is a failure: red, never the green of a paid request.
    public const string Refused = "<color='#e53935'>兑换失败</color>";

    /// <summary>Shown for the decision time of a request not decided yet.</summary>
    public const string Undecided = "待审核";

    /// <summary>Shown for the reason of a refusal the operator gave none for.</summary>
    public const string NoCause = "未注明";

    public Text? moneyText { get; private set; }

    public Text? recordTimeText { get; private set; }

    public Text? coohTimeText { get; private set; }

    public Text? statusText { get; private set; }

    /// <summary>The operator's reason, shown only for a refused request.</summary>
    public Text? causeText { get; private set; }

    /// <summary>The state's text, or null for a state this game does not know.</summary>
    public static string? StateText(int state) => state switch
    {
        0 => Pending,
        1 => Paid,
        -1 => Refused,
        _ => null,
    };

    /// <summary>Fills the row; false when the state is unknown (its text then stays the template's).</summary>
    public bool Init(CoohRecordCellInfo info, CoohRecordForm parent)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(parent);
        var state = StateText(info.mType);
        statusText?.Value = state ?? parent.StatusPattern;
        if (state is null)
        {
            Log.Warning("Cash-out record state '{0}' is unknown.", info.mType);
        }

        moneyText?.Value = WalletText.Fill(parent.MoneyPattern, WalletText.Money(info.mMoney));
        recordTimeText?.Value = WalletText.Fill(parent.RecordTimePattern, info.mOutTime);
        coohTimeText?.Value = WalletText.Fill(parent.CoohTimePattern, info.mCoohTime.Length > 0 ? info.mCoohTime : Undecided);
        if (causeText is { } cause)
        {
            cause.SceneObject.SetActive(info.mType == -1);
            cause.Value = WalletText.Fill(parent.CausePattern, info.mCause.Length > 0 ? info.mCause : NoCause);
        }

        return state is not null;
    }
}
