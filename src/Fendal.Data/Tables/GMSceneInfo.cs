using Fendal.Data;

namespace Fendal;

/// <summary>One scene and its music, as the scene change looks it up; same columns as <see cref="GMScene"/>.</summary>
public sealed class GMSceneInfo : DataRowBase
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
