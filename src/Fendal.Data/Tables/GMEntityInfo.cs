/*
 * Maps a board object's id to two texts, read in the fixed order id, EntityName, AssetName.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One board object type and its asset short name.</summary>
public sealed class GMEntityInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string EntityName { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        // Both texts have the same type, so the compiler won't notice if they are swapped.
        EntityName = reader.ReadString();
        AssetName = reader.ReadString();
    }
}
