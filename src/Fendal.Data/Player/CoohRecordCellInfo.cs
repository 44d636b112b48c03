/*
 * Holds one history entry, read from JSON as an element of CoohRecordInfo's list.
 */
using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>One line of the cash-out history.</summary>
public sealed class CoohRecordCellInfo : IJsonOnDeserialized
{
    public int mMoney;

    public int mType;

    public string mOutTime = string.Empty;

    public string mCoohTime = string.Empty;

    public string mCause = string.Empty;

    /// <summary>
    /// An explicit JSON null overwrites the initialisers, so empty texts are restored here.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        mOutTime ??= string.Empty;
        mCoohTime ??= string.Empty;
        mCause ??= string.Empty;
    }
}
