using Fendal.Engine;

namespace Fendal;

/// <summary>One row of the odds dialog: a prize and its chance.</summary>
public sealed class OddsItem
{
    public Text? mPrizeText { get; private set; }

    public Text? mPercentText { get; private set; }

    public OddsLine? Line { get; private set; }

    public void Show(OddsLine line)
    {
        Line = line;
        mPrizeText?.Value = line.Prize;
        mPercentText?.Value = line.PercentText;
    }
}
