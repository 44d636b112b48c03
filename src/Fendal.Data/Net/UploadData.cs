using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>A typed upload; part of the protocol, not used by any command of the game.</summary>
public class UploadData : IJsonOnDeserialized
{
    public string mType = string.Empty;

    public JsonObject? mData;

    void IJsonOnDeserialized.OnDeserialized() => mType ??= string.Empty;
}
