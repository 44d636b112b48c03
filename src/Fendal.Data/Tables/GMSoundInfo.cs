/*
 * Collects the sounds of one role in a single row. ReadColumns takes the id, then sixteen texts,
 * then volume and priority, each call consuming the next column. The row also overrides
 * HasRemarkColumn, because its text layout differs from that of tables with a remark.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>The action sounds of one role. Its text form has no remark column.</summary>
public sealed class GMSoundInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Role { get; private set; } = string.Empty;

    public string Name { get; private set; } = string.Empty;

    public string Move { get; private set; } = string.Empty;

    public string Cast { get; private set; } = string.Empty;

    public string Beattacked { get; private set; } = string.Empty;

    public string Dead { get; private set; } = string.Empty;

    public string Exclusive { get; private set; } = string.Empty;

    public string Alarm { get; private set; } = string.Empty;

    public string Hit { get; private set; } = string.Empty;

    public string Shoot { get; private set; } = string.Empty;

    public string Rest { get; private set; } = string.Empty;

    public string Angry { get; private set; } = string.Empty;

    public string Call { get; private set; } = string.Empty;

    public string Thunder { get; private set; } = string.Empty;

    public string Fallrock { get; private set; } = string.Empty;

    public string Birth { get; private set; } = string.Empty;

    public float Volume { get; private set; }

    public int Priority { get; private set; }

    /// <summary>
    /// Must agree with the data: a remark column added to the text form without changing this would
    /// no longer match the declared layout.
    /// </summary>
    protected override bool HasRemarkColumn => false;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        // From here sixteen string reads follow in a row, so a missing or exchanged call raises no
        // compile error but gives actions the wrong sounds. A new action needs its property, its
        // read and its data column at the same position.
        Role = reader.ReadString();
        Name = reader.ReadString();
        Move = reader.ReadString();
        Cast = reader.ReadString();
        Beattacked = reader.ReadString();
        Dead = reader.ReadString();
        Exclusive = reader.ReadString();
        Alarm = reader.ReadString();
        Hit = reader.ReadString();
        Shoot = reader.ReadString();
        Rest = reader.ReadString();
        Angry = reader.ReadString();
        Call = reader.ReadString();
        Thunder = reader.ReadString();
        Fallrock = reader.ReadString();
        Birth = reader.ReadString();
        // Volume precedes Priority here; GMUISoundInfo has these two the other way round.
        Volume = reader.ReadFloat();
        Priority = reader.ReadInt();
    }
}
