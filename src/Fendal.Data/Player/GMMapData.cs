using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>The state of one map: what stands on it and whether it is open.</summary>
public sealed class GMMapData : IJsonOnDeserialized
{
    public List<MapEnemyInfo> MapAnimalInfos = [];

    public List<MapBoxInfo> MapBoxInfos = [];

    public int Id;

    public bool Unlock;

    public bool New;

    /// <summary>The treasure props lying on this map; last, so records written before it read as they did.</summary>
    public List<MapPropInfo> MapPropInfos = [];

    void IJsonOnDeserialized.OnDeserialized()
    {
        MapAnimalInfos ??= [];
        MapBoxInfos ??= [];
        MapPropInfos ??= [];
    }
}
