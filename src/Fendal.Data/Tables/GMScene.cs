using Fendal.Data;

namespace Fendal;

/// <summary>One scene and its music, as loaded with the other tables.</summary>
public sealed class GMScene : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = string.Empty;

    public int BackgroundMusicId { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        AssetName = reader.ReadString();
        BackgroundMusicId = reader.ReadInt();
    }
}
