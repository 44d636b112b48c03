using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The server's switch answer; not stored.</summary>
public sealed class SWDatas : IJsonOnDeserialized
{
    public List<SWData> value = [];

    void IJsonOnDeserialized.OnDeserialized() => value ??= [];
}
