/*
 * Holds one map row, filled in a single pass by ReadColumns, with texts empty and numbers zero
 * beforehand.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One map; a map object finds its row by <c>AssetsId</c>.</summary>
public sealed class GMMapInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string MapName { get; private set; } = string.Empty;

    /// <summary>
    /// Separate from Id: a lookup by AssetsId has to compare this property, not the row id.
    /// </summary>
    public int AssetsId { get; private set; }

    public string IconName { get; private set; } = string.Empty;

    public string MapDesName { get; private set; } = string.Empty;

    public int UpgradeHN { get; private set; }

    public string LockTip { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        MapName = reader.ReadString();
        // Sits between two text columns; moving this read would shift what each following call
        // receives.
        AssetsId = reader.ReadInt();
        IconName = reader.ReadString();
        MapDesName = reader.ReadString();
        UpgradeHN = reader.ReadInt();
        LockTip = reader.ReadString();
    }
}
