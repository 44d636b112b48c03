/*
 * Pairs a music id with its asset name, both set by ReadColumns, id first.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One background music asset.</summary>
public sealed class GMMusicInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        // Until this read the name is empty, not null.
        AssetName = reader.ReadString();
    }
}
