using System.Text.Json.Serialization;

namespace Fendal;

/// <summary>A text answer, such as the server's seconds since 1970 for "time".</summary>
public class NetStringValue : NetValue, IJsonOnDeserialized
{
    public string value = string.Empty;

    void IJsonOnDeserialized.OnDeserialized() => value ??= string.Empty;
}
