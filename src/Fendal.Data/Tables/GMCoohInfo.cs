/*
 * Carries one cash-out row, whose id, amount and two whole-number fields are taken from the reader
 * strictly in the order ReadColumns calls it.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One cash-out option, in display order.</summary>
public sealed class GMCoohInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public float MoneyNum { get; private set; }

    public int CoohCount { get; private set; }

    public int NeedHB { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        // The only float column; the two after it are whole numbers.
        MoneyNum = reader.ReadFloat();
        CoohCount = reader.ReadInt();
        NeedHB = reader.ReadInt();
    }
}
