using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The cash-out history as the server sends it; not stored.</summary>
public sealed class CoohRecordInfo : IJsonOnDeserialized
{
    public List<CoohRecordCellInfo> mRecordItems = [];

    void IJsonOnDeserialized.OnDeserialized() => mRecordItems ??= [];
}
