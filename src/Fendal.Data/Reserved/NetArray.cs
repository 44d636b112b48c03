using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>A list answer; part of the protocol, not used by any command of the game.</summary>
public class NetArray<T> : IJsonOnDeserialized
{
    public int bId;

    public List<T> value = [];

    public int Count() => value.Count;

    /// <summary>The entry at <paramref name="idx"/>, or the default when there is none.</summary>
    public T? Get(int idx) => idx >= 0 && idx < value.Count ? value[idx] : default;

    void IJsonOnDeserialized.OnDeserialized() => value ??= [];
}
