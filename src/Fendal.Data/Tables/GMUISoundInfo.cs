/*
 * Ties a sound id to its asset, priority and volume, using a text layout without a remark column.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One interface or event sound. Its text form has no remark column.</summary>
public sealed class GMUISoundInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Sound { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    public float Volume { get; private set; }

    /// <summary>
    /// Describes the text layout, so it has to change together with the data.
    /// </summary>
    protected override bool HasRemarkColumn => false;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        Sound = reader.ReadString();
        AssetName = reader.ReadString();
        // Priority is an int and comes before the float Volume, the reverse of GMSoundInfo.
        Priority = reader.ReadInt();
        Volume = reader.ReadFloat();
    }
}
