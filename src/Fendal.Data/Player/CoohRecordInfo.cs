using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The cash-out history as the server sends it; not stored.</summary>
public sealed class CoohRecordInfo : IJsonOnDeserialized
{
    public List<CoohRecordCellInfo> mRecordItems = [];

    /// <summary>The red-envelope balance when the server read the records (refunds included); absent from older servers.</summary>
    public int? mMoney;

    void IJsonOnDeserialized.OnDeserialized() => mRecordItems ??= [];
}
