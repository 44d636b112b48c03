using Fendal.Data;

namespace Fendal;

/// <summary>One screen: its asset, UI group and stacking behaviour; <c>Id</c> is a <see cref="UIFormId"/> value.</summary>
public sealed class GMUIFormInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = string.Empty;

    public string UIGroupName { get; private set; } = string.Empty;

    public bool AllowMultiInstance { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        AssetName = reader.ReadString();
        UIGroupName = reader.ReadString();
        AllowMultiInstance = reader.ReadBool();
        PauseCoveredUIForm = reader.ReadBool();
    }
}
