/*
 * Links a notice id to its text, read as two columns, id first.
 */
using Fendal.Data;

namespace Fendal;

/// <summary>One text of the notice dialog.</summary>
public sealed class GMTipInfo : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>
    /// Starts empty, so it is not null before reading.
    /// </summary>
    public string Content { get; private set; } = string.Empty;

    protected override void ReadColumns(ref DataRowReader reader)
    {
        m_Id = reader.ReadId();
        Content = reader.ReadString();
    }
}
