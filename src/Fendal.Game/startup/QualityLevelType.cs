namespace Fendal;

/// <summary>Graphics quality levels of the device-model table.</summary>
public enum QualityLevelType
{
    Fastest = 0,
    Fast = 1,
    Simple = 2,
    Good = 3,
    Beautiful = 4,
    Fantastic = 5,
}
